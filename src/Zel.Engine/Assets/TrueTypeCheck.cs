using System.Buffers.Binary;

namespace Zel.Engine;

/// <summary>
/// Checks a TrueType font against its own bounds before it is read. The glyph reader (<see cref="RasterFont"/>)
/// relies on every offset and count in the file, so a truncated or damaged font is refused here, whole, rather
/// than failing glyph by glyph: the table directory, head, hhea, maxp, hmtx, cmap, loca, each glyph of glyf (its
/// points, flags and coordinates, its components and their loops) and the kerning table are checked.
/// Fonts with CFF outlines ("OTTO") get the directory and metric checks; their outline reader checks itself.
/// </summary>
public static class TrueTypeCheck
{
    // A glyph's box may be this many times the font's height: real fonts stay far below, and a damaged
    // box would otherwise ask the rasteriser for a bitmap of millions of pixels a side.
    private const int MaxGlyphBoxPerHeight = 16;
    private const int MaxComponentDepth = 16;

    /// <summary>Throws <see cref="InvalidDataException"/> saying what is wrong when the data is not a font the rasteriser can safely read.</summary>
    public static void Check(ReadOnlySpan<byte> font)
    {
        var f = new FontTables(font);
        var head = f.Table("head", 54, required: true);
        var hhea = f.Table("hhea", 36, required: true);
        var maxp = f.Table("maxp", 6, required: true);
        var hmtx = f.Table("hmtx", 0, required: true);
        var cmap = f.Table("cmap", 4, required: true);
        int glyphs = U16(maxp, 4);
        if (glyphs == 0) throw Bad("maxp", "the font has no glyphs");

        int ascent = I16(hhea, 4), descent = I16(hhea, 6);
        if (ascent - descent <= 0) throw Bad("hhea", $"ascent {ascent} and descent {descent} leave no line height");
        int longMetrics = U16(hhea, 34);
        if (longMetrics == 0 || longMetrics > glyphs) throw Bad("hhea", $"{longMetrics} horizontal metrics for {glyphs} glyphs");
        Need(hmtx, 4L * longMetrics + 2L * (glyphs - longMetrics), "hmtx", $"the metrics of {glyphs} glyphs");

        CheckCmap(cmap);
        if (f.Table("kern", 0, required: false) is { } kern) CheckKern(kern);
        if (!f.IsCff)
        {
            int locFormat = I16(head, 50);
            if (locFormat is not (0 or 1)) throw Bad("head", $"unknown glyph location format {locFormat}");
            var loca = f.Table("loca", 0, required: true);
            var glyf = f.Table("glyf", 0, required: true);
            new GlyphCheck(loca, glyf, glyphs, locFormat == 1, (ascent - descent) * MaxGlyphBoxPerHeight).All();
        }
    }

    private static void CheckCmap(ReadOnlySpan<byte> cmap)
    {
        int count = U16(cmap, 2);
        Need(cmap, 4L + 8L * count, "cmap", $"{count} encoding records");
        for (int i = 0; i < count; i++)
        {
            long offset = BinaryPrimitives.ReadUInt32BigEndian(cmap[(4 + 8 * i + 4)..]);
            if (offset + 2 > cmap.Length) throw Bad("cmap", $"encoding {i} lies outside the table");
            CheckCmapSubtable(cmap[(int)offset..], i);
        }
    }

    private static void CheckCmapSubtable(ReadOnlySpan<byte> t, int index)
    {
        string where = $"cmap encoding {index}";
        switch (U16(t, 0))
        {
            case 0:
                Need(t, 6 + 256, where, "a byte encoding table");
                break;
            case 4:
                Need(t, 14, where, "its header");
                int segX2 = U16(t, 6);
                if (segX2 % 2 != 0) throw Bad(where, "an odd segment count");
                long rangeStart = 16L + 3L * segX2;
                Need(t, rangeStart + segX2, where, $"{segX2 / 2} segments");
                CheckSegmentSearch(t, segX2 / 2, where);
                for (int s = 0; s < segX2; s += 2)
                {
                    int end = U16(t, 14 + s), start = U16(t, 16 + segX2 + s), rangeOffset = U16(t, (int)rangeStart + s);
                    if (start > end) throw Bad(where, $"segment {s / 2} starts after it ends");
                    // The glyph index of each code point is read at the range offset, counted from the offset itself.
                    long indices = rangeStart + s + rangeOffset + 2L * (end - start) + 2;
                    if (rangeOffset != 0 && indices > t.Length) Need(t, indices, where, $"the glyph indices of segment {s / 2}");
                }
                break;
            case 6:
                Need(t, 10, where, "its header");
                Need(t, 10L + 2L * U16(t, 8), where, "its glyph indices");
                break;
            case 12 or 13:
                Need(t, 16, where, "its header");
                Need(t, 16L + 12L * BinaryPrimitives.ReadUInt32BigEndian(t[12..]), where, "its groups");
                break;
        }
    }

    // The rasteriser finds a code point's segment by a binary search steered by the subtable's own search
    // fields; the path that always goes right reaches furthest, and must end on a segment.
    private static void CheckSegmentSearch(ReadOnlySpan<byte> t, int segments, string where)
    {
        long step = U16(t, 8) >> 1, levels = System.Math.Min(U16(t, 10), 17), shift = U16(t, 12) >> 1;
        long search = 14 + 2 * shift - 2;
        Need(t, search + 4, where, "its search fields");
        for (int i = 0; i < levels; i++)
        {
            step >>= 1;
            Need(t, search + 2 * step + 2, where, "its search fields");
            search += 2 * step;
        }
        if ((search + 2 - 14) / 2 >= segments) throw Bad(where, $"its search fields lead past its {segments} segments");
    }

    private static void CheckKern(ReadOnlySpan<byte> kern)
    {
        if (kern.Length < 4 || U16(kern, 2) < 1) return; // no subtable: the rasteriser reads nothing more
        Need(kern, 18, "kern", "its first subtable");
        if (U16(kern, 8) != 1) return; // only horizontal pair kerning is read
        Need(kern, 18L + 6L * U16(kern, 10), "kern", $"{U16(kern, 10)} pairs");
    }

    internal static int U16(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadUInt16BigEndian(s[at..]);
    internal static int I16(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadInt16BigEndian(s[at..]);

    internal static void Need(ReadOnlySpan<byte> table, long length, string where, string what)
    {
        if (length > table.Length) throw Bad(where, $"{what} need {length} bytes, the table has {table.Length}");
    }

    // The glyph checks run for every glyph of a font (tens of thousands in a CJK one): their messages are
    // made only when a check fails.
    private static string GlyphWhere(int g) => $"glyf glyph {g}";

    internal static InvalidDataException Bad(string where, string problem) => new($"damaged font: {where}: {problem}");

    /// <summary>The table directory, each table checked to lie inside the file.</summary>
    private readonly ref struct FontTables
    {
        private readonly ReadOnlySpan<byte> _font;
        private readonly int _count;

        public FontTables(ReadOnlySpan<byte> font)
        {
            _font = font;
            if (font.Length < 12) throw Bad("header", $"{font.Length} bytes are too few for a font");
            uint tag = BinaryPrimitives.ReadUInt32BigEndian(font);
            if (tag == 0x74746366) throw new InvalidDataException("Font collections (.ttc) cannot be loaded; use a single .ttf or .otf font");
            if (tag != 0x00010000 && tag != 0x74727565 && tag != 0x4F54544F) throw new InvalidDataException("The data is not a TrueType or OpenType font");
            IsCff = tag == 0x4F54544F;
            _count = U16(font, 4);
            Need(font, 12L + 16L * _count, "table directory", $"{_count} tables");
            for (int i = 0; i < _count; i++)
            {
                var record = font.Slice(12 + 16 * i, 16);
                long offset = BinaryPrimitives.ReadUInt32BigEndian(record[8..]), length = BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
                if (offset + length > font.Length)
                    throw Bad(System.Text.Encoding.ASCII.GetString(record[..4]), $"the table (offset {offset}, length {length}) lies outside the {font.Length}-byte file");
            }
        }

        public bool IsCff { get; }

        public ReadOnlySpan<byte> Table(string tag, int minLength, bool required)
        {
            uint want = BinaryPrimitives.ReadUInt32BigEndian(System.Text.Encoding.ASCII.GetBytes(tag));
            for (int i = 0; i < _count; i++)
            {
                var record = _font.Slice(12 + 16 * i, 16);
                if (BinaryPrimitives.ReadUInt32BigEndian(record) != want) continue;
                var table = _font.Slice((int)BinaryPrimitives.ReadUInt32BigEndian(record[8..]), (int)BinaryPrimitives.ReadUInt32BigEndian(record[12..]));
                Need(table, minLength, tag, "its fields");
                return table;
            }
            if (required) throw Bad(tag, "the table is missing");
            return default;
        }
    }

    /// <summary>Every glyph of glyf as loca places it: its outline's counts against its bytes, components against loops.</summary>
    private readonly ref struct GlyphCheck(ReadOnlySpan<byte> loca, ReadOnlySpan<byte> glyf, int count, bool longOffsets, int maxBox)
    {
        private readonly ReadOnlySpan<byte> _loca = loca, _glyf = glyf;

        public void All()
        {
            Need(_loca, (count + 1L) * (longOffsets ? 4 : 2), "loca", $"the locations of {count} glyphs");
            // 0 unseen, 1 being followed through its components, 2 done.
            var state = new byte[count];
            for (int g = 0; g < count; g++) Visit(g, state, 0);
        }

        private long Offset(int g) => longOffsets ? BinaryPrimitives.ReadUInt32BigEndian(_loca[(4 * g)..]) : 2L * U16(_loca, 2 * g);

        private void Visit(int g, byte[] state, int depth)
        {
            if (state[g] == 2) return;
            if (state[g] == 1) throw Bad("glyf", $"glyph {g} is made of itself through its components");
            if (depth > MaxComponentDepth) throw Bad("glyf", $"glyph {g} nests components more than {MaxComponentDepth} deep");
            state[g] = 1;
            long start = Offset(g), end = Offset(g + 1);
            if (start > end || end > _glyf.Length) throw Bad("glyf", $"glyph {g} (bytes {start} to {end}) lies outside the {_glyf.Length}-byte table");
            if (end - start > 0)
            {
                var glyph = _glyf.Slice((int)start, (int)(end - start));
                if (glyph.Length < 10) Need(glyph, 10, GlyphWhere(g), "its header");
                int xMin = I16(glyph, 2), yMin = I16(glyph, 4), xMax = I16(glyph, 6), yMax = I16(glyph, 8);
                if (xMax - xMin > maxBox || yMax - yMin > maxBox) throw Bad(GlyphWhere(g), $"its box {xMax - xMin}x{yMax - yMin} is out of all proportion to the font");
                int contours = I16(glyph, 0);
                if (contours >= 0) Simple(glyph, contours, g);
                else Components(glyph, g, state, depth);
            }
            state[g] = 2;
        }

        // The bytes one point's x and y take together, by its flag's size bits (flag & 0x36): x one byte (2) or
        // repeated (16), y one byte (4) or repeated (32), else two bytes each. A table, for the inner loop.
        private static readonly byte[] PointBytes = MakePointBytes();

        private static byte[] MakePointBytes()
        {
            var table = new byte[0x37];
            for (int flag = 0; flag < table.Length; flag++)
                table[flag] = (byte)(((flag & 2) != 0 ? 1 : (flag & 16) != 0 ? 0 : 2) + ((flag & 4) != 0 ? 1 : (flag & 32) != 0 ? 0 : 2));
            return table;
        }

        private static void Simple(ReadOnlySpan<byte> glyph, int contours, int g)
        {
            int at = 10 + 2 * contours;
            if (at + 2L > glyph.Length) Need(glyph, at + 2L, GlyphWhere(g), $"{contours} contour ends");
            int points = contours == 0 ? 0 : U16(glyph, at - 2) + 1;
            at += 2 + U16(glyph, at);
            // Flags repeat; each says how many bytes its point's x and y take.
            long coordinateBytes = 0;
            var flags = at < glyph.Length ? glyph[at..] : default;
            int read = 0;
            for (int p = 0; p < points;)
            {
                if (read >= flags.Length) Need(glyph, at + read + 1L, GlyphWhere(g), $"the flags of {points} points");
                int flag = flags[read++], repeat = 1;
                if ((flag & 8) != 0)
                {
                    if (read >= flags.Length) Need(glyph, at + read + 1L, GlyphWhere(g), $"the flags of {points} points");
                    repeat += flags[read++];
                }
                repeat = System.Math.Min(repeat, points - p);
                coordinateBytes += repeat * PointBytes[flag & 0x36];
                p += repeat;
            }
            at += read;
            if (at + coordinateBytes > glyph.Length) Need(glyph, at + coordinateBytes, GlyphWhere(g), $"the coordinates of {points} points");
        }

        private void Components(ReadOnlySpan<byte> glyph, int g, byte[] state, int depth)
        {
            int at = 10;
            while (true)
            {
                if (at + 4L > glyph.Length) Need(glyph, at + 4L, GlyphWhere(g), "a component");
                int flags = U16(glyph, at), index = U16(glyph, at + 2);
                if (index >= count) throw Bad(GlyphWhere(g), $"a component names glyph {index} of {count}");
                at += 4 + ((flags & 1) != 0 ? 4 : 2) + ((flags & 8) != 0 ? 2 : (flags & 0x40) != 0 ? 4 : (flags & 0x80) != 0 ? 8 : 0);
                if (at > glyph.Length) Need(glyph, at, GlyphWhere(g), "a component's placement");
                Visit(index, state, depth + 1);
                if ((flags & 0x20) == 0) return;
            }
        }
    }
}
