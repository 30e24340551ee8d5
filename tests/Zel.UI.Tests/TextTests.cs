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

    [Fact]
    public void Text_wraps_at_words_aligns_and_finds_the_link_under_a_point()
    {
        using var ui = new UIFixture();
        // The headless font is fixed pitch: 10 px per character at size 20, lines 24 px high.
        var rt = ui.Element("t", new Vector2(400, 300), new Vector2(90, 100));
        var text = ui.Add<Text>(rt);
        text.FontSize = 20;
        text.Content = "hello <link=\"id-1\">world</link> wide";
        ui.Step();
        Assert.Equal(3, text.LineCount);
        Assert.Equal(new[] { "hello ", "world", " ", "wide" }, ui.Graphics.TextLastFrame);
        // Second line, top-left of the rectangle at (355, 250): "world" spans x 355..405, y 274..298.
        Assert.Equal("id-1", text.GetLinkIdAt(new Vector2(365, 280), null));
        Assert.Null(text.GetLinkIdAt(new Vector2(365, 260), null));

        text.Alignment = TextAnchor.MiddleRight;
        text.Content = "ab";
        ui.Step();
        var (end, height) = text.GetEndPosition();
        Assert.Equal(new Vector2(45, 12), end);
        Assert.Equal(24, height);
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

    /// <summary>First and last inked column of a screen row between two x positions, or (-1, -1).</summary>
    private static (int From, int To) InkSpan(HeadlessGraphics g, int y, int x0, int x1)
    {
        int from = -1, to = -1;
        for (int x = x0; x < x1; x++)
            if (g.GetPixel(x, y).R > 0.5f) { if (from < 0) from = x; to = x; }
        return (from, to);
    }

    [Fact]
    public void Italic_runs_lean_and_bold_runs_are_thicker()
    {
        using var ui = new UIFixture();
        // Size 40 in the headless font: 20 px per character, a block 16 px wide from 8 to 36 px below the top.
        var text = ui.Add<Text>(ui.Element("t", new Vector2(400, 300), new Vector2(300, 60)));
        text.FontSize = 40;
        text.Content = "I <i>I</i> <b>I</b>";
        ui.Step();
        var g = ui.Graphics;
        // The rectangle's top-left is (250, 270): blocks stand on the baseline at y = 306.
        int topRow = 279, bottomRow = 305;
        var spans = new[] { 250, 290, 330 }.Select(x => (Top: InkSpan(g, topRow, x, x + 35), Bottom: InkSpan(g, bottomRow, x, x + 35))).ToArray();

        Assert.Equal((252, 267), spans[0].Bottom);
        Assert.Equal(spans[0].Top, spans[0].Bottom);
        // Italic: the baseline stays, the top leans right by a fifth of its height (27 px up: ~5 px).
        Assert.Equal((292, 307), spans[1].Bottom);
        Assert.InRange(spans[1].Top.From - spans[1].Bottom.From, 4, 6);
        Assert.InRange(spans[1].Top.To - spans[1].Bottom.To, 4, 6);
        // Bold: upright and wider on the right.
        Assert.Equal(spans[2].Top, spans[2].Bottom);
        Assert.Equal(332, spans[2].Bottom.From);
        Assert.True(spans[2].Bottom.To > 347, $"the bold block ends at x={spans[2].Bottom.To}");
    }

    [Fact]
    public void Text_on_a_turned_rectangle_runs_along_it()
    {
        using var ui = new UIFixture();
        var rt = ui.Element("t", new Vector2(400, 300), new Vector2(200, 50));
        var text = ui.Add<Text>(rt);
        text.FontSize = 40;
        text.Content = "IIIII";
        // A quarter turn anticlockwise: the line runs up the screen from the rectangle's old top-left,
        // now at (375, 400), and the glyphs stand to its right (8 to 36 px).
        rt.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        ui.Step();
        var g = ui.Graphics;
        for (int i = 0; i < 5; i++)
        {
            int blockMiddle = 400 - 20 * i - 10, gap = 400 - 20 * i - 20;
            Assert.Equal((383, 410), InkSpan(g, blockMiddle, 370, 430));
            if (i < 4) Assert.Equal((-1, -1), InkSpan(g, gap, 370, 430));
        }
        Assert.Equal((-1, -1), InkSpan(g, 300, 200, 370));
        Assert.Equal((-1, -1), InkSpan(g, 410, 370, 430));
    }
}
