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
