using System.Numerics;
using Zel.Engine;
using Zel.Engine.UI;

namespace UITests;

public sealed class TextTests
{
    [Theory]
    [InlineData("<color=red>a</color>b", "ab")]
    [InlineData("<b>bold</b> <i>it</i> <size=20>big</size>", "bold it big")]
    [InlineData("<color=#00ff0080>x</color>", "x")]
    [InlineData("<b>unclosed", "<b>unclosed")]
    [InlineData("<foo>unknown</foo>", "<foo>unknown</foo>")]
    [InlineData("<color=nocolour>x</color>", "<color=nocolour>x</color>")]
    [InlineData("<b><i>crossed</b></i>", "<b>crossed</b>")]
    [InlineData("a < b > c", "a < b > c")]
    [InlineData("stray </b> close", "stray </b> close")]
    public void Known_closed_tags_are_removed_and_anything_else_stays_as_written(string source, string shown)
    {
        var p = new RichTextParser();
        p.Parse(source, rich: true, baseSize: 14);
        Assert.Equal(shown, p.ShownText);
    }

    [Fact]
    public void Runs_carry_colour_size_style_and_links()
    {
        var p = new RichTextParser();
        p.Parse("a<color=red><b>b</b></color><size=30>c</size><link=\"go\">d</link>", true, 14);
        Assert.Equal(new TextStyleRun(0, 1, null, 14, false, false, -1), p.Runs[0]);
        Assert.Equal(new TextStyleRun(1, 1, Color.Red, 14, true, false, -1), p.Runs[1]);
        Assert.Equal(30, p.Runs[2].Size);
        Assert.Equal(new TextLink("go", 3, 1), Assert.Single(p.Links));
        Assert.Equal(0, p.Runs[3].Link);
    }

    private static float Width(IFontData font, string s, float size) => s.Sum(c => font.GetAdvance(c, size));

    [Fact]
    public void Text_wraps_at_words_aligns_and_finds_the_link_under_a_point()
    {
        using var ui = new UIFixture();
        var font = ui.Graphics.DefaultFont;
        // Wide enough for the widest word alone, not for two words: one word a line.
        float width = MathF.Ceiling(new[] { "hello ", "world ", "wide" }.Max(w => Width(font, w, 20))) + 1;
        float line = font.GetLineHeight(20);
        var rt = ui.Element("t", new Vector2(400, 300), new Vector2(width, 100));
        var text = ui.Add<Text>(rt);
        text.FontSize = 20;
        text.Content = "hello <link=\"id-1\">world</link> wide";
        ui.Step();
        Assert.Equal(3, text.LineCount);
        Assert.Equal(new[] { "hello ", "world", " ", "wide" }, ui.Graphics.TextLastFrame);
        // The rectangle's top-left is (400 - width / 2, 250): "world" is the second line, from its left edge.
        float left = 400 - width / 2, linkEnd = left + Width(font, "world", 20);
        Assert.Equal("id-1", text.GetLinkIdAt(new Vector2(left + 2, 250 + line * 1.5f), null));
        Assert.Equal("id-1", text.GetLinkIdAt(new Vector2(linkEnd - 1, 250 + line * 1.5f), null));
        Assert.Null(text.GetLinkIdAt(new Vector2(left + 2, 250 + line * 0.5f), null));
        Assert.Null(text.GetLinkIdAt(new Vector2(linkEnd + 2, 250 + line * 1.5f), null));

        text.Alignment = TextAnchor.MiddleRight;
        text.Content = "ab";
        ui.Step();
        var (end, height) = text.GetEndPosition();
        Assert.Equal(width / 2, end.X, 3);
        Assert.Equal(50 - (100 - line) / 2, end.Y, 3);
        Assert.Equal(line, height, 3);
    }

    [Fact]
    public void Lines_that_do_not_fit_are_cut_unless_vertical_overflow_is_allowed()
    {
        using var ui = new UIFixture();
        var text = ui.Add<Text>(ui.Element("t", new Vector2(400, 300), new Vector2(1000, 30)));
        text.FontSize = 20;
        text.Content = "one\ntwo\nthree";
        ui.Step();
        Assert.Equal(new[] { "one" }, ui.Graphics.TextLastFrame);
        text.VerticalOverflow = VerticalWrapMode.Overflow;
        ui.Step();
        Assert.Equal(3, ui.Graphics.TextLastFrame.Count);
    }

    /// <summary>The runs of inked pixels (red above one half) along a screen row or column, as first and last pixel.</summary>
    private static List<(int From, int To)> Ink(HeadlessGraphics g, int fixedAt, int from, int to, bool alongRow)
    {
        var runs = new List<(int From, int To)>();
        int start = -1;
        for (int i = from; i <= to; i++)
        {
            bool ink = i < to && (alongRow ? g.GetPixel(i, fixedAt) : g.GetPixel(fixedAt, i)).R > 0.5f;
            if (ink && start < 0) start = i;
            if (!ink && start >= 0) { runs.Add((start, i - 1)); start = -1; }
        }
        return runs;
    }

    [Fact]
    public void Italic_runs_lean_and_bold_runs_are_thicker()
    {
        using var ui = new UIFixture();
        var text = ui.Add<Text>(ui.Element("t", new Vector2(400, 300), new Vector2(300, 60)));
        text.FontSize = 40;
        text.Content = "I <i>I</i> <b>I</b>";
        ui.Step();
        var g = ui.Graphics;
        // The rectangle's top-left is (250, 270); an I's stem stands on the baseline, up to the capital height.
        int baseline = 270 + (int)MathF.Round(((RasterFont)g.DefaultFont).GetBaseline(40));
        int topRow = baseline - 24, bottomRow = baseline - 3;
        var top = Ink(g, topRow, 250, 550, alongRow: true);
        var bottom = Ink(g, bottomRow, 250, 550, alongRow: true);
        Assert.Equal(3, top.Count);
        Assert.Equal(3, bottom.Count);

        Assert.Equal(top[0], bottom[0]);
        // Italic: the baseline stays, the top leans right by a fifth of its height above it (about 4 px).
        Assert.InRange(top[1].From - bottom[1].From, 3, 5);
        Assert.InRange(top[1].To - bottom[1].To, 3, 5);
        // Bold: upright and wider by the second stroke (2 px at size 40).
        Assert.Equal(top[2], bottom[2]);
        Assert.InRange(bottom[2].To - bottom[2].From - (bottom[0].To - bottom[0].From), 1, 3);
    }

    [Fact]
    public void Text_on_a_turned_rectangle_runs_along_it()
    {
        using var ui = new UIFixture();
        var rt = ui.Element("t", new Vector2(400, 300), new Vector2(200, 50));
        var text = ui.Add<Text>(rt);
        text.FontSize = 40;
        text.Content = "IIIII";
        // A quarter turn anticlockwise: the line runs up the screen from the rectangle's old top-left, now at
        // (375, 400), and the glyphs stand to its right, their stems across the line.
        rt.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        ui.Step();
        var g = ui.Graphics;
        float advance = g.DefaultFont.GetAdvance('I', 40);
        var stems = Ink(g, 395, 200, 420, alongRow: false);
        Assert.Equal(5, stems.Count);
        for (int i = 0; i < 5; i++)
        {
            // Each stem lies inside its own advance, counted up from y = 400.
            Assert.InRange(stems[4 - i].From, 400 - advance * (i + 1), 400 - advance * i);
            Assert.InRange(stems[4 - i].To, 400 - advance * (i + 1), 400 - advance * i);
        }
        Assert.Empty(Ink(g, 300, 200, 374, alongRow: true));
        Assert.Empty(Ink(g, 402, 370, 430, alongRow: true));
    }
}
