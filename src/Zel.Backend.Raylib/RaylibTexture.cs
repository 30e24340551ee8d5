using Raylib_cs;
using Zel.Engine;

namespace Zel.Backend.Raylib;

/// <summary>A texture in the window's GPU memory.</summary>
internal sealed class RaylibTexture : ITextureData
{
    private readonly RaylibGraphics _owner;

    public RaylibTexture(RaylibGraphics owner, Texture2D texture, bool isOpaque)
    {
        _owner = owner;
        Native = texture;
        IsOpaque = isOpaque;
    }

    /// <summary>Every pixel's alpha is full: drawn at full tint alpha, it covers what is below.</summary>
    public bool IsOpaque { get; }

    public Texture2D Native { get; private set; }
    public int Width => Native.Width;
    public int Height => Native.Height;
    public bool IsDisposed => Native.Id == 0;

    public void Dispose()
    {
        if (IsDisposed) return;
        // Once the window is closed its context took every texture with it.
        if (_owner.IsOpen) Raylib_cs.Raylib.UnloadTexture(Native);
        Native = default;
    }
}
