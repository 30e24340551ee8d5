/*
 * Checks which widget holds the selection after keys and gamepad input, and what a selected field,
 * slider or button then does. A test places widgets by their screen centres, steps once, and sends
 * input through Press or Pad, which hold it for one step and release it for another. The outcome
 * is mostly read through SelectedName, so widgets need distinct names within a test. In these
 * coordinates y grows downwards: a widget at 100 lies above one at 300.
 */
using System.Numerics;
using Zel.Engine;
using Zel.Engine.UI;

namespace UITests;

/// <summary>Keys and pads moving the selection: Tab through a screen, arrows and a pad's d-pad and stick to the nearest
/// widget, a pad's A as Enter, widgets that take a move themselves, and the selected tint.</summary>
public sealed class NavigationTests
{
    /// <summary>
    /// Builds a 120 by 40 button whose Image is both what the pointer hits and what shows the state
    /// tint. With a clicks list the button logs its name there; with null no listener is added.
    /// </summary>
    private static Button AddButton(UIFixture ui, string name, Vector2 centre, List<string>? clicks = null, Transform? parent = null)
    {
        var rt = ui.Element(name, centre, new Vector2(120, 40), parent);
        ui.Add<Image>(rt);
        var button = ui.Add<Button>(rt);
        if (clicks != null) button.OnClick.AddListener(() => clicks.Add(name));
        return button;
    }

    /// <summary>
    /// The release gets a step of its own, so pressing the same key again counts as a new press.
    /// </summary>
    private static void Press(UIFixture ui, Key key)
    {
        ui.Backend.PressKey(key, true);
        ui.Step();
        ui.Backend.PressKey(key, false);
        ui.Step();
    }

    /// <summary>
    /// Uses pad 0, which the test connects before calling this.
    /// </summary>
    private static void Pad(UIFixture ui, GamepadButton button)
    {
        ui.Backend.PressGamepadButton(0, button, true);
        ui.Step();
        ui.Backend.PressGamepadButton(0, button, false);
        ui.Step();
    }

    /// <summary>
    /// Null when nothing is selected.
    /// </summary>
    private static string? SelectedName(UIFixture ui) => ui.Events.Selected?.Name;

    [Fact]
    public void Tab_steps_through_the_front_screen_in_building_order_round_the_end_and_skips_what_cannot_take_it()
    {
        using var ui = new UIFixture();
        AddButton(ui, "top", new Vector2(400, 100));
        AddButton(ui, "left", new Vector2(200, 300));
        AddButton(ui, "off", new Vector2(300, 300)).Interactable = false;
        AddButton(ui, "overlay", new Vector2(700, 50)).Navigable = false;
        AddButton(ui, "right", new Vector2(600, 300));
        ui.Step();

        var seen = new List<string?>();
        // With nothing selected the first Tab takes the first button built. "off" and "overlay"
        // are passed over, and the fourth Tab wraps from "right" to "top".
        for (int i = 0; i < 4; i++) { Press(ui, Key.Tab); seen.Add(SelectedName(ui)); }
        Assert.Equal(["top", "left", "right", "top"], seen);
        // Shift stays down throughout the Tab press, so the step goes backwards: from "top" round
        // to "right".
        ui.Backend.PressKey(Key.LeftShift, true);
        Press(ui, Key.Tab);
        ui.Backend.PressKey(Key.LeftShift, false);
        Assert.Equal("right", SelectedName(ui));

        // A dialog on a canvas of its own, drawn above, keeps the selection to itself.
        var dialog = new SceneObject("Dialog", typeof(RectTransform));
        var canvas = dialog.AddComponent<Canvas>();
        // The higher order puts the dialog in front. "right" on the lower canvas is still
        // selected, yet the next Tab must go to "ok", and after "cancel" wrap back to "ok".
        canvas.SortingOrder = 10;
        dialog.AddComponent<GraphicHitTest>();
        AddButton(ui, "ok", new Vector2(350, 400), parent: dialog.Transform);
        AddButton(ui, "cancel", new Vector2(450, 400), parent: dialog.Transform);
        ui.Step();
        seen.Clear();
        for (int i = 0; i < 3; i++) { Press(ui, Key.Tab); seen.Add(SelectedName(ui)); }
        Assert.Equal(["ok", "cancel", "ok"], seen);
    }

    [Fact]
    public void Arrows_move_a_selection_to_the_nearest_widget_that_way_and_a_pad_selects_the_first_and_submits_with_A()
    {
        using var ui = new UIFixture();
        var clicks = new List<string>();
        AddButton(ui, "play", new Vector2(300, 300), clicks);
        AddButton(ui, "demo", new Vector2(500, 300), clicks);
        AddButton(ui, "settings", new Vector2(520, 100), clicks);
        AddButton(ui, "quit", new Vector2(300, 500), clicks);
        ui.Step();

        // With nothing selected the arrows are the game's.
        Press(ui, Key.Right);
        Assert.Null(SelectedName(ui));

        ui.Backend.ConnectGamepad(0, true);
        ui.Step();
        // With nothing selected, a pad direction picks the first button instead of moving, so the
        // result is "play" and not its right-hand neighbour.
        Pad(ui, GamepadButton.DpadRight);
        Assert.Equal("play", SelectedName(ui));
        var path = new List<string?>();
        // Left from settings at (520, 100) shows that direction matters as well as distance: demo
        // is 20 to the left but 200 below and is not taken, while play is 220 to the left and 200
        // below.
        foreach (var key in new[] { Key.Right, Key.Up, Key.Up, Key.Left, Key.Down })
        {
            Press(ui, key);
            path.Add(SelectedName(ui));
        }
        // Up from settings finds nothing and stays; left of settings is play, the nearest that way; below it, quit.
        Assert.Equal(["demo", "settings", "settings", "play", "quit"], path);

        // The stick moves a step a push: held over, it moves no further until it has gone back.
        ui.Backend.MoveGamepadAxis(0, GamepadAxis.LeftY, -0.9f);
        ui.Step(3);
        Assert.Equal("play", SelectedName(ui));
        // The centred stick needs a step of its own before the push to the right can count as new.
        ui.Backend.MoveGamepadAxis(0, GamepadAxis.LeftY, 0);
        ui.Step();
        ui.Backend.MoveGamepadAxis(0, GamepadAxis.LeftX, 0.9f);
        ui.Step();
        Assert.Equal("demo", SelectedName(ui));

        // The pad's A and the Enter key both submit the selected button, hence two entries for
        // demo.
        Pad(ui, GamepadButton.A);
        Press(ui, Key.Enter);
        Assert.Equal(["demo", "demo"], clicks);
    }

    [Fact]
    public void A_focused_field_keeps_left_and_right_Tab_moves_the_typing_on_and_a_slider_steps_with_the_arrows()
    {
        using var ui = new UIFixture();
        // Builds a field with its text on a child element, and hands that text to the field as the
        // one it shows.
        InputField Field(string name, float y)
        {
            var rt = ui.Element(name, new Vector2(400, y), new Vector2(300, 40));
            ui.Add<Image>(rt);
            var text = ui.Add<Text>(ui.Element(name + " text", new Vector2(400, y), new Vector2(280, 36), rt));
            var field = ui.Add<InputField>(rt);
            field.TextComponent = text;
            return field;
        }
        var name = Field("name", 100);
        var team = Field("team", 200);
        var ended = new List<string>();
        name.OnEndEdit.AddListener(ended.Add);
        var sliderRt = ui.Element("volume", new Vector2(400, 300), new Vector2(300, 20));
        ui.Add<Image>(sliderRt);
        var volume = ui.Add<Slider>(sliderRt);
        volume.Value = 0.5f;
        ui.Step();

        ui.Click(new Vector2(400, 100));
        ui.Backend.TypeText("ana");
        ui.Step();
        // After "ana" the caret is at 3; Left moves it to 2 and must not move the selection.
        Press(ui, Key.Left);
        Assert.Equal(("name", 2), (SelectedName(ui), name.CaretPosition));
        // Tab ends the editing of the first field, which reports "ana" once, and puts the focus in
        // the second, so the next typed text lands there.
        Press(ui, Key.Tab);
        Assert.Equal(["ana"], ended);
        Assert.True(team.IsFocused);
        ui.Backend.TypeText("red");
        ui.Step();
        Assert.Equal(("ana", "red"), (name.Text, team.Text));

        // Unlike Left, Down leaves the field, for the slider 100 below it.
        Press(ui, Key.Down);
        Assert.Equal("volume", SelectedName(ui));
        // A press moves the value by 0.1, so 0.5 goes to 0.6, 0.7 and back to 0.6. The selection
        // stays on the slider, since it uses these keys itself.
        Press(ui, Key.Right);
        Press(ui, Key.Right);
        Press(ui, Key.Left);
        Assert.Equal(0.6f, volume.Value, 3);
        Assert.Equal("volume", SelectedName(ui));
    }

    [Fact]
    public void The_selected_tint_shows_for_a_selection_by_key_or_code_not_for_one_a_click_made()
    {
        using var ui = new UIFixture();
        var button = AddButton(ui, "play", new Vector2(400, 300));
        button.SelectedColor = new Color(1, 0.8f, 0.2f);
        var image = button.SceneObject.GetComponent<Image>()!;
        ui.Step();

        ui.Click(new Vector2(400, 300));
        // Moving the pointer off the button keeps a hover tint from hiding the colour being
        // checked.
        ui.MoveTo(new Vector2(50, 50));
        Assert.Equal(("play", button.NormalColor), (SelectedName(ui), image.StateTint));
        ui.Events.SetSelected(null);
        Press(ui, Key.Tab);
        Assert.Equal(button.SelectedColor, image.StateTint);
        // A click on a button already selected by key takes the selected tint away again.
        ui.Click(new Vector2(400, 300));
        ui.MoveTo(new Vector2(50, 50));
        Assert.Equal(button.NormalColor, image.StateTint);
        // The button is still selected from the click, and the tint is read without a step, so
        // selecting it by code must apply the colour at once.
        ui.Events.SetSelected(button.SceneObject);
        Assert.Equal(button.SelectedColor, image.StateTint);
    }
}
