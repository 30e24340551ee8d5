using System.Buffers.Binary;
using System.Numerics;

namespace Zel.Engine;

/// <summary>
/// A font file read for drawing: its vertical metrics, the glyph of each code point (cmap), each glyph's advance
/// (hmtx) and outline (TrueType glyf, or CFF through <see cref="CffOutlines"/>). The file is checked whole by
/// <see cref="TrueTypeCheck"/> first, so every offset and count read here lies inside the data; outlines are still
/// bounded in points and size, since a damaged file can nest components to make a glyph of millions of points.
/// </summary>
internal sealed class FontFace
{
    /// <summary>A glyph with more points than this (its components included) is refused as damaged.</summary>
    public const int MaxGlyphPoints = 1 << 16;

    private readonly byte[] _data;
    private readonly int _hmtx, _longMetrics, _loca, _glyf, _glyfLength;
    private readonly bool _longOffsets;
    private readonly int _cmap, _cmapFormat, _cmapEnd;
    private readonly CffOutlines? _cff;
    // The raw points of the glyph being read, components included, before they become an outline.
    private readonly List<(float X, float Y, bool OnCurve)> _points = new();
    private readonly List<int> _contourEnds = new();
    private byte[] _flags = new byte[64];
    private int[] _xs = new int[64];

    public FontFace(byte[] data)
    {
        TrueTypeCheck.Check(data);
        _data = data;
        var head = Table("head");
        var hhea = Table("hhea");
        GlyphCount = U16(Table("maxp") + 4);
        Ascent = I16(hhea + 4);
        Descent = I16(hhea + 6);
        LineGap = I16(hhea + 8);
        _longMetrics = U16(hhea + 34);
        _hmtx = Table("hmtx");
        var cmap = TableRecord("cmap")!.Value;
        _cmapEnd = cmap.Offset + cmap.Length;
        (_cmap, _cmapFormat) = ChooseCmap(cmap.Offset);
        if (BinaryPrimitives.ReadUInt32BigEndian(data) == 0x4F54544F) // "OTTO": CFF outlines
            _cff = new CffOutlines(data, TableRecord("CFF ") ?? throw TrueTypeCheck.Bad("CFF", "the table is missing"), GlyphCount);
        else
        {
            _longOffsets = I16(head + 50) == 1;
            _loca = Table("loca");
            (_glyf, _glyfLength) = TableRecord("glyf")!.Value;
        }
    }

    public int GlyphCount { get; }

    /// <summary>Height above the baseline, in font units (hhea).</summary>
    public int Ascent { get; }

    /// <summary>Depth below the baseline, in font units, negative below it (hhea).</summary>
    public int Descent { get; }

    public int LineGap { get; }

    /// <summary>The font units from the highest ascent to the lowest descent: the span a font size names.</summary>
    public int Height => Ascent - Descent;

    /// <summary>The glyph of a code point; 0 (the font's missing glyph) when it has none.</summary>
    public int GlyphIndex(int codepoint)
    {
        if (_cmapFormat < 0 || codepoint < 0) return 0;
        int glyph = _cmapFormat switch
        {
            0 => codepoint < 256 ? _data[_cmap + 6 + codepoint] : 0,
            4 => Format4(codepoint),
            6 => Format6(codepoint),
            _ => Format12(codepoint, _cmapFormat == 13),
        };
        return glyph < GlyphCount ? glyph : 0;
    }

    /// <summary>A glyph's horizontal advance in font units.</summary>
    public int Advance(int glyph)
    {
        int metric = System.Math.Min(glyph, _longMetrics - 1);
        return U16(_hmtx + 4 * metric);
    }

    /// <summary>Reads a glyph's outline into <paramref name="outline"/> (cleared first), in font units, y up.
    /// Throws <see cref="InvalidDataException"/> for a glyph whose data cannot be drawn.</summary>
    public void ReadOutline(int glyph, GlyphOutline outline)
    {
        outline.Clear();
        if ((uint)glyph >= (uint)GlyphCount) return;
        if (_cff != null) { _cff.ReadOutline(glyph, outline); return; }
        _points.Clear();
        _contourEnds.Clear();
        AddGlyphPoints(glyph, Matrix3x2.Identity, 0);
        Trace(outline);
    }

    /// <summary>Appends a glyph's points (transformed) to <see cref="_points"/>, following its components.</summary>
    private void AddGlyphPoints(int glyph, Matrix3x2 transform, int depth)
    {
        var (start, length) = GlyphData(glyph);
        if (length == 0) return;
        int contours = I16(start);
        if (contours >= 0) AddSimple(start, length, contours, transform);
        else AddComponents(start, transform, depth);
    }

    private (int Start, int Length) GlyphData(int glyph)
    {
        long from = _longOffsets ? BinaryPrimitives.ReadUInt32BigEndian(_data.AsSpan(_loca + 4 * glyph)) : 2L * U16(_loca + 2 * glyph);
        long to = _longOffsets ? BinaryPrimitives.ReadUInt32BigEndian(_data.AsSpan(_loca + 4 * glyph + 4)) : 2L * U16(_loca + 2 * glyph + 2);
        // The check saw every glyph inside glyf.
        return ((int)(_glyf + from), (int)(to - from));
    }

    private void AddSimple(int at, int length, int contours, Matrix3x2 transform)
    {
        if (contours == 0) return;
        int ends = at + 10;
        int points = U16(ends + 2 * (contours - 1)) + 1;
        if (_points.Count + points > MaxGlyphPoints) throw TooManyPoints();
        int flagsAt = ends + 2 * contours + 2 + U16(ends + 2 * contours);
        // Flags first, expanded; then the x deltas, then the y deltas.
        int first = _points.Count;
        int p = flagsAt;
        if (_flags.Length < points) { _flags = new byte[points]; _xs = new int[points]; }
        var flags = _flags;
        for (int i = 0; i < points;)
        {
            byte flag = _data[p++];
            int repeat = (flag & 8) != 0 ? _data[p++] + 1 : 1;
            for (; repeat > 0 && i < points; repeat--) flags[i++] = flag;
        }
        var xs = _xs;
        int x = 0;
        for (int i = 0; i < points; i++)
        {
            byte f = flags[i];
            if ((f & 2) != 0) { int d = _data[p++]; x += (f & 16) != 0 ? d : -d; }
            else if ((f & 16) == 0) { x += I16(p); p += 2; }
            xs[i] = x;
        }
        int y = 0;
        for (int i = 0; i < points; i++)
        {
            byte f = flags[i];
            if ((f & 4) != 0) { int d = _data[p++]; y += (f & 32) != 0 ? d : -d; }
            else if ((f & 32) == 0) { y += I16(p); p += 2; }
            var v = Vector2.Transform(new Vector2(xs[i], y), transform);
            _points.Add((v.X, v.Y, (f & 1) != 0));
        }
        int previousEnd = -1;
        for (int c = 0; c < contours; c++)
        {
            int end = U16(ends + 2 * c);
            // An end before the last one would make a contour of no points, or run backwards: skip it.
            if (end <= previousEnd || end >= points) continue;
            _contourEnds.Add(first + end);
            previousEnd = end;
        }
    }

    private void AddComponents(int at, Matrix3x2 transform, int depth)
    {
        const int WordArgs = 1, XyValues = 2, Scale = 8, More = 0x20, XyScale = 0x40, TwoByTwo = 0x80, ScaledOffset = 0x800;
        if (depth > 16) throw TrueTypeCheck.Bad("glyf", "components nest too deep");
        int p = at + 10;
        // Point numbers of a component placed by points count from this glyph's first point.
        int glyphStart = _points.Count;
        while (true)
        {
            int flags = U16(p), glyph = U16(p + 2);
            p += 4;
            int a1, a2;
            if ((flags & WordArgs) != 0) { a1 = (flags & XyValues) != 0 ? I16(p) : U16(p); a2 = (flags & XyValues) != 0 ? I16(p + 2) : U16(p + 2); p += 4; }
            else { a1 = (flags & XyValues) != 0 ? (sbyte)_data[p] : _data[p]; a2 = (flags & XyValues) != 0 ? (sbyte)_data[p + 1] : _data[p + 1]; p += 2; }
            float xx = 1, xy = 0, yx = 0, yy = 1;
            if ((flags & Scale) != 0) { xx = yy = F2Dot14(p); p += 2; }
            else if ((flags & XyScale) != 0) { xx = F2Dot14(p); yy = F2Dot14(p + 2); p += 4; }
            else if ((flags & TwoByTwo) != 0) { xx = F2Dot14(p); xy = F2Dot14(p + 2); yx = F2Dot14(p + 4); yy = F2Dot14(p + 6); p += 8; }

            var local = new Matrix3x2(xx, xy, yx, yy, 0, 0);
            int before = _points.Count;
            AddGlyphPoints(glyph, local, depth + 1);
            Vector2 offset;
            if ((flags & XyValues) != 0)
            {
                offset = new Vector2(a1, a2);
                if ((flags & ScaledOffset) != 0) offset = Vector2.TransformNormal(offset, local);
            }
            else
            {
                // The component is placed so that its point a2 lands on the point a1 of what came before it.
                int parent = glyphStart + a1, child = before + a2;
                offset = parent < before && child < _points.Count
                    ? new Vector2(_points[parent].X - _points[child].X, _points[parent].Y - _points[child].Y)
                    : Vector2.Zero;
            }
            for (int i = before; i < _points.Count; i++)
            {
                var (px, py, on) = _points[i];
                var v = Vector2.Transform(new Vector2(px + offset.X, py + offset.Y), transform);
                _points[i] = (v.X, v.Y, on);
            }
            if ((flags & More) == 0) return;
        }
    }

    /// <summary>Turns the TrueType points into moves, lines and quadratic curves: two off-curve points in a row
    /// have an on-curve point halfway between them.</summary>
    private void Trace(GlyphOutline outline)
    {
        int start = 0;
        foreach (int end in _contourEnds)
        {
            int count = end - start + 1;
            if (count < 2) { start = end + 1; continue; }
            var firstPoint = _points[start];
            var lastPoint = _points[end];
            // The contour starts on its first on-curve point, or halfway between the first and last when neither is.
            Vector2 begin;
            int from;
            if (firstPoint.OnCurve) { begin = P(firstPoint); from = 1; }
            else if (lastPoint.OnCurve) { begin = P(lastPoint); from = 0; count--; }
            else { begin = (P(firstPoint) + P(lastPoint)) * 0.5f; from = 0; }
            outline.MoveTo(begin);
            Vector2? control = null;
            for (int k = from; k < count; k++)
            {
                var point = _points[start + k];
                var at = P(point);
                if (point.OnCurve)
                {
                    if (control is { } c) outline.QuadTo(c, at); else outline.LineTo(at);
                    control = null;
                }
                else
                {
                    if (control is { } c) outline.QuadTo(c, (c + at) * 0.5f);
                    control = at;
                }
            }
            if (control is { } last) outline.QuadTo(last, begin);
            else outline.LineTo(begin);
            start = end + 1;
        }
        static Vector2 P((float X, float Y, bool OnCurve) p) => new(p.X, p.Y);
    }

    private static InvalidDataException TooManyPoints() =>
        TrueTypeCheck.Bad("glyf", $"a glyph's components add up to more than {MaxGlyphPoints} points");

    // The Unicode subtable to read: a full-range one (format 12 or 13) first, then the BMP's (4), then the small forms.
    private (int Offset, int Format) ChooseCmap(int cmap)
    {
        int count = U16(cmap + 2);
        int best = -1, bestFormat = -1, bestRank = 0;
        for (int i = 0; i < count; i++)
        {
            int platform = U16(cmap + 4 + 8 * i), encoding = U16(cmap + 4 + 8 * i + 2);
            bool unicode = platform == 0 || platform == 3 && encoding is 1 or 10;
            if (!unicode) continue;
            int offset = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(_data.AsSpan(cmap + 4 + 8 * i + 4));
            int format = U16(offset);
            int rank = format switch { 12 => 5, 13 => 4, 4 => 3, 6 => 2, 0 => 1, _ => 0 };
            if (rank > bestRank) (best, bestFormat, bestRank) = (offset, format, rank);
        }
        return (best, bestFormat);
    }

    private int Format4(int codepoint)
    {
        if (codepoint > 0xFFFF) return 0;
        int t = _cmap;
        int segments = U16(t + 6) / 2;
        int ends = t + 14, starts = ends + 2 * segments + 2, deltas = starts + 2 * segments, ranges = deltas + 2 * segments;
        int lo = 0, hi = segments - 1;
        // The first segment whose end is at or past the code point.
        while (lo < hi)
        {
            int mid = (lo + hi) / 2;
            if (U16(ends + 2 * mid) < codepoint) lo = mid + 1; else hi = mid;
        }
        if (segments == 0 || U16(ends + 2 * lo) < codepoint) return 0;
        int start = U16(starts + 2 * lo);
        if (codepoint < start) return 0;
        int delta = U16(deltas + 2 * lo), range = U16(ranges + 2 * lo);
        if (range == 0) return (codepoint + delta) & 0xFFFF;
        long at = ranges + 2L * lo + range + 2L * (codepoint - start);
        if (at + 2 > _cmapEnd) return 0;
        int glyph = U16((int)at);
        return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
    }

    private int Format6(int codepoint)
    {
        int first = U16(_cmap + 6), count = U16(_cmap + 8);
        return codepoint >= first && codepoint < first + count ? U16(_cmap + 10 + 2 * (codepoint - first)) : 0;
    }

    private int Format12(int codepoint, bool sameGlyph)
    {
        uint groups = BinaryPrimitives.ReadUInt32BigEndian(_data.AsSpan(_cmap + 12));
        long lo = 0, hi = (long)groups - 1;
        while (lo <= hi)
        {
            long mid = (lo + hi) / 2;
            int g = _cmap + 16 + (int)(12 * mid);
            uint first = BinaryPrimitives.ReadUInt32BigEndian(_data.AsSpan(g)), last = BinaryPrimitives.ReadUInt32BigEndian(_data.AsSpan(g + 4));
            if ((uint)codepoint < first) hi = mid - 1;
            else if ((uint)codepoint > last) lo = mid + 1;
            else
            {
                uint glyph = BinaryPrimitives.ReadUInt32BigEndian(_data.AsSpan(g + 8));
                long index = sameGlyph ? glyph : glyph + ((uint)codepoint - first);
                return index < GlyphCount ? (int)index : 0;
            }
        }
        return 0;
    }

    private int Table(string tag) => TableRecord(tag)?.Offset ?? throw TrueTypeCheck.Bad(tag, "the table is missing");

    private (int Offset, int Length)? TableRecord(string tag)
    {
        uint want = BinaryPrimitives.ReadUInt32BigEndian(System.Text.Encoding.ASCII.GetBytes(tag));
        int count = U16(4);
        for (int i = 0; i < count; i++)
        {
            int record = 12 + 16 * i;
            if (BinaryPrimitives.ReadUInt32BigEndian(_data.AsSpan(record)) == want)
                return ((int)BinaryPrimitives.ReadUInt32BigEndian(_data.AsSpan(record + 8)), (int)BinaryPrimitives.ReadUInt32BigEndian(_data.AsSpan(record + 12)));
        }
        return null;
    }

    private int U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(_data.AsSpan(at));
    private int I16(int at) => BinaryPrimitives.ReadInt16BigEndian(_data.AsSpan(at));
    private float F2Dot14(int at) => I16(at) / 16384f;
}
