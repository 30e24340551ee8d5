using System.Diagnostics;
using System.Text;
using Zel.Engine;
using Zel.Lua;
using Zel.Lua.Modules;
using Zel.Scripts;
using static zel.proj.DelegateUtil;

namespace zel.proj;

/// <summary>
/// The game's Lua environment (what <see cref="LuaLoader"/> gives the scripts): opens the script bundle
/// "script.data", creates the environment with "rapidjson" and the script loader, runs <c>require 'game'</c>, keeps
/// the eight entry functions it defines, drives the per-frame housekeeping and disposes it all on restart or quit.
/// Also the scripts' own JSON files. A failed call into Lua reaches the scripts as "cs_lua_error|" first.
/// </summary>
internal sealed class ScriptHost : IScriptChannel
{
    private const string BundleName = ScriptCipher.BundleFileName;

    private readonly LuaExports _exports;
    private readonly TimeSpan _callTimeLimit;
    private readonly ScriptBundleSettings _settings;
    private readonly BundleFiles _bundles;
    private readonly GameDirectories _directories;
    private readonly HostFiles _files;
    private readonly HostLog _log;
    private readonly CurrentScene _scene;
    private readonly StartUpPacing _pacing;
    private readonly Action<LuaEnv>? _environmentMade;
    private readonly Dictionary<string, byte[]> _codeCache = new();
    private Bundle? _scriptBundle;
    private bool _deliveringError;
    // The environment the entry functions were fetched from; null while they are cleared.
    private LuaEnv? _entryEnv;

    public ScriptHost(LuaExports exports, TimeSpan callTimeLimit, ScriptBundleSettings settings, BundleFiles bundles,
        GameDirectories directories, HostFiles files, HostLog log, CurrentScene scene, StartUpPacing pacing,
        Action<LuaEnv>? environmentMade = null)
    {
        _exports = exports;
        _callTimeLimit = callTimeLimit;
        _settings = settings;
        _bundles = bundles;
        _directories = directories;
        _files = files;
        _log = log;
        _scene = scene;
        _pacing = pacing;
        _environmentMade = environmentMade;
    }

    /// <summary>The current environment; null while Lua is not running.</summary>
    public LuaEnv? Env { get; private set; }

    public bool Encrypted => _settings.Encrypted;

    /// <summary>Whether the last start got through (the command line asks after the frames).</summary>
    public ScriptStart LastStart { get; } = new();

    /// <summary>Raised with the text (message and traceback) of every failed call into Lua, before the scripts hear
    /// of it; tools show it (the error overlay of a windowed run). A host exception that a script's call raised is
    /// raised here too, naming the script's line, though the scripts never hear of it.</summary>
    public event Action<string>? LuaErrorRaised;

    // The scripts' entry functions; null while Lua is not running or the scripts define none.
    public LFuncVoid? InitFunction { get; private set; }
    public LFuncVoid? EnterSceneFunction { get; private set; }
    public LFuncVoid? UpdateFunction { get; private set; }
    public LFuncVoid? LateUpdateFunction { get; private set; }
    public LFuncVoid? FixedUpdateFunction { get; private set; }
    public LFuncVoid? ExitFunction { get; private set; }
    public LFuncBool? PauseFunction { get; private set; }
    public LFuncString? MessageFunction { get; private set; }

    /// <summary>Starts Lua afresh: a new environment, the entry chunk, the entry functions fetched, then "gameInit",
    /// "gameEnterScene" when asked, and <paramref name="call"/> last.</summary>
    public void Start(bool needEnterScene, Action? call)
    {
        ClearEntryFunctions();
        LastStart.Run(() => InitAsync(() =>
        {
            RefreshEntryFunctions();
            InitFunction?.Invoke();
            StartupMarks.Mark("gameInit returned");
            if (needEnterScene) EnterSceneFunction?.Invoke();
            StartupMarks.Mark("gameEnterScene returned");
            _pacing.Release();
            call?.Invoke();
        }));
    }

    public void StartScripts() => Start(true, null);

    /// <summary>Hands a message to the scripts' "gameCsMsg" at once; dropped when there is none.</summary>
    public void SendMessage(string message)
    {
        DropEntriesOfEndedEnvironment();
        MessageFunction?.Invoke(message);
    }

    /// <summary>Fetches the eight entry functions from the Lua globals again (a live reload redefined them); they
    /// take effect from their next call.</summary>
    public void RefreshEntryFunctions()
    {
        _entryEnv = Env;
        InitFunction = GetGlobal<LFuncVoid>("gameInit");
        EnterSceneFunction = GetGlobal<LFuncVoid>("gameEnterScene");
        UpdateFunction = GetGlobal<LFuncVoid>("gameUpdate");
        LateUpdateFunction = GetGlobal<LFuncVoid>("gameLateUpdate");
        FixedUpdateFunction = GetGlobal<LFuncVoid>("gameFixedUpdate");
        PauseFunction = GetGlobal<LFuncBool>("gamePause");
        ExitFunction = GetGlobal<LFuncVoid>("gameExit");
        MessageFunction = GetGlobal<LFuncString>("gameCsMsg");
    }

    /// <summary>Nothing calls into the environment from here on (it is about to be replaced or disposed).</summary>
    public void ClearEntryFunctions()
    {
        _entryEnv = null;
        InitFunction = EnterSceneFunction = UpdateFunction = LateUpdateFunction = FixedUpdateFunction = ExitFunction = null;
        PauseFunction = null;
        MessageFunction = null;
    }

    /// <summary>A script that ends or replaces the environment itself (<c>LuaLoader.exit</c> or <c>initAsync</c> reached
    /// through the binding) leaves the entry functions pointing into a disposed one: they are dropped, with one line,
    /// rather than failing at every call from then on. Every call of an entry function looks here first.</summary>
    public void DropEntriesOfEndedEnvironment()
    {
        if (_entryEnv is null || ReferenceEquals(_entryEnv, Env)) return;
        ClearEntryFunctions();
        ConsoleLog.Error("Game: the scripts' Lua environment was ended or replaced without Game.luaGameStart (a script called LuaLoader.exit or initAsync); "
            + "the entry functions are no longer called. Restart the scripts with Game.luaGameStart, or quit with Game.quitApp");
    }

    /// <summary>Starts Lua afresh, timing the bundle opening, then calls <paramref name="loadedCall"/>.
    /// The loading is synchronous: everything has run when this returns.</summary>
    public void InitAsync(Action? loadedCall)
    {
        StartupMarks.Mark("Lua start begins");
        _log.Log("luaLoader init");
        Exit();
        var watch = Stopwatch.StartNew();
        _scriptBundle = _bundles.Open(BundleName);
        _log.Log("[[[-----Load script ab time:" + watch.Elapsed + "-----]]]");
        CreateEnvironment();
        loadedCall?.Invoke();
    }

    /// <summary>The same start without timing or completion call.</summary>
    public void Init()
    {
        _log.Log("luaLoader init");
        Exit();
        _scriptBundle = _bundles.Open(BundleName);
        CreateEnvironment();
    }

    /// <summary>Per-frame housekeeping: releases the Lua references the host dropped since the last frame.</summary>
    public void Update() => Env?.Tick();

    /// <summary>Disposes the environment, closes the script bundle and empties the code cache.</summary>
    public void Exit()
    {
        if (Env is { } env)
        {
            Env = null;
            env.Dispose();
            SweepLuaLifeComponents();
        }
        if (_scriptBundle != null)
        {
            _scriptBundle.Unload(true);
            _scriptBundle = null;
        }
        _codeCache.Clear();
    }

    /// <summary>Opens the script bundle again (it was built anew while Lua runs) and forgets the cached sources,
    /// so a later <c>require</c> reads the new texts. Assets already handed out stay alive.</summary>
    public void ReopenScriptBundle()
    {
        _scriptBundle?.Unload(false);
        _scriptBundle = _bundles.Open(BundleName);
        _codeCache.Clear();
    }

    /// <summary>Saves <paramref name="info"/> as persistent directory/<paramref name="filename"/>.json, every "."
    /// of the name a folder separator. The folder must exist.</summary>
    public bool SaveUserDefine(string filename, string info) => _files.SaveFile(UserDefinePath(filename), info);

    public string GetUserDefine(string filename) => _files.ReadFile(UserDefinePath(filename));

    /// <summary>Saves to application data directory/_ScriptLua/<paramref name="filename"/>.json, the folder
    /// the script bundle is built from.</summary>
    public bool SaveJsonString(string filename, string info) =>
        _files.SaveFile(_directories.Data + "/_ScriptLua/" + filename.Replace('.', '/') + ".json", info);

    /// <summary>The text asset of that short name in the script bundle (not the file <see cref="SaveJsonString"/> writes).</summary>
    public string GetJsonString(string filename) => AssetText(filename);

    /// <summary>A Lua global as a typed callback; null when Lua is not running or the global is nil.</summary>
    public T? GetGlobal<T>(string name) where T : Delegate => Env?.GetGlobal<T>(name);

    private void CreateEnvironment()
    {
        var env = new LuaEnv(_exports) { CallTimeLimit = _callTimeLimit };
        Env = env;
        env.IsDeadObject = static o => o is EngineObject e && e.IsDestroyed;
        env.ErrorHook = DeliverError;
        env.HostErrorHook = text => LuaErrorRaised?.Invoke(text);
        env.RegisterModule(LuaEnv.RapidJsonModuleName, BuiltinModules.RapidJson);
        env.AddLoader(LoadScript);
        _environmentMade?.Invoke(env);
        StartupMarks.Mark("Lua environment made");
        var watch = Stopwatch.StartNew();
        env.DoString("require 'game'", "chunk");
        StartupMarks.Mark("require 'game' returned");
        _log.Log("------[[[---------------------------------Load game script time:" + watch.Elapsed + "--------------]]]");
    }

    private byte[]? LoadScript(string filename)
    {
        if (filename.Contains(LuaEnv.UtilityModuleName, StringComparison.Ordinal)
            || filename.Contains(LuaEnv.PerfMemoryModuleName, StringComparison.Ordinal)
            || filename.Contains(LuaEnv.PerfProfilerModuleName, StringComparison.Ordinal))
            return null;
        if (_codeCache.TryGetValue(filename, out var cached)) return cached;
        var code = Encoding.UTF8.GetBytes(AssetText(filename));
        _codeCache[filename] = code;
        return code;
    }

    private string AssetText(string filename)
    {
        var shortName = ScriptCipher.ShortName(filename);
        var assetName = _settings.Encrypted ? ScriptCipher.Md5Hex(shortName) : shortName;
        var bundle = _scriptBundle ?? throw new InvalidOperationException($"'{filename}' cannot be loaded: the script bundle {BundleName} is not open");
        var asset = bundle.LoadAsset<TextAsset>(assetName)
            ?? throw new InvalidOperationException($"'{filename}' is not in the script bundle {BundleName} (looked for '{assetName}')");
        if (!_settings.Encrypted) return asset.Text;
        return ScriptCipher.Encrypt(ScriptCipher.ModuleKey(_settings.Key, filename), asset.Text);
    }

    private string UserDefinePath(string filename) => _directories.Persistent + "/" + filename.Replace('.', '/') + ".json";

    /// <summary>Sends a failed call's text to the scripts as "cs_lua_error|". A failure of the scripts' message
    /// function while it receives one propagates in place of the first error, never sent again.</summary>
    private void DeliverError(string text)
    {
        LuaErrorRaised?.Invoke(text);
        if (_deliveringError) return;
        _deliveringError = true;
        try
        {
            SendMessage(MSG_L_DEF.LUA_ERROR + text);
        }
        finally
        {
            _deliveringError = false;
        }
    }

    // Destroyed without their end-of-life calls once the environment is gone (they would reach a dead Lua).
    private void SweepLuaLifeComponents()
    {
        if (_scene.RootTransform is not { IsDestroyed: false } root) return;
        var doomed = new List<Component>();
        foreach (var t in root.Descendants(includeInactive: true))
            foreach (var c in t.SceneObject.Components)
                if (c is UIRootObjectLifeMono) doomed.Add(c);
        foreach (var c in doomed) EngineObject.DestroyNow(c);
    }
}
