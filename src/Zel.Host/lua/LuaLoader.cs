using System.Diagnostics;
using System.Reflection;
using System.Text;
using Zel.Engine;
using Zel.Lua;
using Zel.Lua.Modules;
using Zel.Scripts;

namespace zel.proj;

/// <summary>
/// Owns the process's single Lua environment: opens the script bundle "script.data", creates the
/// environment with "rapidjson" and the script loader, runs <c>require 'game'</c>, drives the per-frame
/// housekeeping and disposes it all on restart or quit. Also the scripts' own JSON files.
/// </summary>
public static class LuaLoader
{
    /// <summary>The script bundle keeps its texts under digest names, enciphered (a build setting).</summary>
    public static bool ENCRYPT_FLAG => _settings.encrypt;

    /// <summary>The current environment; null while Lua is not running.</summary>
    public static LuaEnv? luaenv;

    private const string _abName = ScriptCipher.BundleFileName;
    private static Bundle? _scriptAb;
    private static readonly Dictionary<string, byte[]> _codeDic = new();
    private static (bool encrypt, string key) _settings = ScriptBundleSettings.FromBuild();
    private static bool _deliveringError;

    /// <summary>Raised with the text (message and traceback) of every failed call into Lua, before the scripts
    /// hear of it; tools show it (the error overlay of a windowed run).</summary>
    internal static event Action<string>? luaErrorRaised;

    /// <summary>Starts Lua afresh, timing the bundle opening, then calls <paramref name="loadedCall"/>.
    /// The loading is synchronous: everything has run when this returns.</summary>
    public static void initAsync(Action? loadedCall)
    {
        StartupMarks.Mark("Lua start begins");
        GameLog.setLog("luaLoader init");
        exit();
        var watch = Stopwatch.StartNew();
        _scriptAb = AssetBundleLoader.loadAssetbundle(_abName);
        GameLog.setLog("[[[-----Load script ab time:" + watch.Elapsed + "-----]]]");
        _addLoader();
        loadedCall?.Invoke();
    }

    /// <summary>The same start without timing or completion call.</summary>
    public static void init()
    {
        GameLog.setLog("luaLoader init");
        exit();
        _scriptAb = AssetBundleLoader.loadAssetbundle(_abName);
        _addLoader();
    }

    /// <summary>Per-frame housekeeping: releases the Lua references the host dropped since the last frame.</summary>
    public static void update() => luaenv?.Tick();

    /// <summary>Disposes the environment, closes the script bundle and empties the code cache.</summary>
    public static void exit()
    {
        if (luaenv != null)
        {
            var env = luaenv;
            luaenv = null;
            env.Dispose();
            _sweepLuaLifeComponents();
        }
        if (_scriptAb != null)
        {
            _scriptAb.Unload(true);
            _scriptAb = null;
        }
        _codeDic.Clear();
    }

    /// <summary>Opens the script bundle again (it was built anew while Lua runs) and forgets the cached sources,
    /// so a later <c>require</c> reads the new texts. Assets already handed out stay alive.</summary>
    internal static void reopenScriptBundle()
    {
        _scriptAb?.Unload(false);
        _scriptAb = AssetBundleLoader.loadAssetbundle(_abName);
        _codeDic.Clear();
    }

    /// <summary>The symmetric cipher of the script bundle: each code unit exclusive-or'ed with the key's unit
    /// at the same position (cycled), except where the two are equal, so no unit becomes zero.</summary>
    public static string encrypt(string key, string str) => ScriptCipher.Encrypt(key, str);

    /// <summary>Saves <paramref name="info"/> as persistent directory/<paramref name="filename"/>.json, every "."
    /// of the name a folder separator. The folder must exist.</summary>
    public static bool saveUserDefine(string filename, string info) => FileUtil.saveFile(_userDefinePath(filename), info);

    public static string getUserDefine(string filename) => FileUtil.readFile(_userDefinePath(filename));

    /// <summary>Saves to application data directory/_ScriptLua/<paramref name="filename"/>.json, the folder
    /// the script bundle is built from.</summary>
    public static bool saveJsonString(string filename, string info) =>
        FileUtil.saveFile(PathUtil.getDataPath() + "/_ScriptLua/" + filename.Replace('.', '/') + ".json", info);

    /// <summary>The text asset of that short name in the script bundle (not the file saveJsonString writes).</summary>
    public static string getJsonString(string filename) => _getAssetsText(filename);

    /// <summary>A Lua global as a typed callback; null when Lua is not running or the global is nil.</summary>
    internal static T? getGlobal<T>(string name) where T : Delegate => luaenv?.GetGlobal<T>(name);

    /// <summary>Replaces the build's script-bundle settings (tests of enciphered bundles).</summary>
    internal static void useScriptBundleSettings(bool encrypt, string key)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        _settings = (encrypt, key);
    }

    internal static void useBuildScriptBundleSettings() => _settings = ScriptBundleSettings.FromBuild();

    private static void _addLoader()
    {
        var env = new LuaEnv(LuaSurface.exports()) { CallTimeLimit = DesktopFlags.luaCallTimeLimit };
        luaenv = env;
        env.IsDeadObject = static o => o is EngineObject e && e.IsDestroyed;
        env.ErrorHook = _deliverError;
        env.RegisterModule(LuaEnv.RapidJsonModuleName, BuiltinModules.RapidJson);
        env.AddLoader(_loadScript);
        StartupMarks.Mark("Lua environment made");
        var watch = Stopwatch.StartNew();
        env.DoString("require 'game'", "chunk");
        StartupMarks.Mark("require 'game' returned");
        GameLog.setLog("------[[[---------------------------------Load game script time:" + watch.Elapsed + "--------------]]]");
    }

    private static byte[]? _loadScript(string filename)
    {
        if (filename.Contains(LuaEnv.UtilityModuleName, StringComparison.Ordinal)
            || filename.Contains(LuaEnv.PerfMemoryModuleName, StringComparison.Ordinal)
            || filename.Contains(LuaEnv.PerfProfilerModuleName, StringComparison.Ordinal))
            return null;
        if (_codeDic.TryGetValue(filename, out var cached)) return cached;
        var code = Encoding.UTF8.GetBytes(_getAssetsText(filename));
        _codeDic[filename] = code;
        return code;
    }

    private static string _getAssetsText(string filename)
    {
        var shortName = ScriptCipher.ShortName(filename);
        var assetName = _settings.encrypt ? ScriptCipher.Md5Hex(shortName) : shortName;
        var bundle = _scriptAb ?? throw new InvalidOperationException($"'{filename}' cannot be loaded: the script bundle {_abName} is not open");
        var asset = bundle.LoadAsset<TextAsset>(assetName)
            ?? throw new InvalidOperationException($"'{filename}' is not in the script bundle {_abName} (looked for '{assetName}')");
        if (!_settings.encrypt) return asset.Text;
        return encrypt(ScriptCipher.ModuleKey(_settings.key, filename), asset.Text);
    }

    private static string _userDefinePath(string filename) =>
        PathUtil.getPersistentDataPath() + "/" + filename.Replace('.', '/') + ".json";

    /// <summary>Sends a failed call's text to the scripts as "cs_lua_error|". A failure of the scripts' message
    /// function while it receives one propagates in place of the first error, never sent again.</summary>
    private static void _deliverError(string text)
    {
        luaErrorRaised?.Invoke(text);
        if (_deliveringError) return;
        _deliveringError = true;
        try
        {
            Game.sendMsgL(MSG_L_DEF.LUA_ERROR + text);
        }
        finally
        {
            _deliveringError = false;
        }
    }

    // Destroyed without their end-of-life calls once the environment is gone (they would reach a dead Lua).
    private static void _sweepLuaLifeComponents()
    {
        if (Game.rootTrans is not { IsDestroyed: false } root) return;
        var doomed = new List<Component>();
        foreach (var t in root.Descendants(includeInactive: true))
            foreach (var c in t.SceneObject.Components)
                if (c is UIRootObjectLifeMono) doomed.Add(c);
        foreach (var c in doomed) EngineObject.DestroyNow(c);
    }
}

/// <summary>The script-bundle build settings compiled into this assembly (MSBuild properties
/// <c>ZelEncryptScripts</c> and <c>ZelScriptKey</c>). The key is a secret: it is never logged.</summary>
internal static class ScriptBundleSettings
{
    public static (bool encrypt, string key) FromBuild()
    {
        string? encrypt = null, key = null;
        foreach (var a in typeof(ScriptBundleSettings).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
        {
            if (a.Key == "ZelEncryptScripts") encrypt = a.Value;
            else if (a.Key == "ZelScriptKey") key = a.Value;
        }
        if (string.IsNullOrEmpty(key)) throw new InvalidOperationException("The build setting ZelScriptKey is empty; the script bundle cannot be deciphered");
        return (string.Equals(encrypt, "true", StringComparison.OrdinalIgnoreCase), key);
    }
}
