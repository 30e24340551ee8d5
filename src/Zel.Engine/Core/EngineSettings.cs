namespace Zel.Engine;

public sealed class EngineSettings
{
    /// <summary>The largest screen width or height: a size from data above it is refused, not allocated.</summary>
    public const int MaxScreenSide = 16384;

    public string Title { get; init; } = "Zel";
    /// <summary>The window's icon as PNG bytes; null leaves the desktop's default.</summary>
    public byte[]? IconPng { get; init; }
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    /// <summary>The rest of what the window opens with (<see cref="WindowSettings"/>); its title and size
    /// are the ones above.</summary>
    public bool Resizable { get; init; } = true;
    public bool Fullscreen { get; init; }
    public bool VSync { get; init; }
    public int MinWidth { get; init; }
    public int MinHeight { get; init; }
    public bool FullscreenToggle { get; init; } = true;
    /// <summary>The engine's <see cref="Engine.PauseInBackground"/> at start.</summary>
    public BackgroundPause PauseInBackground { get; init; } = BackgroundPause.WhenUnfocused;
    public Color ClearColor { get; init; } = Color.Black;
    public string InitialSceneName { get; init; } = "Untitled";
    /// <summary>A frame longer than this (a stall, a breakpoint) counts as this long.</summary>
    public double MaxDeltaTime { get; init; } = 0.25;
    public int MaxPhysicsStepsPerFrame { get; init; } = 8;

    internal WindowSettings Window => new(Title, Width, Height)
    {
        Resizable = Resizable, Fullscreen = Fullscreen, VSync = VSync,
        MinWidth = MinWidth, MinHeight = MinHeight, FullscreenToggle = FullscreenToggle, IconPng = IconPng,
    };
}
