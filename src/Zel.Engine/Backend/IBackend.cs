using System.Numerics;

namespace Zel.Engine;

/// <summary>What a window (or a headless stand-in) must provide: a screen, a clock, input, drawing,
/// sound and screenshots. The engine never calls a native library itself; it goes through this.</summary>
public interface IBackend : IDisposable
{
    /// <summary>A short name for logs, e.g. "raylib" or "headless".</summary>
    string Name { get; }

    /// <summary>Opens the window (or virtual screen). Called once, before the first frame.</summary>
    void Open(WindowSettings settings);

    int ScreenWidth { get; }
    int ScreenHeight { get; }

    /// <summary>True once the user asked to close the window.</summary>
    bool CloseRequested { get; }

    /// <summary>The window has the keyboard focus (as of the last poll).</summary>
    bool HasFocus { get; }

    /// <summary>The window is minimised (as of the last poll).</summary>
    bool IsMinimized { get; }

    /// <summary>The window covers the whole monitor; setting it switches at once (the screen size follows at the next
    /// poll). A headless screen keeps its size.</summary>
    bool Fullscreen { get; set; }

    /// <summary>Monotonic seconds since the backend opened.</summary>
    double Now { get; }

    /// <summary>Blocks until <see cref="Now"/> reaches <paramref name="time"/> (a manual clock jumps there).</summary>
    void WaitUntil(double time);

    /// <summary>Fills <paramref name="input"/> with this frame's pointer, touch, key, text and gamepad events, and
    /// takes in what happened to the window (its size, focus and minimising).</summary>
    void PollInput(InputState input);

    IGraphics Graphics { get; }
    IAudioDevice Audio { get; }

    /// <summary>Writes the last drawn frame to a PNG file.</summary>
    void SaveScreenshot(string path);

    /// <summary>Keeps the display awake; may do nothing on a desktop.</summary>
    bool NeverSleep { get; set; }

    /// <summary>The text on the system's clipboard ("" when it holds none); a headless backend keeps its own.</summary>
    string ClipboardText { get; set; }
}
