namespace Zel.Engine;

/// <summary>How the window opens. A headless backend reads only the size.</summary>
public sealed record WindowSettings(string Title, int Width, int Height)
{
    /// <summary>The player may drag the window's edges; the screen size then follows.</summary>
    public bool Resizable { get; init; } = true;

    /// <summary>Opens covering the whole monitor at its own resolution (a borderless window, not a video mode change).</summary>
    public bool Fullscreen { get; init; }

    /// <summary>Showing a frame waits for the display's refresh.</summary>
    public bool VSync { get; init; }

    /// <summary>The smallest size the player can drag the window to; 0 leaves that side free.</summary>
    public int MinWidth { get; init; }
    public int MinHeight { get; init; }

    /// <summary>Alt+Enter and F11 switch between the window and fullscreen (and do not reach the game).</summary>
    public bool FullscreenToggle { get; init; } = true;

    /// <summary>The window's icon as PNG bytes (checked by the caller), or null for the desktop's default.</summary>
    public byte[]? IconPng { get; init; }
}
