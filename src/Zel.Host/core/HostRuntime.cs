using Zel.Engine;
using Zel.Services;

namespace zel.proj;

/// <summary>
/// The host of one run: every service the scripts reach, built from <see cref="HostOptions"/> in layers, each handed
/// what it uses through its constructor (the log; the resources; the update flow, the game-server client, HTTP and
/// the avatars; the platform services; the Lua environment; then the game flow that ties them to the scenes). It is
/// registered with the engine as a system and ends with it. While it runs, the script-facing classes
/// (<c>Game</c>, <c>ResourceManager.instance</c>, <c>GameLog</c>, ...) forward to its services; one runtime runs
/// at a time.
/// </summary>
internal sealed class HostRuntime : EngineSystem, IDisposable
{
    private readonly List<Action> _detach = new();
    private readonly bool _installedServices;
    private bool _disposed;

    public HostRuntime(Engine engine, HostOptions options)
    {
        ArgumentNullException.ThrowIfNull(engine);
        Options = options ?? throw new ArgumentNullException(nameof(options));
        if (Running<HostRuntime>.OrNull != null)
            throw new InvalidOperationException("Another host runtime is running; dispose its engine before making a new one");

        Flags = new HostFlags();
        Log = new HostLog(Flags);
        Scene = new CurrentScene();
        Config = new ServerConfig(options.GameServer, options.UpdateServer);
        Pacing = new StartUpPacing(options.QuickStartFrames);

        Directories = new GameDirectories(Log, Flags);
        Files = new HostFiles(Log, Directories);
        Bundles = new BundleFiles(Directories, Scene);
        Resources = new ResourceManager(Bundles, Log, Scene);
        LogView = new LogView(Log, Resources, Scene);
        Audio = new AudioManager(Resources, Scene, Log, options.DevelopmentRun);

        Http = new HttpRequests(Log, Scene);
        Avatars = new HeadManager(Directories, Log, Http);
        GameServer = new TorvikClient(new Connection(options.HandshakeTimeout) { Journal = engine.Journal });

        Identity = new AppIdentity(options.AppId);
        DeviceClock = new ElapsedRealtimeClock(options.ElapsedRealtime);
        NativeBridge = new SDKUtil();
        Analytics = new FirebaseEvents(Log);
        Events = new SDKLogEvent(Log, Flags, Analytics);

        Scripts = new ScriptHost(LuaSurface.Exports(), options.LuaCallTimeLimit, options.ScriptBundle, Bundles, Directories,
            Files, Log, Scene, Pacing, options.ScriptEnvironmentMade);
        Update = new UpdateCheck(new UpdateAssist(Directories, Files, Log, Config), Directories, Files, Resources, Log, Scene, Scripts);

        StartUp = new StartUp(options, Flags, Log, Files, Resources, Update, Scripts, Pacing);
        Game = new GameFlow(Scene, Scripts, StartUp, Config, Resources, Audio, Update, NativeBridge, LogView, Log);

        AttachAll();
        try
        {
            if (options.Services is { } services)
            {
                DesktopServices.Install(engine, services, Directories.Persistent, options.NativeConfig);
                _installedServices = true;
            }
            engine.AddSystem(this);
        }
        catch
        {
            // A runtime that never started must not keep the next one out.
            foreach (var detach in _detach) detach();
            throw;
        }
    }

    /// <summary>The running host; a clear error when none runs.</summary>
    public static HostRuntime Current => Running<HostRuntime>.Instance;

    public HostOptions Options { get; }

    // The log, the flags and the scene: what every layer uses.
    public HostFlags Flags { get; }
    public HostLog Log { get; }
    public CurrentScene Scene { get; }
    public ServerConfig Config { get; }
    public StartUpPacing Pacing { get; }

    // Resources and files.
    public GameDirectories Directories { get; }
    public HostFiles Files { get; }
    public BundleFiles Bundles { get; }
    public ResourceManager Resources { get; }
    public LogView LogView { get; }
    public AudioManager Audio { get; }

    // The update flow, the network and HTTP.
    public UpdateCheck Update { get; }
    public HttpRequests Http { get; }
    public HeadManager Avatars { get; }
    public TorvikClient GameServer { get; }

    // The phone's services.
    public ElapsedRealtimeClock DeviceClock { get; }
    public AppIdentity Identity { get; }
    public SDKUtil NativeBridge { get; }
    public FirebaseEvents Analytics { get; }
    public SDKLogEvent Events { get; }

    // The scripts and the flow that ties everything to the scenes.
    public ScriptHost Scripts { get; }
    public StartUp StartUp { get; }
    public GameFlow Game { get; }

    /// <summary>The engine's end: the scripts' environment goes if no quit disposed it, the game-server connection
    /// closes, the desktop services this runtime installed are removed, and the script-facing classes stop
    /// forwarding here.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try
        {
            Scripts.ClearEntryFunctions();
            Scripts.Exit();
            GameServer.Disconnect();
            if (_installedServices) NativeServices.Uninstall();
        }
        finally
        {
            foreach (var detach in _detach) detach();
        }
    }

    private void AttachAll()
    {
        Attach(this);
        Attach(Flags);
        Attach(Log);
        Attach(Directories);
        Attach(Files);
        Attach(Bundles);
        Attach(Resources);
        Attach(LogView);
        Attach(Audio);
        Attach(Update);
        Attach(Http);
        Attach(Avatars);
        Attach(GameServer);
        Attach(Identity);
        Attach(DeviceClock);
        Attach(NativeBridge);
        Attach(Analytics);
        Attach(Events);
        Attach(Scripts);
    }

    private void Attach<T>(T service) where T : class
    {
        Running<T>.Attach(service);
        _detach.Add(() => Running<T>.Detach(service));
    }
}
