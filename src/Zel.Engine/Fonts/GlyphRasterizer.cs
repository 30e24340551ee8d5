using System.Numerics;

namespace Zel.Engine;

/// <summary>
/// Turns a glyph outline into an 8-bit coverage image: each pixel holds how much of it the glyph covers. Curves
/// become short lines, each line adds the area it closes off to its right in every pixel row it crosses, and a
/// running sum along each row gives the coverage; contours of opposite direction cancel (holes), and where
/// contours overlap the sum is capped at full. The same outline at the same scale always gives the same image, in
/// a window and headless alike.
/// </summary>
internal sealed class GlyphRasterizer
{
    // Curves are split until no piece strays further than this many pixels from its chord.
    private const float Flatness = 0.05f;
    private const int MaxPieces = 256;

    private float[] _area = Array.Empty<float>();
    private byte[] _coverage = Array.Empty<byte>();
    private int _width, _height, _stride;
    private float _left, _top;

    /// <summary>The last image: <see cref="Width"/> × <see cref="Height"/> bytes, rows top to bottom.</summary>
    public ReadOnlySpan<byte> Coverage => _coverage.AsSpan(0, _width * _height);
    public int Width => _width;
    public int Height => _height;

    /// <summary>Pixels from the pen to the image's left edge, and from the baseline down to its top edge (negative above).</summary>
    public int Left { get; private set; }
    public int Top { get; private set; }

    /// <summary>Rasterises <paramref name="outline"/> (font units, y up) at <paramref name="scale"/> pixels per unit with
    /// the pen on the baseline at the origin. False when the image would be larger than <paramref name="maxSide"/> a side
    /// (a damaged glyph); an outline with no area gives an empty image.</summary>
    public bool Rasterize(GlyphOutline outline, float scale, int maxSide)
    {
        _width = _height = 0;
        Left = Top = 0;
        if (outline.IsEmpty) return true;
        // Control points hold each curve inside them, so their bounds hold the glyph.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in outline.Points)
        {
            var s = ToPixels(p, scale);
            min = Vector2.Min(min, s);
            max = Vector2.Max(max, s);
        }
        if (!float.IsFinite(min.X) || !float.IsFinite(min.Y) || !float.IsFinite(max.X) || !float.IsFinite(max.Y)) return false;
        double left = System.Math.Floor(min.X), top = System.Math.Floor(min.Y), right = System.Math.Ceiling(max.X), bottom = System.Math.Ceiling(max.Y);
        if (right - left > maxSide || bottom - top > maxSide) return false;
        int width = (int)(right - left), height = (int)(bottom - top);
        if (width <= 0 || height <= 0) return true;
        (_width, _height, _stride) = (width, height, width + 2);
        (Left, Top) = ((int)left, (int)top);
        (_left, _top) = ((float)left, (float)top);
        if (_area.Length < _stride * height) _area = new float[_stride * height];
        else Array.Clear(_area, 0, _stride * height);

        Trace(outline, scale);
        Accumulate();
        return true;
    }

    private static Vector2 ToPixels(Vector2 p, float scale) => new(p.X * scale, -p.Y * scale);

    private static Vector2 InBitmap(Vector2 p, float scale, Vector2 origin) => ToPixels(p, scale) - origin;

    private void Trace(GlyphOutline outline, float scale)
    {
        var verbs = outline.Verbs;
        var points = outline.Points;
        var origin = new Vector2(_left, _top);
        Vector2 start = default, pen = default;
        int at = 0;
        bool open = false;
        foreach (var verb in verbs)
        {
            switch (verb)
            {
                case GlyphOutline.Verb.Move:
                    if (open) Line(pen, start);
                    start = pen = InBitmap(points[at++], scale, origin);
                    open = true;
                    break;
                case GlyphOutline.Verb.Line:
                {
                    var to = InBitmap(points[at++], scale, origin);
                    Line(pen, to);
                    pen = to;
                    break;
                }
                case GlyphOutline.Verb.Quad:
                {
                    Vector2 c = InBitmap(points[at], scale, origin), to = InBitmap(points[at + 1], scale, origin);
                    at += 2;
                    Quad(pen, c, to);
                    pen = to;
                    break;
                }
                case GlyphOutline.Verb.Cubic:
                {
                    Vector2 c1 = InBitmap(points[at], scale, origin), c2 = InBitmap(points[at + 1], scale, origin), to = InBitmap(points[at + 2], scale, origin);
                    at += 3;
                    Cubic(pen, c1, c2, to);
                    pen = to;
                    break;
                }
            }
        }
        if (open) Line(pen, start);
    }

    // A quadratic piece strays at most |p0 - 2c + p1| / 8 from its chord; n pieces cut that by n².
    private void Quad(Vector2 p0, Vector2 c, Vector2 p1)
    {
        float bend = (p0 - 2 * c + p1).Length();
        int n = Pieces(bend / 8);
        var previous = p0;
        for (int i = 1; i <= n; i++)
        {
            float t = (float)i / n, u = 1 - t;
            var p = i == n ? p1 : u * u * p0 + 2 * u * t * c + t * t * p1;
            Line(previous, p);
            previous = p;
        }
    }

    // A cubic piece strays at most 3/4 of its larger second difference from its chord.
    private void Cubic(Vector2 p0, Vector2 c1, Vector2 c2, Vector2 p1)
    {
        float bend = MathF.Max((p0 - 2 * c1 + c2).Length(), (c1 - 2 * c2 + p1).Length());
        int n = Pieces(bend * 0.75f);
        var previous = p0;
        for (int i = 1; i <= n; i++)
        {
            float t = (float)i / n, u = 1 - t;
            var p = i == n ? p1 : u * u * u * p0 + 3 * u * u * t * c1 + 3 * u * t * t * c2 + t * t * t * p1;
            Line(previous, p);
            previous = p;
        }
    }

    private static int Pieces(float stray) =>
        stray <= Flatness ? 1 : (int)System.Math.Min(MaxPieces, MathF.Ceiling(MathF.Sqrt(stray / Flatness)));

    /// <summary>Adds a line's signed area: in each row it crosses, the pixels it passes through get the part of their
    /// row height it closes off to their right, and the pixel after them the rest, which the row's running sum carries on.</summary>
    private void Line(Vector2 from, Vector2 to)
    {
        if (from.Y == to.Y) return;
        float direction = 1;
        if (from.Y > to.Y) { (from, to) = (to, from); direction = -1; }
        float dxdy = (to.X - from.X) / (to.Y - from.Y);
        int firstRow = System.Math.Max(0, (int)MathF.Floor(from.Y)), lastRow = System.Math.Min(_height - 1, (int)MathF.Ceiling(to.Y) - 1);
        for (int row = firstRow; row <= lastRow; row++)
        {
            float y0 = MathF.Max(from.Y, row), y1 = MathF.Min(to.Y, row + 1);
            if (y1 <= y0) continue;
            float x0 = from.X + (y0 - from.Y) * dxdy, x1 = from.X + (y1 - from.Y) * dxdy;
            Row(row, x0, x1, (y1 - y0) * direction);
        }
    }

    private void Row(int row, float x0, float x1, float height)
    {
        if (x0 > x1) (x0, x1) = (x1, x0);
        x0 = System.Math.Clamp(x0, 0, _width);
        x1 = System.Math.Clamp(x1, 0, _width);
        var area = _area.AsSpan(row * _stride, _stride);
        int first = System.Math.Min((int)x0, _width - 1), last = System.Math.Min((int)x1, _width - 1);
        if (first == last)
        {
            float right = (x0 + x1) * 0.5f - first;
            area[first] += height * (1 - right);
            area[first + 1] += height * right;
            return;
        }
        float perX = height / (x1 - x0);
        for (int cell = first; cell <= last; cell++)
        {
            float a = MathF.Max(x0, cell), b = MathF.Min(x1, cell + 1);
            if (b <= a) continue;
            float part = (b - a) * perX, right = (a + b) * 0.5f - cell;
            area[cell] += part * (1 - right);
            area[cell + 1] += part * right;
        }
    }

    private void Accumulate()
    {
        if (_coverage.Length < _width * _height) _coverage = new byte[_width * _height];
        for (int y = 0; y < _height; y++)
        {
            var area = _area.AsSpan(y * _stride, _stride);
            var coverage = _coverage.AsSpan(y * _width, _width);
            float sum = 0;
            for (int x = 0; x < _width; x++)
            {
                sum += area[x];
                coverage[x] = (byte)(MathF.Min(1f, MathF.Abs(sum)) * 255f + 0.5f);
            }
        }
    }
}
