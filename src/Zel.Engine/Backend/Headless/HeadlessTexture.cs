using System.Numerics;

namespace Zel.Engine;

/// <summary>A headless texture: RGBA pixels in memory, or a page of glyph images (white, the glyphs' coverage as alpha).</summary>
internal sealed class HeadlessTexture : ITextureData
{
    private readonly byte[]? _rgba;
    private readonly GlyphAtlasPage? _glyphs;

    public HeadlessTexture(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        _rgba = rgba;
    }

    /// <summary>Reads the page itself, so glyphs added to it later are there without a copy.</summary>
    public HeadlessTexture(GlyphAtlasPage glyphs)
    {
        Width = Height = GlyphAtlasPage.Size;
        _glyphs = glyphs;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>The texture at (u, v), v downwards, filtered as the window's textures are: bilinear between the four
    /// nearest texels, the edge texels repeated outside 0..1.</summary>
    public Color Sample(Vector2 uv)
    {
        float x = uv.X * Width - 0.5f, y = uv.Y * Height - 0.5f;
        if (!float.IsFinite(x) || !float.IsFinite(y)) return Texel(0, 0);
        float fx = MathF.Floor(x), fy = MathF.Floor(y);
        float ax = x - fx, ay = y - fy;
        int x0 = Clamp(fx, Width), x1 = Clamp(fx + 1, Width), y0 = Clamp(fy, Height), y1 = Clamp(fy + 1, Height);
        var top = Lerp(Texel(x0, y0), Texel(x1, y0), ax);
        var bottom = Lerp(Texel(x0, y1), Texel(x1, y1), ax);
        return Lerp(top, bottom, ay);
    }

    private static int Clamp(float texel, int size) => (int)System.Math.Clamp(texel, 0, size - 1);

    private static Color Lerp(Color a, Color b, float t) => t == 0 ? a : a + (b - a) * t;

    private Color Texel(int x, int y)
    {
        if (_glyphs != null) return new Color(1, 1, 1, _glyphs.Coverage[y * Width + x] / 255f);
        int i = (y * Width + x) * 4;
        return Color.FromBytes(_rgba![i], _rgba[i + 1], _rgba[i + 2], _rgba[i + 3]);
    }

    public void Dispose() { }
}
