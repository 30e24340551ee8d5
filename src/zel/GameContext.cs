using Zel.Build;
using GameEngine = Zel.Engine.Engine;

namespace Zel.Cli;

/// <summary>Everything a game start needs: the running engine, where the built game and its writable data live,
/// whether log lines are shown (<c>--log</c>), the game server the scripts are told of (HOST:PORT, or null) and the
/// choices of the phone services' stand-ins (<c>--services</c>), the
/// seconds per splash image that replace the splash scene's own (<c>--splash-time</c>, or null), and the base URL of
/// an update server run for this game in place of its a__update_url (or null). <c>AwaitStartUpWork</c> waits for the
/// work begun beside the window's opening (bundle checks, the first scene's read; a damaged bundle fails the start
/// there): the starter calls it before its first scene loads and may set up the rest meanwhile. <c>LuaCallTimeLimit</c>
/// replaces the host's limit on one call into the scripts (null keeps it). <c>StartScene</c> starts the game at another
/// scene than game.json's first (a test's choice); <c>ScriptEnvironmentMade</c> is handed every Lua environment the scripts
/// get, before their entry chunk runs. <c>QuickStartFrames</c> and <c>ElapsedRealtime</c> replace the start's pacing choice
/// (by default: windowed runs) and the device clock (by default: the machine's), as a recording and its replay set them.</summary>
public sealed record GameContext(
    GameEngine Engine,
    GameSettings Settings,
    string GameFolder,
    string StreamingAssetsFolder,
    string PersistentFolder,
    bool LogShow = false,
    string? GameServer = null,
    Zel.Services.ServiceOptions? Services = null,
    float? SplashTime = null,
    string? UpdateServer = null,
    Action? AwaitStartUpWork = null,
    TimeSpan? LuaCallTimeLimit = null,
    string? StartScene = null,
    Action<Zel.Lua.LuaEnv>? ScriptEnvironmentMade = null,
    bool? QuickStartFrames = null,
    Func<long>? ElapsedRealtime = null);
