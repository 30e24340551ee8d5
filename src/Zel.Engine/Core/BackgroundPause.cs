namespace Zel.Engine;

/// <summary>When the engine pauses by itself because its window went into the background.</summary>
public enum BackgroundPause
{
    /// <summary>Never: the game runs on, minimised or not (test runs, tools).</summary>
    Never,
    /// <summary>Only while the window is minimised.</summary>
    WhenMinimized,
    /// <summary>Whenever the window does not have the focus, minimised included (what players expect).</summary>
    WhenUnfocused,
}
