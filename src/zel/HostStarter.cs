using zel.proj;
using Zel.Engine;
using Zel.Services;

namespace Zel.Cli;

/// <summary>
/// Starts a game through the host: points the engine at the built folder, builds the host's runtime from the run's
/// choices (log switch, splash time, update check and server, the game server's address, the script bundle's
/// cipher, the desktop stand-ins of the phone's services with the game's native configuration), readies the
/// persistent folder, then loads the first scene; its root component starts Lua and drives the scripts from then on.
/// A scene without that root fails the start (<see cref="SceneRootWatch"/>).
/// </summary>
public sealed class HostStarter : IGameStarter
{
    // zel run is a development run, where the game maker hears of mistakes a player could do nothing about; the player
    // build that zel export makes is not.
#if ZEL_PLAYER
    private const bool DevelopmentRun = false;
#else
    private const bool DevelopmentRun = true;
#endif

    private HostRuntime? _host;
    private SceneRootWatch? _rootWatch;

    public string? StartFailure => _host?.Scripts.LastStart.Failure ?? _rootWatch?.Failure;

    /// <summary>The host of the run once started (a tool looks at its scripts and its log).</summary>
    internal HostRuntime? Runtime => _host;

    public void Start(GameContext context)
    {
        Paths.Configure(context.GameFolder, context.Settings.Company, context.Settings.Name, context.PersistentFolder);
        Scenes.Catalog = new FolderSceneCatalog(Path.Combine(context.GameFolder, Build.SceneFiles.Folder));
        // The console follows --log from the start, as the first scene entry will set it: the splash's progress lines
        // (written to the console before that entry) stay off a plain run's output.
        ConsoleLog.Enabled = context.LogShow;
        _host = new HostRuntime(context.Engine, OptionsFor(context));
        // Before anything opens a bundle: a damaged download is set aside here rather than met by the first scene.
        _host.StartUp.PreparePersistentFolder();
        // Asset references use the bundles the resource manager has open as they are, then the built folder's files
        // (persistent copies first).
        AssetReferences.Resolver = new ManagedAssetResolver(_host.Resources, new BundleFolderResolver(context.PersistentFolder, context.StreamingAssetsFolder));
        context.AwaitStartUpWork?.Invoke();
        context.Engine.AddSystem(_rootWatch = new SceneRootWatch());
        Scenes.Load(context.StartScene ?? context.Settings.FirstScene);
    }

    private static HostOptions OptionsFor(GameContext context)
    {
        var options = new HostOptions
        {
            LogShow = context.LogShow,
            DevelopmentRun = DevelopmentRun,
            SplashTime = context.SplashTime,
            QuickStartFrames = context.QuickStartFrames ?? context.Engine.Backend is not HeadlessBackend,
            CheckUpdate = context.Settings.CheckUpdate,
            UpdateServer = context.UpdateServer,
            GameServer = context.GameServer,
            AppId = context.Settings.AppId,
            Services = context.Services ?? new ServiceOptions(),
            NativeConfig = context.Settings.NativeConfig,
            ScriptEnvironmentMade = context.ScriptEnvironmentMade,
            ElapsedRealtime = context.ElapsedRealtime,
        };
        var scripts = context.Settings.Scripts;
        if (scripts.Encipher) options = options with { ScriptBundle = ScriptBundleSettings.Enciphered(scripts.ResolveKey(Build.GameSettings.FileName)) };
        if (context.LuaCallTimeLimit is { } limit) options = options with { LuaCallTimeLimit = limit };
        return options;
    }
}
