/*
 * Feeds keys, text and pointer input to a real InputField and checks text, caret and selection
 * after each step. Caret and anchor are positions between characters: 0 lies before the first, and
 * equal values mean that nothing is selected. Field builds the control with a fixed-pitch font, so
 * At can turn a character position into a screen point. Input is queued on the backend and takes
 * effect in Step, so each event needs its step before the next check.
 */
using System.Numerics;
using Zel.Engine;
using Zel.Engine.UI;

namespace UITests;

/// <summary>The input field's caret and selection, driven by injected keys and pointer.</summary>
public sealed class CaretTests
{
    // The fields' font is fixed pitch (about 7 px a character at size 14); the text's left edge is at x = 100.
    private static readonly byte[] Mono = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures", "Mono.ttf"));
    private static readonly float Advance = new RasterFont(Mono).GetAdvance('a', 14);
    private const float Left = 100;

    /// <summary>
    /// The caller owns the returned fixture and disposes of it. The box is 200 wide around x = 200,
    /// which puts the text's left edge at 100.
    /// </summary>
    private static (UIFixture Ui, InputField Field) Field(string initial)
    {
        var ui = new UIFixture();
        var rt = ui.Element("input", new Vector2(200, 100), new Vector2(200, 30));
        ui.Add<Image>(rt);
        var text = ui.Add<Text>(ui.Element("text", new Vector2(200, 100), new Vector2(200, 30), rt));
        // The text lies over the field's image, so it must let the pointer through for clicks to
        // reach the field.
        text.RaycastTarget = false;
        text.Font = new FontAsset("mono", ui.Graphics.LoadFont(Mono));
        var field = ui.Add<InputField>(rt);
        field.TextComponent = text;
        field.Text = initial;
        ui.Step();
        return (ui, field);
    }

    /// <summary>
    /// Press and release each get a step, so the same key twice in a row counts as two presses.
    /// </summary>
    private static void Keys(UIFixture ui, params Key[] keys)
    {
        foreach (var k in keys)
        {
            ui.Backend.PressKey(k, true);
            ui.Step();
            ui.Backend.PressKey(k, false);
            ui.Step();
        }
    }

    /// <summary>
    /// The modifier goes down a step before the action and is released after it, so all keys in
    /// between see it held.
    /// </summary>
    private static void Hold(UIFixture ui, Key modifier, Action action)
    {
        ui.Backend.PressKey(modifier, true);
        ui.Step();
        action();
        ui.Backend.PressKey(modifier, false);
        ui.Step();
    }

    /// <summary>
    /// Whole numbers are character edges and fractions lie inside a character: 1.6 is 60% of the
    /// way across the second one.
    /// </summary>
    private static Vector2 At(float index) => new(Left + Advance * index, 100);

    [Fact]
    public void Keys_move_the_caret_select_with_shift_and_edits_happen_at_the_caret()
    {
        var (ui, field) = Field("hello");
        using var _ = ui;
        ui.Click(At(8)); // past the end: caret at the end
        Assert.Equal(5, field.CaretPosition);

        // Home and Right put the caret at 1; two steps with Shift extend the selection to 3, which
        // covers "el".
        Keys(ui, Key.Home, Key.Right);
        Hold(ui, Key.LeftShift, () => Keys(ui, Key.Right, Key.Right));
        Assert.Equal("el", field.SelectedText);

        // Typing replaces the selection: "h" + "X" + "lo", with the caret after the X at 2.
        ui.Backend.TypeText("X");
        ui.Step();
        Assert.Equal("hXlo", field.Text);
        Assert.Equal((2, 2), (field.CaretPosition, field.SelectionAnchor));

        // Delete takes the "l" after the caret and leaves it at 2; Backspace then takes the "X"
        // before it.
        Keys(ui, Key.Delete);
        Assert.Equal("hXo", field.Text);
        Keys(ui, Key.Backspace);
        Assert.Equal("ho", field.Text);
        Keys(ui, Key.End);
        Hold(ui, Key.LeftShift, () => Keys(ui, Key.Left, Key.Left));
        Keys(ui, Key.Left); // collapses to the selection's start
        Assert.Equal((0, 0), (field.CaretPosition, field.SelectionAnchor));

        // The "a" sent while Control is down must not be typed: the text stays "ho" and is
        // selected whole.
        Hold(ui, Key.LeftControl, () =>
        {
            ui.Backend.TypeText("a");                            // what some keyboards send along with Ctrl+A
            Keys(ui, Key.A);
        });
        Assert.Equal("ho", field.SelectedText);
        Keys(ui, Key.Backspace);
        Assert.Equal("", field.Text);
    }

    [Fact]
    public void A_click_puts_the_caret_at_the_nearest_character_edge_and_a_drag_selects()
    {
        var (ui, field) = Field("abcdef");
        using var _ = ui;
        // The middle of "b" is at 1.5, so 1.6 rounds to the edge after it and 1.4 to the edge
        // before it.
        ui.Click(At(1.6f)); // past the middle of "b"
        Assert.Equal(2, field.CaretPosition);
        ui.Click(At(1.4f));
        Assert.Equal(1, field.CaretPosition);

        ui.Drag(At(1), At(4));
        Assert.Equal("bcd", field.SelectedText);
        ui.Backend.TypeText("-");
        ui.Step();
        Assert.Equal("a-ef", field.Text);
    }

    /// <summary>
    /// A minus is taken only at the front of a whole number. In the decimal row the second point is
    /// dropped while the 2 typed with it is kept, so the text is judged one character at a time.
    /// </summary>
    [Theory]
    [InlineData(InputContentType.IntegerNumber, "12", 0, "-", "-12")]
    [InlineData(InputContentType.IntegerNumber, "12", 1, "-", "12")]
    [InlineData(InputContentType.DecimalNumber, "1.5", 3, ".2", "1.52")]
    [InlineData(InputContentType.Standard, "ac", 1, "b", "abc")]
    public void Content_rules_judge_a_character_by_where_it_goes(InputContentType type, string initial, int caret, string typed, string expected)
    {
        var (ui, field) = Field(initial);
        using var _ = ui;
        field.ContentType = type;
        // The click gives the field the focus but also moves the caret, so the wanted position is
        // set afterwards.
        ui.Click(At(8));
        field.CaretPosition = caret;
        ui.Backend.TypeText(typed);
        ui.Step();
        Assert.Equal(expected, field.Text);
    }

    [Fact]
    public void In_a_multi_line_field_the_caret_moves_between_lines_and_a_click_on_the_second_line_lands_there()
    {
        var (ui, field) = Field("ab\ncd");
        using var _ = ui;
        field.LineType = InputLineType.MultiLine;
        var text = field.TextComponent!;
        text.VerticalOverflow = VerticalWrapMode.Overflow;      // the box is one line tall; the second shows below it
        var (first, height) = text.GetCaretPosition(2);          // before the line break: end of "ab"
        var (second, _) = text.GetCaretPosition(3);              // after it: start of "cd"
        Assert.Equal(2 * Advance, first.X - text.RectTransform.Rect.XMin, 3);
        // Caret positions have y growing upwards, so the second line's y is smaller by one line
        // height.
        Assert.Equal(height, first.Y - second.Y, 3);
        Assert.Equal(second.X, text.GetCaretPosition(0).Item1.X);

        // Pointer y grows downwards: 100 - 15 is the top of the box, and one and a half line
        // heights below it is the middle of the second line. That line starts at index 3, and 1.6
        // rounds to 2, so the caret lands at 5.
        ui.Click(new Vector2(Left + Advance * 1.6f, 100 - 15 + height * 1.5f)); // second line, past the middle of "d"
        Assert.Equal(5, field.CaretPosition);
        ui.Backend.TypeText("e");
        ui.Step();
        Assert.Equal("ab\ncde", field.Text);
    }
}
