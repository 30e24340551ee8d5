using zel.proj;
using Zel.Engine;

namespace HostTests;

/// <summary>
/// A game folder in a temporary directory (its script bundle written with the engine's bundle writer),
/// a headless engine with a manual clock, and the scene root "Main" that starts the host.
/// </summary>
public sealed class HostScene : IDisposable
{
    private readonly TempDir _dir = new();

    public HostScene(IReadOnlyDictionary<string, string> scripts, bool start = true, int screenWidth = 1280, int screenHeight = 720)
        : this(scripts, new HostOptions { LogShow = true }, start, screenWidth, screenHeight) { }

    internal HostScene(IReadOnlyDictionary<string, string> scripts, HostOptions options, bool start = true, int screenWidth = 1280, int screenHeight = 720)
    {
        Streaming = Path.Combine(_dir.Path, "StreamingAssets");
        Persistent = Path.Combine(_dir.Path, "persistent");
        Directory.CreateDirectory(Streaming);
        Directory.CreateDirectory(Persistent);
        Log = new LogCapture();
        WriteScripts(Streaming, scripts);
        Engine = new HeadlessEngine(screenWidth, screenHeight, options);
        Paths.Configure(_dir.Path, "Zel Tests", "Host", Persistent);
        Scenes.Catalog = new FolderSceneCatalog(ScenesFolder);
        if (start) StartScene("Main");
    }

    public HeadlessEngine Engine { get; }
    internal HostRuntime Host => Engine.Host;
    public LogCapture Log { get; }
    public string Streaming { get; }
    public string Persistent { get; }
    public string DataPath => _dir.Path;
    public string ScenesFolder => Path.Combine(_dir.Path, "scenes");
    public SceneMono? Root { get; private set; }

    /// <summary>Writes "script.data" with one text asset per entry (name → Lua text).</summary>
    public static void WriteScripts(string folder, IReadOnlyDictionary<string, string> scripts)
    {
        var writer = new BundleWriter();
        foreach (var (name, text) in scripts) writer.AddText(name, text);
        writer.Write(Path.Combine(folder, "script.data"));
    }

    /// <summary>Makes a scene root (<paramref name="prepare"/> gives it its children) and runs the frame in which it starts.</summary>
    public SceneMono StartScene(string name, Action<SceneObject>? prepare = null)
    {
        if (Root != null) Engine.Engine.ReplaceActiveScene(name);
        var root = new SceneObject(name);
        prepare?.Invoke(root);
        Root = root.AddComponent<SceneMono>();
        Root.sceneName = name;
        Engine.Frame();
        return Root;
    }

    /// <summary>Evaluates a Lua expression in the running environment.</summary>
    public object? Eval(string expression) => LuaLoader.luaenv!.DoString("return " + expression)[0];

    public string Trace => (string?)Eval("trace") ?? "";

    public void Dispose()
    {
        Engine.Dispose();
        Log.Dispose();
        _dir.Dispose();
    }
}

/// <summary>Script sets for the scene tests.</summary>
public static class Scripts
{
    /// <summary>A game whose entry functions append their names to the global "trace".</summary>
    public const string TracingGame = """
        trace = ''
        local function add(s) trace = trace .. s .. ';' end
        function gameInit() add('init') end
        function gameEnterScene() add('enter') end
        function gameUpdate() add('update') end
        function gameLateUpdate() add('late') end
        function gamePause(p) add('pause ' .. tostring(p)) end
        function gameExit() add('exit'); host.zel.proj.GameLog.setLog('gameExit ran') end
        function gameCsMsg(m) add('msg ' .. m) end
        """;

    public static Dictionary<string, string> Game(string gameLua, params (string name, string text)[] more)
    {
        var d = new Dictionary<string, string> { ["game"] = gameLua };
        foreach (var (n, t) in more) d[n] = t;
        return d;
    }
}
