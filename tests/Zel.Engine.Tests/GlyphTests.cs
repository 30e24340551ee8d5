using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Zel.Engine.Tests;

/// <summary>
/// Glyphs as the backends draw them, read back from the headless screen: the shapes of the fixture fonts
/// (Fixtures/make_shape_fonts.py) at size 100, where a font unit is a tenth of a pixel and the baseline lies 80
/// pixels below the top of the line.
/// </summary>
public sealed class GlyphTests
{
    private static readonly byte[] Ttf = Fixture("Shapes.ttf"), Otf = Fixture("Shapes.otf");

    private static byte[] Fixture(string name) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures", name));

    /// <summary>Draws the text white on black at the top-left corner and gives the screen.</summary>
    private static HeadlessGraphics Draw(byte[] font, string text, float size = 100)
    {
        var g = new HeadlessGraphics(200, 120);
        var data = g.LoadFont(font);
        g.BeginFrame(Color.Black);
        g.DrawText(data, text, Vector2.Zero, size, Color.White);
        g.EndFrame();
        return g;
    }

    private static float Ink(HeadlessGraphics g, int x, int y) => g.GetPixel(x, y).R;

    [Fact]
    public void A_pixel_is_as_bright_as_the_share_of_it_the_outline_covers()
    {
        // The square covers x 10.5 to 39.5 and rows 50.5 to 79.5: its edges halve pixels, its corners quarter them.
        var g = Draw(Ttf, "A");
        Assert.Equal(1f, Ink(g, 25, 65));
        Assert.Equal(1f, Ink(g, 11, 51));
        Assert.Equal(0.5f, Ink(g, 10, 65), 2);
        Assert.Equal(0.5f, Ink(g, 39, 65), 2);
        Assert.Equal(0.5f, Ink(g, 25, 50), 2);
        Assert.Equal(0.5f, Ink(g, 25, 79), 2);
        Assert.Equal(0.25f, Ink(g, 10, 50), 2);
        Assert.Equal(0.25f, Ink(g, 39, 79), 2);
        foreach (var (x, y) in new[] { (9, 65), (40, 65), (25, 49), (25, 80) }) Assert.Equal(0f, Ink(g, x, y));
    }

    [Fact]
    public void A_contour_wound_the_other_way_cuts_a_hole_and_overlapping_ones_stay_full()
    {
        var ring = Draw(Ttf, "B");
        Assert.Equal(1f, Ink(ring, 15, 55));
        Assert.Equal(0f, Ink(ring, 25, 65));                // the hole, (200, 100) to (300, 200)

        var overlap = Draw(Ttf, "C");
        Assert.Equal(1f, Ink(overlap, 25, 65));             // covered twice, still full
        Assert.Equal(1f, Ink(overlap, 15, 75));
        Assert.Equal(0f, Ink(overlap, 35, 75));             // beside both squares
    }

    /// <summary>Glyphs that must come out the same: the two fonts' outlines of one shape, and in the CFF font the
    /// charstring shortcuts against the plain moves, lines and curves they stand for.</summary>
    public static TheoryData<string, string, string, string, float> SameShapes => new()
    {
        { "otf", "A", "ttf", "A", 1 / 255f },   // hints, a hint mask, a local subroutine calling a global one
        { "otf", "B", "ttf", "B", 1 / 255f },   // hmoveto, rlineto, vlineto; the hole
        { "otf", "C", "ttf", "C", 1 / 255f },
        { "otf", "E", "ttf", "E", 1 / 255f },
        { "otf", "K", "ttf", "K", 1 / 255f },   // a TrueType composite: one glyph moved, another scaled
        { "otf", "D", "ttf", "D", 16 / 255f },  // cubic arcs against quadratic ones: each within a twentieth of a pixel of the circle
        { "otf", "F", "otf", "f", 0 },          // flex
        { "otf", "G", "otf", "g", 0 },          // hflex
        { "otf", "H", "otf", "h", 0 },          // hflex1
        { "otf", "I", "otf", "h", 0 },          // flex1
        { "otf", "J", "otf", "j", 0 },          // hhcurveto, vvcurveto, hvcurveto, vhcurveto, rcurveline
    };

    [Theory]
    [MemberData(nameof(SameShapes))]
    public void Outlines_of_one_shape_give_the_same_pixels(string font, string glyph, string otherFont, string other, float tolerance)
    {
        var a = Draw(font == "otf" ? Otf : Ttf, glyph);
        var b = Draw(otherFont == "otf" ? Otf : Ttf, other);
        float worst = 0, ink = 0;
        for (int y = 0; y < 100; y++)
            for (int x = 0; x < 100; x++)
            {
                worst = MathF.Max(worst, MathF.Abs(Ink(a, x, y) - Ink(b, x, y)));
                ink += Ink(a, x, y);
            }
        Assert.True(ink > 200, $"{font} '{glyph}' drew only {ink} pixels' worth of ink");
        Assert.True(worst <= tolerance + 1e-4f, $"{font} '{glyph}' and {otherFont} '{other}' differ by {worst * 255:0} of 255 at worst");
    }

    [Fact]
    public void A_charstring_that_breaks_a_rule_leaves_its_glyph_blank_and_says_why()
    {
        var warnings = new List<string>();
        void Listen(LogLevel level, string line) { if (line.Contains("CFF")) lock (warnings) warnings.Add(line); }
        ConsoleLog.LineLogged += Listen;
        try
        {
            // X's subroutine calls itself, Y calls one that does not exist, Z overfills the stack; A follows them.
            var g = Draw(Otf, "XYZ");
            for (int x = 0; x < 150; x++)
                for (int y = 0; y < 100; y++)
                    Assert.Equal(0f, Ink(g, x, y));
            Assert.Contains(warnings, w => w.Contains("more than 10 deep"));
            Assert.Contains(warnings, w => w.Contains("subroutine 99"));
            Assert.Contains(warnings, w => w.Contains("more than 48 numbers"));
            Assert.Equal(1f, Ink(Draw(Otf, "XYZA"), 175, 65));
        }
        finally { ConsoleLog.LineLogged -= Listen; }
    }

    [Fact]
    public void A_composite_that_multiplies_into_too_many_points_is_left_blank_and_the_rest_draws()
    {
        var warnings = new List<string>();
        void Listen(LogLevel level, string line) { if (line.Contains("65536 points")) lock (warnings) warnings.Add(line); }
        ConsoleLog.LineLogged += Listen;
        try
        {
            // M is two copies of two copies of ... a square, sixteen levels deep: 262,144 points from a few hundred bytes.
            var g = Draw(Ttf, "MA");
            for (int x = 0; x < 50; x++)
                for (int y = 0; y < 100; y++)
                    Assert.Equal(0f, Ink(g, x, y));
            Assert.Equal(1f, Ink(g, 75, 65));
            Assert.Single(warnings);
        }
        finally { ConsoleLog.LineLogged -= Listen; }
    }

    [Fact]
    public void A_cff_table_cut_short_is_refused_when_the_font_loads()
    {
        var font = Otf.ToArray();
        int tables = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (int i = 0; i < tables; i++)
            if (Encoding.ASCII.GetString(font, 12 + 16 * i, 4) == "CFF ")
                BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(12 + 16 * i + 12), 40);

        var e = Assert.Throws<InvalidDataException>(() => new HeadlessGraphics().LoadFont(font));
        Assert.Contains("CFF", e.Message);
    }

    [Fact]
    public void Code_points_a_font_lacks_come_from_the_default_font_and_those_no_font_has_show_as_a_question_mark()
    {
        var g = new HeadlessGraphics();
        var shapes = g.LoadFont(Ttf);
        Assert.Equal(g.DefaultFont.GetAdvance('x', 30), shapes.GetAdvance('x', 30));
        Assert.Equal(g.DefaultFont.GetAdvance('?', 30), shapes.GetAdvance(0x10FFFD, 30));
        Assert.Equal(50, shapes.GetAdvance('A', 100));
        // Advances grow with the size itself, not with the whole size the glyphs are drawn at.
        Assert.Equal(50.5f, shapes.GetAdvance('A', 101f), 3);
        Assert.Equal(0, shapes.GetAdvance('\n', 20));

        var screen = Draw(Ttf, "Ax");
        float ink = 0;
        for (int x = 50; x < 100; x++)
            for (int y = 0; y < 100; y++) ink += Ink(screen, x, y);
        Assert.True(ink > 100, "the default font's x was not drawn after the square");
    }
}
