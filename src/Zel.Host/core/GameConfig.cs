using Zel.Engine;

namespace zel.proj;

/// <summary>
/// The host's constants and platform flags, readable by the scripts (the six flags writable too).
/// The initial flag values are the editor's; <see cref="init"/> switches to the desktop build's.
/// </summary>
public static class GameConfig
{
    /// <summary>Version of the host code; keys the first-run clearing of cached downloads.</summary>
    public const float CS_CODE_VERSION = 11f;

    /// <summary>Runs the update flow before Lua starts: the game's "checkUpdate" setting, which the launcher
    /// passes on through <see cref="DesktopFlags.checkUpdate"/>.</summary>
    public static bool NEED_CHECK_UPDATE => DesktopFlags.checkUpdate;

    public const string FIRST_SCENE_NAME = "Main";

    /// <summary>Screen width ÷ height in pixels, taken once when the class is first used.</summary>
    public static readonly float SCENE_SCALE = _screenAspect();

    public static bool logShow = true;
    public static bool isDebug = true;
    public static bool isEditor = true;
    public static bool isMobilePhone = false;
    public static bool isAndroid = false;
    public static bool isIos = false;

    /// <summary>Sets the desktop build's flags, switches the console log to match
    /// <see cref="logShow"/> and keeps the screen awake.</summary>
    public static void init()
    {
        isEditor = false;
        isMobilePhone = false;
        isAndroid = false;
        isIos = false;
        isDebug = false;
        logShow = DesktopFlags.logShow;
        ConsoleLog.Enabled = logShow;
        if (Engine.Current is { } engine) engine.Backend.NeverSleep = true;
    }

    private static float _screenAspect()
    {
        if (Engine.Current is { } engine && engine.Backend.ScreenHeight > 0)
            return (float)engine.Backend.ScreenWidth / engine.Backend.ScreenHeight;
        var window = new EngineSettings();
        return (float)window.Width / window.Height;
    }
}

/// <summary>Choices of the desktop build that the start-up applies; set by the launcher before the first
/// scene starts.</summary>
public static class DesktopFlags
{
    /// <summary>Log lines reach the console (the launcher's <c>--log</c> switch);
    /// <see cref="GameConfig.init"/> copies it to <see cref="GameConfig.logShow"/>.</summary>
    public static bool logShow;

    /// <summary>The game's "checkUpdate" setting: start-up runs the update flow (see <see cref="GameConfig.NEED_CHECK_UPDATE"/>).</summary>
    public static bool checkUpdate;

    /// <summary>The configuration entry that tells the scripts where the game server is (HOST:PORT).</summary>
    public const string GAME_SERVER_ENTRY = "a__game_server";

    /// <summary>The game server the launcher names (HOST:PORT), or null; kept in the scripts' configuration
    /// whatever a version file says.</summary>
    public static string? gameServer;

    /// <summary>The base URL of an update server the launcher runs for this game, or null; it replaces the version
    /// files' "a__update_url", as the server's port is chosen at run time.</summary>
    public static string? updateServer;

    /// <summary>Longest run of one call into the scripts before it fails as a runaway (zero: no limit).</summary>
    public static TimeSpan luaCallTimeLimit = TimeSpan.FromSeconds(10);

    /// <summary>Longest wait for a game server's handshake answer before the attempt ends with a "Disconnect".</summary>
    public static TimeSpan handshakeTimeout = TimeSpan.FromSeconds(10);

    /// <summary>Seconds each splash image shows in place of the splash scene's own value (the launcher's
    /// <c>--splash-time</c>); null keeps the scene's.</summary>
    public static float? splashTime;

    /// <summary>The game's script bundle was enciphered with <paramref name="privateKey"/> (a secret: it is
    /// kept for deciphering only, never logged).</summary>
    public static void useEncipheredScripts(string privateKey) => LuaLoader.useScriptBundleSettings(true, privateKey);
}
