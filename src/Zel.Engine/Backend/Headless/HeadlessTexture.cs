using System.Numerics;

namespace Zel.Engine;

/// <summary>A headless texture: RGBA pixels in memory.</summary>
internal sealed class HeadlessTexture : ITextureData
{
    private readonly byte[] _rgba;

    public HeadlessTexture(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        _rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Nearest texel at (u, v), v downwards, wrapping outside 0..1.</summary>
    public Color Sample(Vector2 uv)
    {
        int x = (int)MathF.Floor(uv.X * Width), y = (int)MathF.Floor(uv.Y * Height);
        x = ((x % Width) + Width) % Width;
        y = ((y % Height) + Height) % Height;
        int i = (y * Width + x) * 4;
        return Color.FromBytes(_rgba[i], _rgba[i + 1], _rgba[i + 2], _rgba[i + 3]);
    }

    public void Dispose() { }
}
