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
}
