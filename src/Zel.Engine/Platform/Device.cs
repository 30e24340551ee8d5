using System.Runtime.InteropServices;

namespace Zel.Engine;

/// <summary>What the game may ask about the machine and the screen.</summary>
public static class Device
{
    /// <summary>The machine's own model string, e.g. "Desktop Linux X64".</summary>
    public static string DesktopModel { get; } = $"Desktop {OsName()} {RuntimeInformation.OSArchitecture}";

    /// <summary>The model the game is told of, for logs, analytics and layout: the desktop's own unless a run
    /// pretends to be another device (zel run --device-model), e.g. a notched phone.</summary>
    public static string Model { get; set; } = DesktopModel;

    public static int ScreenWidth => Engine.Current?.Backend.ScreenWidth ?? 0;
    public static int ScreenHeight => Engine.Current?.Backend.ScreenHeight ?? 0;

    /// <summary>Whether the game's window covers the whole monitor; setting it switches as Alt+Enter and F11 do
    /// (a headless screen keeps its size).</summary>
    public static bool Fullscreen
    {
        get => Engine.Current?.Backend.Fullscreen ?? false;
        set { if (Engine.Current is { } e) e.Backend.Fullscreen = value; }
    }

    /// <summary>Keeps the display from dimming or sleeping while the game runs (may change nothing on a desktop).</summary>
    public static bool NeverSleep
    {
        get => Engine.Current?.Backend.NeverSleep ?? false;
        set { if (Engine.Current is { } e) e.Backend.NeverSleep = value; }
    }

    /// <summary>When off, only the first touch of a frame is reported.</summary>
    public static bool MultiTouchEnabled
    {
        get => Engine.Current?.Input.MultiTouchEnabled ?? true;
        set { if (Engine.Current is { } e) e.Input.MultiTouchEnabled = value; }
    }

    private static string OsName() =>
        OperatingSystem.IsLinux() ? "Linux" : OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "macOS" : "Unknown";
}
