using Zel.Lua;
using Zel.Scripts;

namespace zel.proj;

/// <summary>
/// The scripts' face of the game's Lua environment: the environment itself, its start, per-frame step and end, the
/// script bundle's cipher and the scripts' own JSON files. Forwards to the running host's <see cref="ScriptHost"/>.
/// </summary>
public static class LuaLoader
{
    private static ScriptHost Scripts => Running<ScriptHost>.Instance;

    /// <summary>The script bundle keeps its texts under digest names, enciphered (a build setting).</summary>
    public static bool ENCRYPT_FLAG => Scripts.Encrypted;

    /// <summary>The current environment; null while Lua is not running.</summary>
    public static LuaEnv? luaenv => Running<ScriptHost>.OrNull?.Env;

    /// <summary>Starts Lua afresh, timing the bundle opening, then calls <paramref name="loadedCall"/>.
    /// The loading is synchronous: everything has run when this returns.</summary>
    public static void initAsync(Action? loadedCall) => Scripts.InitAsync(loadedCall);

    /// <summary>The same start without timing or completion call.</summary>
    public static void init() => Scripts.Init();

    /// <summary>Per-frame housekeeping: releases the Lua references the host dropped since the last frame.</summary>
    public static void update() => Scripts.Update();

    /// <summary>Disposes the environment, closes the script bundle and empties the code cache.</summary>
    public static void exit() => Scripts.Exit();

    /// <summary>The symmetric cipher of the script bundle: each code unit exclusive-or'ed with the key's unit
    /// at the same position (cycled), except where the two are equal, so no unit becomes zero.</summary>
    public static string encrypt(string key, string str) => ScriptCipher.Encrypt(key, str);

    /// <summary>Saves <paramref name="info"/> as persistent directory/<paramref name="filename"/>.json, every "."
    /// of the name a folder separator. The folder must exist.</summary>
    public static bool saveUserDefine(string filename, string info) => Scripts.SaveUserDefine(filename, info);

    public static string getUserDefine(string filename) => Scripts.GetUserDefine(filename);

    /// <summary>Saves to application data directory/_ScriptLua/<paramref name="filename"/>.json, the folder
    /// the script bundle is built from.</summary>
    public static bool saveJsonString(string filename, string info) => Scripts.SaveJsonString(filename, info);

    /// <summary>The text asset of that short name in the script bundle (not the file saveJsonString writes).</summary>
    public static string getJsonString(string filename) => Scripts.GetJsonString(filename);
}
