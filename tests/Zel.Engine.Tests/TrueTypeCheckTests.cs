/*
 * Feeds the font check byte-level damage and whole fonts, and checks that a bundle holding a
 * damaged font still yields a usable one. Each damage case edits a private copy of one font in
 * memory, and the check must throw InvalidDataException with a message containing the expected
 * words. The helpers at the end find tables through the copy's own directory and write big-endian
 * values at fixed offsets in them, so they need a font whose directory and locations are still
 * readable when they start.
 */
using System.Buffers.Binary;
using System.Text;

namespace Zel.Engine.Tests;

/// <summary>Damaged copies of a real font: each lie about an offset, a length or a count is caught before the glyph reader reads it.</summary>
public sealed class TrueTypeCheckTests
{
    /// <summary>
    /// Shared by every test here, so a test copies it before writing to it.
    /// </summary>
    private static readonly byte[] Font = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures", "LatinOnly.ttf"));

    /// <summary>
    /// Each row is a name, an edit, a length to cut to (0 keeps the whole file) and words the error
    /// must contain. Field 12 of a directory record is the table's length: setting glyf's to the
    /// file length overruns the file, since the table does not start at 0. In the box case 0x8000
    /// reads back as -32768 and 0x7FFF as 32767, a width of 65535 units.
    /// </summary>
    public static TheoryData<string, Action<byte[]>, int, string> Damages => new()
    {
        { "cut in half", _ => { }, Font.Length / 2, "lies outside the" },
        { "glyf table longer than the file", f => SetRecord(f, "glyf", 12, (uint)f.Length), 0, "glyf: the table" },
        { "too many tables", f => BinaryPrimitives.WriteUInt16BigEndian(f.AsSpan(4), 4000), 0, "table directory" },
        { "more horizontal metrics than glyphs", f => Put16(f, "hhea", 34, 60000), 0, "hhea" },
        { "no line height", f => { Put16(f, "hhea", 4, 0); Put16(f, "hhea", 6, 0); }, 0, "no line height" },
        { "more glyphs than metrics", f => Put16(f, "maxp", 4, 60000), 0, "hmtx: the metrics of 60000 glyphs" },
        { "fewer locations than glyphs", f => SetRecord(f, "loca", 12, 10), 0, "loca: the locations of" },
        { "glyph located past glyf", f => PutLoca(f, 2, 0x7FFF), 0, "glyf: glyph 1" },
        { "cmap encoding outside the table", f => Put32(f, "cmap", 8, 100000), 0, "cmap: encoding 0" },
        { "cmap search leading past the segments", f => Put16(f, "cmap", CmapFormat4(f) + 12, 4000), 0, "search fields" },
        { "glyph with more points than bytes", f => SetLastContourEnd(f, 30000), 0, "points" },
        { "glyph whose flags ask for more coordinates than it holds", LongCoordinates, 0, "the coordinates of" },
        { "glyph made of itself", f => MakeSelfComponent(f), 0, "made of itself" },
        { "glyph box out of proportion", f => { PutGlyph16(f, FirstOutlinedGlyph(f), 2, 0x8000); PutGlyph16(f, FirstOutlinedGlyph(f), 6, 0x7FFF); }, 0, "out of all proportion" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_font_is_refused_naming_the_table(string _, Action<byte[]> damage, int cutTo, string expected)
    {
        var font = Font.ToArray();
        damage(font);
        // Cutting comes after the edit, so an edit can still reach all tables.
        if (cutTo > 0) font = font[..cutTo];

        var e = Assert.Throws<InvalidDataException>(() => TrueTypeCheck.Check(font));

        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void Whole_fonts_pass()
    {
        TrueTypeCheck.Check(Font);
        // Climbs from the test's output folder towards the root until a parent holds the sample;
        // passing means only that neither check throws.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var sample = Path.Combine(dir.FullName, "samples/skidlane/bundles/fonts/WenQuanYiMicroHei.ttf");
            if (File.Exists(sample)) { TrueTypeCheck.Check(File.ReadAllBytes(sample)); return; }
        }
        Assert.Fail("the sample font was not found above the test folder");
    }

    [Fact]
    public void A_damaged_font_in_a_bundle_is_named_and_its_text_falls_back_to_the_default_font()
    {
        using var dir = new TempFolder();
        using var engine = new Engine(new HeadlessBackend(64, 64, manualClock: true));
        var damaged = Font.ToArray();
        // Entry 2 is where glyph 1 ends, so this glyph now runs past glyf.
        PutLoca(damaged, 2, 0x7FFF);
        new BundleWriter().AddFont("Title", damaged).Write(dir.File("fonts.data"));
        var errors = new List<string>();
        // The event is static: the listener is added before the bundle is opened, to hear errors
        // from opening or loading, and removed in the finally so it does not outlive the test.
        ConsoleLog.LineLogged += Listen;
        try
        {
            var font = Bundle.Open(dir.File("fonts.data")).LoadAsset<FontAsset>("title")!;

            // The very same object is expected, not an equal font.
            Assert.Same(engine.Backend.Graphics.DefaultFont, font.Data);
            Assert.Contains(errors, l => l.Contains("fonts.data") && l.Contains("'Title'") && l.Contains("default font"));
        }
        finally { ConsoleLog.LineLogged -= Listen; }

        void Listen(LogLevel level, string text) => errors.Add(text);
    }

    /// <summary>
    /// Directory records start at byte 12 and take 16 bytes each: tag at 0, offset at 8, length at
    /// 12. The third record is thus at 44, its offset field at 52.
    /// </summary>
    private static (int Offset, int Length) Table(byte[] f, string tag)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(4));
        for (int i = 0; i < count; i++)
            if (Encoding.ASCII.GetString(f, 12 + 16 * i, 4) == tag)
                return ((int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(12 + 16 * i + 8)), (int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(12 + 16 * i + 12)));
        throw new InvalidOperationException($"no {tag} table");
    }

    private static void SetRecord(byte[] f, string tag, int field, uint value)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(4));
        for (int i = 0; i < count; i++)
            if (Encoding.ASCII.GetString(f, 12 + 16 * i, 4) == tag) BinaryPrimitives.WriteUInt32BigEndian(f.AsSpan(12 + 16 * i + field), value);
    }

    private static void Put16(byte[] f, string tag, int at, int value) => BinaryPrimitives.WriteUInt16BigEndian(f.AsSpan(Table(f, tag).Offset + at), (ushort)value);
    private static void Put32(byte[] f, string tag, int at, uint value) => BinaryPrimitives.WriteUInt32BigEndian(f.AsSpan(Table(f, tag).Offset + at), value);

    private static bool LongLoca(byte[] f) => BinaryPrimitives.ReadInt16BigEndian(f.AsSpan(Table(f, "head").Offset + 50)) == 1;

    /// <summary>
    /// Gives a byte offset within glyf in either format; short entries hold half of it. Glyph g
    /// spans from entry g to entry g + 1.
    /// </summary>
    private static int Loca(byte[] f, int glyph) => LongLoca(f)
        ? (int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(Table(f, "loca").Offset + 4 * glyph))
        : 2 * BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(Table(f, "loca").Offset + 2 * glyph));

    // Sets the location entry of a glyph, in the units of the font's location format (short: half the offset).
    private static void PutLoca(byte[] f, int glyph, uint value)
    {
        // Doubling makes one value mean the same place in both formats: 0x7FFF gives byte 65534.
        if (LongLoca(f)) Put32(f, "loca", 4 * glyph, value * 2);
        else Put16(f, "loca", 2 * glyph, (int)value);
    }

    /// <summary>
    /// A positive contour count means a simple outline, not a composite. Sixteen bytes are the
    /// least the edits need: a 10-byte header plus one component of 6, or 14 bytes before the flags
    /// and two points.
    /// </summary>
    private static int FirstOutlinedGlyph(byte[] f)
    {
        for (int g = 0; ; g++)
            if (Loca(f, g + 1) - Loca(f, g) >= 16 && BinaryPrimitives.ReadInt16BigEndian(f.AsSpan(Table(f, "glyf").Offset + Loca(f, g))) > 0) return g;
    }

    // One contour whose flags (one byte a point, no repeats) fill the glyph, each asking two bytes for x and two for y.
    private static void LongCoordinates(byte[] f)
    {
        // The 14 bytes are the header (10), one contour end (2) and the instruction length (2). A
        // 40-byte glyph gets 26 points, whose zero flags use up the glyph while asking for 104
        // bytes of coordinates.
        int g = FirstOutlinedGlyph(f), length = Loca(f, g + 1) - Loca(f, g), points = length - 14;
        PutGlyph16(f, g, 0, 1);
        PutGlyph16(f, g, 10, points - 1);
        PutGlyph16(f, g, 12, 0);
        f.AsSpan(Table(f, "glyf").Offset + Loca(f, g) + 14, points).Clear();
    }

    private static void PutGlyph16(byte[] f, int glyph, int at, int value) =>
        BinaryPrimitives.WriteUInt16BigEndian(f.AsSpan(Table(f, "glyf").Offset + Loca(f, glyph) + at), (ushort)value);

    /// <summary>
    /// Contour ends are 2-byte point indexes from byte 10, and the last one sets the point count:
    /// 30000 means 30001 points.
    /// </summary>
    private static void SetLastContourEnd(byte[] f, int end)
    {
        int g = FirstOutlinedGlyph(f);
        int contours = BinaryPrimitives.ReadInt16BigEndian(f.AsSpan(Table(f, "glyf").Offset + Loca(f, g)));
        PutGlyph16(f, g, 10 + 2 * (contours - 1), end);
    }

    private static void MakeSelfComponent(byte[] f)
    {
        // Found once, before the writes: with a contour count of -1 the glyph would no longer
        // match the search.
        int g = FirstOutlinedGlyph(f);
        PutGlyph16(f, g, 0, 0xFFFF);      // contours -1: a composite
        PutGlyph16(f, g, 10, 0x0002);     // flags: xy offsets, byte arguments, no more components
        PutGlyph16(f, g, 12, g);          // the component is the glyph itself
    }

    /// <summary>
    /// The result is relative to the cmap table, as Put16 expects. Encoding records start at byte
    /// 4, 8 bytes each, with the subtable's offset in their last 4.
    /// </summary>
    private static int CmapFormat4(byte[] f)
    {
        var (cmap, _) = Table(f, "cmap");
        int count = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(cmap + 2));
        for (int i = 0; i < count; i++)
        {
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(cmap + 4 + 8 * i + 4));
            if (BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(cmap + offset)) == 4) return offset;
        }
        throw new InvalidOperationException("no format 4 cmap");
    }
}
