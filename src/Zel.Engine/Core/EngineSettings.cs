namespace Zel.Engine;

public sealed class EngineSettings
{
    /// <summary>The largest screen width or height: a size from data above it is refused, not allocated.</summary>
    public const int MaxScreenSide = 16384;

    /// <summary>How the window opens; a game's is made from its game.json (<c>GameSettings.WindowAt</c>).</summary>
    public WindowSettings Window { get; init; } = new("Zel", 1280, 720);
    // Scripts have always been able to read these three here.
    public string Title => Window.Title;
    public int Width => Window.Width;
    public int Height => Window.Height;
    /// <summary>The engine's <see cref="Engine.PauseInBackground"/> at start.</summary>
    public BackgroundPause PauseInBackground { get; init; } = BackgroundPause.WhenUnfocused;
    public Color ClearColor { get; init; } = Color.Black;
    public string InitialSceneName { get; init; } = "Untitled";
    /// <summary>A frame longer than this (a stall, a breakpoint) counts as this long.</summary>
    public double MaxDeltaTime { get; init; } = 0.25;
    public int MaxPhysicsStepsPerFrame { get; init; } = 8;
}
