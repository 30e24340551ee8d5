/*
 * Turns triangles into pixels held in memory, so a frame can be read back without a window. Clear
 * starts a frame; Triangle and PushMask then both go through Cover, which finds the covered pixels
 * and hands each to a struct action that either blends a colour or raises the pixel's mask count.
 * Colour reaches only pixels whose count equals the current mask depth, so draws, pushes and pops
 * must arrive in their intended order.
 */
using System.Numerics;

namespace Zel.Engine;

/// <summary>
/// A small software rasterizer for the headless backend: textured, tinted triangles with nearest
/// sampling and alpha blending, a clip rectangle and nested shape masks. Written for correctness, not speed.
/// </summary>
internal sealed class SoftwareRaster
{
    private float[] _pixels = Array.Empty<float>();
    /// <summary>
    /// How many nested masks hold each pixel, counted from the outermost; a pixel outside one mask
    /// is not raised by those pushed inside it.
    /// </summary>
    private byte[] _stencil = Array.Empty<byte>();
    private int _maskDepth;

    public int Width { get; private set; }
    public int Height { get; private set; }
    public Rect? Clip { get; set; }
    public int MaskDepth => _maskDepth;

    /// <summary>
    /// A side of zero or less becomes 1. The buffers start blank but the mask depth and clip carry
    /// over, so Clear must run before the next draw.
    /// </summary>
    public void Resize(int width, int height)
    {
        if (width > EngineSettings.MaxScreenSide || height > EngineSettings.MaxScreenSide)
            throw new ArgumentOutOfRangeException(nameof(width), $"A {width}x{height} screen is larger than {EngineSettings.MaxScreenSide}x{EngineSettings.MaxScreenSide}");
        Width = System.Math.Max(1, width);
        Height = System.Math.Max(1, height);
        _pixels = new float[Width * Height * 4];
        _stencil = new byte[Width * Height];
    }

    public void Clear(Color c)
    {
        for (int i = 0; i < _pixels.Length; i += 4) { _pixels[i] = c.R; _pixels[i + 1] = c.G; _pixels[i + 2] = c.B; _pixels[i + 3] = c.A; }
        Array.Clear(_stencil);
        _maskDepth = 0;
        Clip = null;
    }

    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return new Color(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
    }

    public byte[] ToRgba()
    {
        var rgba = new byte[Width * Height * 4];
        // Blended colours may lie outside 0..1, so they are clamped here, after scaling, or the
        // cast to byte would wrap.
        for (int i = 0; i < rgba.Length; i++) rgba[i] = (byte)System.Math.Clamp((int)MathF.Round(_pixels[i] * 255f), 0, 255);
        return rgba;
    }

    public void PushMask(ReadOnlySpan<Vertex2D> shape, ReadOnlySpan<int> indices)
    {
        if (_maskDepth == byte.MaxValue) throw new InvalidOperationException("Masks are nested too deeply");
        // Only pixels at the old depth are raised, so one under two overlapping triangles of the
        // shape still counts once.
        var raise = new RaiseStencil((byte)_maskDepth);
        for (int t = 0; t + 2 < indices.Length; t += 3)
            Cover(shape[indices[t]].Position, shape[indices[t + 1]].Position, shape[indices[t + 2]].Position, ref raise);
        _maskDepth++;
    }

    public void PopMask()
    {
        if (_maskDepth == 0) return;
        byte depth = (byte)_maskDepth;
        // Pixels in the innermost mask fall back to the one around it: when the second of two
        // masks is popped, 2 becomes 1, while 1 and 0 stay.
        for (int i = 0; i < _stencil.Length; i++) if (_stencil[i] == depth) _stencil[i]--;
        _maskDepth--;
    }

    public void Triangle(HeadlessTexture? texture, in Vertex2D a, in Vertex2D b, in Vertex2D c)
    {
        var shade = new Shade(texture, a, b, c);
        Cover(a.Position, b.Position, c.Position, ref shade);
    }

    /// <summary>What happens to a covered pixel; a struct so that drawing allocates nothing.</summary>
    private interface IPixelAction
    {
        void Apply(SoftwareRaster raster, int x, int y, float wa, float wb, float wc);
    }

    /// <summary>Marks pixels inside the current masks as inside one more.</summary>
    private readonly struct RaiseStencil(byte inside) : IPixelAction
    {
        public void Apply(SoftwareRaster raster, int x, int y, float wa, float wb, float wc)
        {
            int i = y * raster.Width + x;
            if (raster._stencil[i] == inside) raster._stencil[i] = (byte)(inside + 1);
        }
    }

    /// <summary>Blends the interpolated, textured colour into pixels inside every current mask.</summary>
    private readonly struct Shade(HeadlessTexture? texture, Vertex2D a, Vertex2D b, Vertex2D c) : IPixelAction
    {
        public void Apply(SoftwareRaster raster, int x, int y, float wa, float wb, float wc)
        {
            int p = y * raster.Width + x;
            // A lower count means that at least one current mask leaves this pixel out; with no
            // masks both sides are 0 and every pixel passes.
            if (raster._stencil[p] != raster._maskDepth) return;
            var col = new Color(
                a.Color.R * wa + b.Color.R * wb + c.Color.R * wc,
                a.Color.G * wa + b.Color.G * wb + c.Color.G * wc,
                a.Color.B * wa + b.Color.B * wb + c.Color.B * wc,
                a.Color.A * wa + b.Color.A * wb + c.Color.A * wc);
            if (texture != null) col *= texture.Sample(a.UV * wa + b.UV * wb + c.UV * wc);
            raster.Blend(p * 4, col);
        }
    }

    private void Blend(int i, Color src)
    {
        // Half-transparent white over opaque black gives 0.5 in each colour channel and an alpha
        // of 0.5 + 1 * 0.5 = 1.
        float a = System.Math.Clamp(src.A, 0f, 1f), inv = 1f - a;
        _pixels[i] = src.R * a + _pixels[i] * inv;
        _pixels[i + 1] = src.G * a + _pixels[i + 1] * inv;
        _pixels[i + 2] = src.B * a + _pixels[i + 2] * inv;
        _pixels[i + 3] = a + _pixels[i + 3] * inv;
    }

    /// <summary>Visits every pixel whose centre lies inside the triangle (top-left fill rule), within the clip.</summary>
    private void Cover<TAction>(Vector2 a, Vector2 b, Vector2 c, ref TAction action) where TAction : struct, IPixelAction
    {
        float area = Edge(a, b, c);
        // A triangle with almost no area covers nothing, and its area could not serve as the
        // divisor below.
        if (MathF.Abs(area) < 1e-8f) return;
        float minX = MathF.Min(a.X, MathF.Min(b.X, c.X)), maxX = MathF.Max(a.X, MathF.Max(b.X, c.X));
        float minY = MathF.Min(a.Y, MathF.Min(b.Y, c.Y)), maxY = MathF.Max(a.Y, MathF.Max(b.Y, c.Y));
        float clipX0 = 0, clipY0 = 0, clipX1 = Width, clipY1 = Height;
        if (Clip is { } r) { clipX0 = MathF.Max(0, r.X); clipY0 = MathF.Max(0, r.Y); clipX1 = MathF.Min(Width, r.XMax); clipY1 = MathF.Min(Height, r.YMax); }
        // The last column is inclusive, hence the minus 1: a clip from 10 to 20 visits columns 10
        // to 19. A clip wholly off the screen leaves an empty range.
        int x0 = (int)MathF.Max(clipX0, MathF.Floor(minX)), x1 = (int)MathF.Min(clipX1 - 1, MathF.Ceiling(maxX));
        int y0 = (int)MathF.Max(clipY0, MathF.Floor(minY)), y1 = (int)MathF.Min(clipY1 - 1, MathF.Ceiling(maxY));
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                // Each weight belongs to the corner opposite its edge, and the three add up to 1.
                // Dividing by the signed area makes them positive inside for either winding.
                float w0 = Edge(b, c, p) / area, w1 = Edge(c, a, p) / area, w2 = Edge(a, b, p) / area;
                if (w0 < 0 || w1 < 0 || w2 < 0) continue;
                // A zero weight puts the centre exactly on an edge. Without this test both
                // triangles of a translucent quad would blend the pixels along their shared
                // diagonal.
                if ((w0 == 0 && !TopLeft(b, c, area)) || (w1 == 0 && !TopLeft(c, a, area)) || (w2 == 0 && !TopLeft(a, b, area))) continue;
                action.Apply(this, x, y, w0, w1, w2);
            }
    }

    /// <summary>
    /// Twice the signed area of the triangle a, b, p: for (0,0), (4,0), (0,4) it is 16, and
    /// swapping two corners makes it -16.
    /// </summary>
    private static float Edge(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);

    /// <summary>Pixels on a shared edge belong to one triangle only: the one for which it is a top or left edge.</summary>
    private static bool TopLeft(Vector2 from, Vector2 to, float area)
    {
        var d = area > 0 ? to - from : from - to;
        return (d.Y == 0 && d.X < 0) || d.Y > 0;
    }
}
