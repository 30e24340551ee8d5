using Zel.Engine;

namespace zel.proj;

/// <summary>
/// The host's constants and platform flags, readable by the scripts (the six flags writable too). The flags start
/// with the editor's values; <see cref="init"/> switches to the desktop build's. They belong to the running host
/// (<see cref="HostFlags"/>).
/// </summary>
public static class GameConfig
{
    /// <summary>Version of the host code; keys the first-run clearing of cached downloads.</summary>
    public const float CS_CODE_VERSION = 11f;

    /// <summary>Runs the update flow before Lua starts: the game's "checkUpdate" setting.</summary>
    public static bool NEED_CHECK_UPDATE => HostRuntime.Current.Options.CheckUpdate;

    public const string FIRST_SCENE_NAME = "Main";

    /// <summary>Screen width ÷ height in pixels, taken once when the class is first used.</summary>
    public static readonly float SCENE_SCALE = ScreenAspect();

    private static HostFlags Flags => HostRuntime.Current.Flags;

    public static bool logShow { get => Flags.LogShow; set => Flags.LogShow = value; }
    public static bool isDebug { get => Flags.IsDebug; set => Flags.IsDebug = value; }
    public static bool isEditor { get => Flags.IsEditor; set => Flags.IsEditor = value; }
    public static bool isMobilePhone { get => Flags.IsMobilePhone; set => Flags.IsMobilePhone = value; }
    public static bool isAndroid { get => Flags.IsAndroid; set => Flags.IsAndroid = value; }
    public static bool isIos { get => Flags.IsIos; set => Flags.IsIos = value; }

    /// <summary>Sets the desktop build's flags, switches the console log to match <see cref="logShow"/> and keeps
    /// the screen awake.</summary>
    public static void init() => HostRuntime.Current.StartUp.UseBuildFlags();

    private static float ScreenAspect()
    {
        if (Engine.Current is { } engine && engine.Backend.ScreenHeight > 0)
            return (float)engine.Backend.ScreenWidth / engine.Backend.ScreenHeight;
        var window = new EngineSettings().Window;
        return (float)window.Width / window.Height;
    }
}
