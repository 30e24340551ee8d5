/*
 * Exercises the slider, toggle, dropdown, input field and scroll view through simulated input and
 * through their properties, checking values, displayed state and the calls their listeners get.
 * Elements are placed by centre and size, so the click points follow from that arithmetic.
 * Listeners append to lists, which lets a test check how often and in what order they were told.
 * The two scroll view tests share ScrollList, which steps the UI before returning so that the
 * content has been laid out.
 */
using System.Numerics;
using Zel.Engine;
using Zel.Engine.UI;

namespace UITests;

public sealed class WidgetTests
{
    [Fact]
    public void A_slider_clamps_notifies_each_listener_as_often_as_added_and_follows_the_pointer()
    {
        using var ui = new UIFixture();
        var rt = ui.Element("slider", new Vector2(200, 100), new Vector2(200, 20));
        ui.Add<Image>(rt);
        var slider = ui.Add<Slider>(rt);
        slider.MaxValue = 10;
        var seen = new List<float>();
        // Held in a variable so that adding and removing use the same delegate.
        Action<float> listener = seen.Add;
        slider.OnValueChanged.AddListener(listener);
        slider.OnValueChanged.AddListener(listener);
        // 42 is clamped to the maximum of 10, and the listener runs twice because it was added
        // twice.
        slider.Value = 42;
        Assert.Equal(new[] { 10f, 10f }, seen);
        // Removing takes off one of the two registrations. The silent set to 3 adds no entry, so
        // the click below brings the count from 2 to 3.
        slider.OnValueChanged.RemoveListener(listener);
        slider.SetValueWithoutNotify(3);
        ui.Step();
        // The slider spans 100 to 300 in x, so 150 is 50 / 200 = 0.25 of the way, and 0.25 of 10
        // gives 2.5.
        ui.Click(new Vector2(150, 100)); // a quarter of the way along
        Assert.Equal(2.5f, slider.Value, 3);
        Assert.Equal(3, seen.Count);
    }

    [Fact]
    public void A_toggle_group_keeps_one_on_lists_active_toggles_in_order_and_tells_listeners()
    {
        using var ui = new UIFixture();
        var group = ui.Canvas.SceneObject.AddComponent<ToggleGroup>();
        var toggles = new List<Toggle>();
        var log = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            var rt = ui.Element("t" + i, new Vector2(100 + 100 * i, 100), new Vector2(50, 50));
            ui.Add<Image>(rt);
            var t = ui.Add<Toggle>(rt);
            t.Group = group;
            // A copy made on each pass for the listener to capture. The loop counter is shared by
            // all passes, so a listener using it would see 3 in the end.
            var name = "t" + i;
            t.OnValueChanged.AddListener(on => log.Add($"{name}:{on}"));
            toggles.Add(t);
        }
        toggles[0].IsOn = true;
        ui.Step();
        // x = 300 is the third toggle, 100 + 100 * 2. Switching it on switches t0 off first, which
        // is why "t0:False" precedes "t2:True" in the log.
        ui.Click(new Vector2(300, 100));
        Assert.Equal(new[] { toggles[2] }, group.ActiveToggles());
        Assert.Equal(new[] { "t0:True", "t0:False", "t2:True" }, log);

        ui.Click(new Vector2(300, 100)); // the last one on stays on when switching off is not allowed
        Assert.True(toggles[2].IsOn);
        toggles[2].IsOn = false; // code may still switch it off
        Assert.Empty(group.ActiveToggles());
    }

    [Fact]
    public void A_toggles_mark_shows_the_toggles_state_from_the_moment_it_is_given()
    {
        using var ui = new UIFixture();
        var rt = ui.Element("toggle", new Vector2(100, 100), new Vector2(50, 50));
        var toggle = ui.Add<Toggle>(rt);
        var mark = ui.Add<Image>(ui.Element("mark", new Vector2(100, 100), new Vector2(30, 30), rt));
        // No step comes between the assignment and the check, so giving the toggle its mark must
        // apply the current off state at once.
        toggle.Graphic = mark;
        Assert.False(mark.Enabled);
        toggle.IsOn = true;
        Assert.True(mark.Enabled);
    }

    [Fact]
    public void A_dropdown_appends_options_opens_a_list_and_reports_the_chosen_index()
    {
        using var ui = new UIFixture();
        var rt = ui.Element("dd", new Vector2(100, 100), new Vector2(120, 30));
        ui.Add<Image>(rt);
        var caption = ui.Add<Text>(ui.Element("label", new Vector2(100, 100), new Vector2(120, 30), rt));
        // Keeps the caption out of hit tests, so clicks on the box land on the dropdown's own
        // Image.
        caption.RaycastTarget = false;
        var dd = ui.Add<Dropdown>(rt);
        dd.CaptionText = caption;
        dd.AddOptions(new[] { "one", "two", "three" });
        var chosen = new List<int>();
        dd.OnValueChanged.AddListener(chosen.Add);
        ui.Step();
        Assert.Equal("one", caption.Content);

        ui.Click(new Vector2(100, 100));
        Assert.True(dd.IsExpanded);
        // The box ends at y = 115 and the items are 30 high, so the third one's middle is 115 + 60
        // + 15 = 190, which reports index 2.
        ui.Click(new Vector2(100, 115 + 30 * 2 + 15)); // third item below the box
        Assert.False(dd.IsExpanded);
        Assert.Equal(new[] { 2 }, chosen);
        Assert.Equal("three", caption.Content);

        ui.Click(new Vector2(100, 100));
        ui.Click(new Vector2(700, 500)); // outside the list closes it without a choice
        Assert.False(dd.IsExpanded);
        Assert.Single(chosen);
    }

    [Fact]
    public void An_input_field_takes_typed_text_and_ends_editing_once_on_submit_or_focus_loss()
    {
        using var ui = new UIFixture();
        var rt = ui.Element("input", new Vector2(200, 100), new Vector2(200, 30));
        ui.Add<Image>(rt);
        var text = ui.Add<Text>(ui.Element("text", new Vector2(200, 100), new Vector2(200, 30), rt));
        text.RaycastTarget = false;
        var field = ui.Add<InputField>(rt);
        field.TextComponent = text;
        field.CharacterLimit = 5;
        var ended = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);
        ui.Step();

        ui.Click(new Vector2(200, 100));
        Assert.True(field.IsFocused);
        // The limit of 5 cuts the typed text to "hello", and Backspace then leaves "hell".
        ui.Backend.TypeText("hello world");
        ui.Step();
        ui.Backend.PressKey(Key.Backspace, true);
        ui.Step();
        ui.Backend.PressKey(Key.Backspace, false);
        Assert.Equal("hell", field.Text);
        Assert.Equal("hell", text.Content);
        // Enter reports the text and drops the focus. The list must hold a single entry
        // afterwards, so losing the focus must not report it a second time.
        ui.Backend.PressKey(Key.Enter, true);
        ui.Step();
        ui.Backend.PressKey(Key.Enter, false);
        ui.Step();
        Assert.False(field.IsFocused);
        Assert.Equal(new[] { "hell" }, ended);

        ui.Click(new Vector2(200, 100));
        // The field kept "hell" and typing goes on at its end, giving "hello", which the click
        // elsewhere then reports.
        ui.Backend.TypeText("o");
        ui.Step();
        ui.Click(new Vector2(700, 500)); // focus lost
        Assert.Equal(new[] { "hell", "hello" }, ended);
    }

    /// <summary>
    /// Builds a 200 by 200 vertical scroll view over one column of items, each 50 high, and returns
    /// it with its content and a list of the positions it reports. Other tests rely on the view
    /// spanning 200 to 400 in y, with the first item at 200 to 250.
    /// </summary>
    private static (ScrollView View, RectTransform Content, List<Vector2> Changes) ScrollList(UIFixture ui, int items)
    {
        var viewRt = ui.Element("scroll", new Vector2(400, 300), new Vector2(200, 200));
        ui.Add<Image>(viewRt);
        ui.Add<RectClip>(viewRt);
        var view = ui.Add<ScrollView>(viewRt);
        view.Horizontal = false;
        var content = UIObjects.Create("content", viewRt);
        // Anchored along the view's top edge with the pivot at its own top, the content has an
        // AnchoredPosition.Y of 0 when scrolled to the top, and Y grows as it scrolls on.
        content.Stretch(new Vector2(0, 1), Vector2.One, Vector2.Zero, Vector2.Zero);
        content.Pivot = new Vector2(0.5f, 1);
        var grid = content.SceneObject.AddComponent<GridLayout>();
        grid.CellSize = new Vector2(200, 50);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 1;
        // The fitter gives the content the height the grid asks for, so ten items make it 500
        // high.
        content.SceneObject.AddComponent<SizeFitter>().VerticalFit = FitMode.PreferredSize;
        for (int i = 0; i < items; i++) UIObjects.Create("item" + i, content).SceneObject.AddComponent<Image>();
        view.Content = content;
        var changes = new List<Vector2>();
        view.OnValueChanged.AddListener(changes.Add);
        ui.Step(2);
        return (view, content, changes);
    }

    [Fact]
    public void A_scroll_view_drags_its_content_springs_back_past_the_edge_and_reports_normalized_positions()
    {
        using var ui = new UIFixture();
        var (view, content, changes) = ScrollList(ui, 10); // 500 high in a 200 high view
        Assert.Equal(1f, view.VerticalNormalizedPosition, 3); // at the top
        view.VerticalNormalizedPosition = 0;
        // 500 of content in a 200 view leaves 300 to scroll, the offset at normalized position 0.
        Assert.Equal(300f, content.AnchoredPosition.Y, 3);
        view.VerticalNormalizedPosition = 1;

        // 100 of the 300 scrollable pixels bring the position to about 0.67. The check is an upper
        // bound, since the content may glide on after the release.
        ui.Drag(new Vector2(400, 350), new Vector2(400, 250)); // pull up by 100 pixels
        ui.Step(60);
        Assert.True(view.VerticalNormalizedPosition < 0.7f, $"at {view.VerticalNormalizedPosition}");
        Assert.NotEmpty(changes);

        view.VerticalNormalizedPosition = 1;
        // Starts from the top and pulls down by 140. The button stays held so that the offset can
        // be read before the content springs back; past the top edge it is negative.
        ui.Drag(new Vector2(400, 250), new Vector2(400, 390), release: false); // past the top edge
        float pulled = content.AnchoredPosition.Y;
        ui.Backend.PressButton(MouseButton.Left, false);
        // Enough frames for the content to settle at 0, where the last reported position must be
        // 1.
        ui.Step(120);
        Assert.True(pulled < -10, $"pulled {pulled}");
        Assert.Equal(0f, content.AnchoredPosition.Y, 1);
        Assert.Equal(1f, changes[^1].Y, 2);
    }

    [Fact]
    public void Clicks_inside_a_scroll_view_reach_its_buttons_but_a_drag_scrolls_instead()
    {
        using var ui = new UIFixture();
        var (view, content, _) = ScrollList(ui, 10);
        var first = content.GetChild(0).SceneObject.AddComponent<Button>();
        int clicks = 0;
        first.OnClick.AddListener(() => clicks++);
        ui.Click(new Vector2(400, 225));
        Assert.Equal(1, clicks);
        // Without inertia the content stays where the drag leaves it, so the offset can be
        // compared with the 20 pixels moved.
        view.Inertia = false;
        // The content moves along with the pointer, so the release at 205 is still over the first
        // item, now at 180 to 230. The click must be missing because of the drag, not because the
        // pointer left the button.
        ui.Drag(new Vector2(400, 225), new Vector2(400, 205));
        Assert.Equal(1, clicks);
        Assert.Equal(20f, content.AnchoredPosition.Y, 1);
    }
}
