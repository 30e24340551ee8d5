/*
 * Feeds simulated mouse, touch, wheel and key input to the UI and checks which handlers run, on
 * which object and in what order. A test builds its elements in a UIFixture, steps a frame so that
 * they are in place, sends input, and compares what small recording components or listeners
 * collected. Input given straight to Backend is followed by a Step before the results are read,
 * while Click, Drag and MoveTo are asserted on directly. Two tests also subscribe to static
 * events, which outlive the fixture, so they unsubscribe in a finally block.
 */
using System.Numerics;
using Zel.Engine;
using Zel.Engine.UI;

namespace UITests;

public sealed class EventTests
{
    /// <summary>
    /// Logs a name per event kind in the order the calls arrive, repeats included. The click
    /// override alone also calls the base, because the first test expects a listener registered
    /// through Triggers to run as well; the other overrides replace the base behaviour with the log
    /// entry.
    /// </summary>
    private sealed class Recorder : EventTrigger
    {
        public readonly List<string> Kinds = new();
        public override void OnPointerClick(PointerEventData e) { Kinds.Add("click"); base.OnPointerClick(e); }
        public override void OnPointerDown(PointerEventData e) => Kinds.Add("down");
        public override void OnPointerUp(PointerEventData e) => Kinds.Add("up");
        public override void OnPointerEnter(PointerEventData e) => Kinds.Add("enter");
        public override void OnPointerExit(PointerEventData e) => Kinds.Add("exit");
        public override void OnBeginDrag(PointerEventData e) => Kinds.Add("begin-drag");
        public override void OnDrag(PointerEventData e) => Kinds.Add("drag");
        public override void OnEndDrag(PointerEventData e) => Kinds.Add("end-drag");
        public override void OnDrop(PointerEventData e) => Kinds.Add("drop");
        public override void OnScroll(PointerEventData e) => Kinds.Add("scroll");
        public override void OnSelect(EventData e) => Kinds.Add("select");
        public override void OnDeselect(EventData e) => Kinds.Add("deselect");
        public override void OnUpdateSelected(EventData e) => Kinds.Add("update-selected");
        public override void OnSubmit(EventData e) => Kinds.Add("submit");
    }

    [Fact]
    public void An_event_trigger_receives_every_kind_from_its_child()
    {
        using var ui = new UIFixture();
        var panel = ui.Element("panel", new Vector2(200, 200), new Vector2(100, 100));
        // The recorder's panel has no graphic of its own. The Image is on a child of the same
        // place and size, so the pointer events logged here have come up from that child.
        var rec = ui.Add<Recorder>(panel);
        var triggered = new List<EventData>();
        rec.Triggers(UIEventKind.PointerClick).AddListener(triggered.Add);
        var child = ui.Element("child", new Vector2(200, 200), new Vector2(100, 100), panel);
        ui.Add<Image>(child);
        ui.Step();

        // This click also selects the panel, and the Enter that follows needs that selection to
        // arrive as a submit.
        ui.Click(new Vector2(200, 200));
        ui.Backend.PressKey(Key.Enter, true);
        ui.Step();
        ui.Backend.PressKey(Key.Enter, false);
        ui.Backend.Scroll(new Vector2(0, 1));
        ui.Step();
        // The panel spans 150 to 250 in x, so a drag ending at 230 is released over the panel
        // itself. That is why it gets the drop as well as the end of the drag, and why no second
        // click may follow.
        ui.Drag(new Vector2(200, 200), new Vector2(230, 200));
        // Leaving the panel gives the exit; the click on the empty spot then gives the deselect.
        ui.MoveTo(new Vector2(600, 500));
        ui.Click(new Vector2(600, 500));

        // Update-selected comes every frame while selected; the rest in the order they happened, repeats folded.
        var kinds = rec.Kinds.Where(k => k != "update-selected").ToList();
        // An entry stays if it differs from the one before it, so "drag, drag, up" becomes "drag,
        // up". The index counts within the filtered list, which is why that list is built in full
        // first.
        var folded = kinds.Where((k, i) => i == 0 || k != kinds[i - 1]);
        Assert.Equal(new[] { "enter", "select", "down", "up", "click", "submit", "scroll", "down", "begin-drag", "drag",
            "up", "drop", "end-drag", "exit", "deselect" }, folded);
        // A lower bound, since the exact number depends on how many frames the click and drag
        // helpers take.
        Assert.True(rec.Kinds.Count(k => k == "update-selected") >= 10);
        Assert.Single(triggered);
        Assert.IsType<PointerEventData>(triggered[0]);
    }

    [Fact]
    public void A_click_goes_to_the_nearest_ancestor_button_and_only_when_released_over_it()
    {
        using var ui = new UIFixture();
        var buttonRect = ui.Element("button", new Vector2(100, 100), new Vector2(80, 40));
        var button = ui.Add<Button>(buttonRect);
        // The icon carries the graphic and the button has none, so the click has to climb from the
        // icon to its parent.
        ui.Add<Image>(ui.Element("icon", new Vector2(100, 100), new Vector2(20, 20), buttonRect));
        var calls = new List<string>();
        button.OnClick.AddListener(() => calls.Add("a"));
        button.OnClick.AddListener(() => calls.Add("b"));
        // Listeners run in the order they were added, so the expected log is a, b, a.
        button.OnClick.AddListener(() => calls.Add("a"));
        ui.Step();

        ui.Click(new Vector2(100, 100));
        Assert.Equal(new[] { "a", "b", "a" }, calls);

        // The press is on the button, which spans 60 to 140 by 80 to 120, and the release far
        // outside it, so the count stays at the three calls of the first click.
        ui.Drag(new Vector2(100, 100), new Vector2(400, 400), steps: 1);
        Assert.Equal(3, calls.Count);
    }

    [Fact]
    public void A_release_over_another_button_clicks_neither_and_one_back_over_the_pressed_button_clicks_it()
    {
        using var ui = new UIFixture();
        var clicks = new List<string>();
        // The buttons span 60 to 140 and 260 to 340 in x, leaving a gap. The loop variables are
        // new on each pass, so each listener logs its own button's name.
        foreach (var (name, x) in new[] { ("left", 100f), ("right", 300f) })
        {
            var rect = ui.Element(name, new Vector2(x, 100), new Vector2(80, 40));
            ui.Add<Image>(rect);
            ui.Add<Button>(rect).OnClick.AddListener(() => clicks.Add(name));
        }
        ui.Step();

        ui.Drag(new Vector2(100, 100), new Vector2(300, 100));
        Assert.Empty(clicks);

        // The pointer visits the right button while held and comes back before the release. What
        // counts is where the press and the release happen, not the path between them.
        ui.Drag(new Vector2(100, 100), new Vector2(300, 100), release: false);
        ui.MoveTo(new Vector2(100, 100));
        ui.Backend.PressButton(MouseButton.Left, false);
        ui.Step();
        Assert.Equal(new[] { "left" }, clicks);
    }

    /// <summary>
    /// Takes press, release and click but no drag, so a drag begun on it is left for an ancestor to
    /// handle.
    /// </summary>
    private sealed class Pressable : Behaviour, IPressHandler, IReleaseHandler, IClickHandler
    {
        public readonly List<string> Calls = new();
        public void OnPointerDown(PointerEventData e) => Calls.Add("down");
        public void OnPointerUp(PointerEventData e) => Calls.Add("up");
        public void OnPointerClick(PointerEventData e) => Calls.Add("click");
    }

    /// <summary>
    /// Counts drag moves as proof that the drag reached this object; the start of the drag needs no
    /// reaction here.
    /// </summary>
    private sealed class Draggable : Behaviour, IDragStartHandler, IDragHandler
    {
        public int Drags;
        public void OnBeginDrag(PointerEventData e) { }
        public void OnDrag(PointerEventData e) => Drags++;
    }

    [Fact]
    public void A_drag_taken_over_by_a_parent_releases_the_pressed_element_at_once_and_never_clicks_it()
    {
        using var ui = new UIFixture();
        var list = ui.Element("list", new Vector2(300, 300), new Vector2(200, 200));
        ui.Add<Image>(list);
        var dragged = ui.Add<Draggable>(list);
        var itemRect = ui.Element("item", new Vector2(300, 300), new Vector2(100, 40), list);
        ui.Add<Image>(itemRect);
        var item = ui.Add<Pressable>(itemRect);
        ui.Step();

        // The item spans 280 to 320 in y and the list 200 to 400, so the pointer leaves the item
        // but stays on the list. The button is still held, yet the item must already have its
        // "up", because the list has taken the drag.
        ui.Drag(new Vector2(300, 300), new Vector2(300, 260), release: false);
        Assert.True(dragged.Drags > 0);
        Assert.Equal(new[] { "down", "up" }, item.Calls);

        // Back over the item before the release: without the drag, a press and release on the same
        // element would be a click.
        ui.MoveTo(new Vector2(300, 300));
        ui.Backend.PressButton(MouseButton.Left, false);
        ui.Step();
        Assert.DoesNotContain("click", item.Calls);
    }

    [Fact]
    public void Pointer_over_ui_is_asked_per_pointer_and_raycast_filters_refuse_hits()
    {
        using var ui = new UIFixture();
        var img = ui.Add<Image>(ui.Element("img", new Vector2(100, 100), new Vector2(50, 50)));
        var holey = ui.Element("holey", new Vector2(300, 100), new Vector2(50, 50));
        ui.Add<Image>(holey);
        ui.Add<Refuse>(holey);
        ui.Step();
        ui.MoveTo(new Vector2(100, 100));
        // Pointer -1 is the mouse and pointer 0 the touch with id 0, which has not begun yet.
        Assert.True(ui.Events.IsPointerOverUI(-1));
        Assert.False(ui.Events.IsPointerOverUI(0));

        // The touch starts on an empty spot while the mouse still rests on the image, so a shared
        // answer would show up as true here.
        ui.Backend.Touch(new TouchPoint(0, new Vector2(400, 400), TouchPhase.Began));
        ui.Step();
        Assert.False(ui.Events.IsPointerOverUI(0));
        ui.Backend.Touch(new TouchPoint(0, new Vector2(100, 100), TouchPhase.Moved));
        ui.Step();
        Assert.True(ui.Events.IsPointerOverUI(0));

        ui.MoveTo(new Vector2(300, 100));
        Assert.False(ui.Events.IsPointerOverUI(-1));
        // The pointer is moved after this change, so the next answer comes from a fresh look at
        // what lies under it.
        img.RaycastTarget = false;
        ui.MoveTo(new Vector2(100, 100));
        Assert.False(ui.Events.IsPointerOverUI(-1));
    }

    /// <summary>
    /// Vetoes each point whatever the arguments, so the Image on the same object cannot be hit.
    /// </summary>
    private sealed class Refuse : Behaviour, IRaycastFilter
    {
        public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) => false;
    }

    private sealed class Thrower : Behaviour, IClickHandler
    {
        public void OnPointerClick(PointerEventData e) => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void A_canvas_without_a_hit_test_lets_pointers_through_and_a_throwing_handler_is_reported()
    {
        using var ui = new UIFixture();
        // A canvas built by hand, with no GraphicHitTest, so its image must not count as UI under
        // the pointer.
        var other = new SceneObject("other", typeof(RectTransform));
        other.AddComponent<Canvas>();
        var rt = UIObjects.Create("img", other.Transform);
        rt.AddComponent<Image>();
        ui.Step();
        ui.MoveTo(new Vector2(400, 300));
        Assert.False(ui.Events.IsPointerOverUI());

        var t = ui.Element("thrower", new Vector2(100, 100), new Vector2(50, 50));
        ui.Add<Image>(t);
        ui.Add<Thrower>(t);
        var errors = new List<string>();
        // The event is static: a handler left behind would go on collecting errors from other
        // tests. Click must return normally although the handler throws, and the exception arrives
        // here once.
        Engine.ComponentError += Track;
        try { ui.Click(new Vector2(100, 100)); }
        finally { Engine.ComponentError -= Track; }
        Assert.Single(errors);
        // One more frame shows that stepping still works after the exception.
        ui.Step();

        void Track(Component c, string what, Exception e) => errors.Add(e.Message);
    }

    [Fact]
    public void A_click_lost_on_a_button_of_a_canvas_without_a_hit_test_warns_once_naming_the_canvas()
    {
        using var ui = new UIFixture();
        var screen = new SceneObject("Screen", typeof(RectTransform));
        screen.AddComponent<Canvas>().SortingOrder = 5;
        var panel = UIObjects.Create("Panel", screen.Transform);
        panel.AddComponent<Image>();                                    // a backdrop that takes nothing: no warning
        var play = UIObjects.Create("Play", panel);
        play.SizeDelta = new Vector2(100, 40);
        play.AddComponent<Image>();
        var clicks = 0;
        play.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        var warnings = new List<string>();
        // Keeps warnings alone, so log lines of other levels cannot upset the counts below.
        void Track(LogLevel level, string line) { if (level == LogLevel.Warning) warnings.Add(line); }
        ConsoleLog.LineLogged += Track;
        try
        {
            ui.Step();
            ui.Click(new Vector2(30, 30));                          // the backdrop
            Assert.Empty(warnings);
            ui.Click(new Vector2(400, 300));                        // the button, twice
            ui.Click(new Vector2(400, 300));
            Assert.Equal(0, clicks);
            var warning = Assert.Single(warnings);
            // The warning has to give the button's path from the root, the canvas at fault and the
            // component to add.
            Assert.Contains("'Screen/Panel/Play'", warning);
            Assert.Contains("canvas 'Screen' takes no pointer input", warning);
            Assert.Contains("GraphicHitTest", warning);

            // With the hit test in place the same click reaches the button, and the warning count
            // stays at one.
            screen.AddComponent<GraphicHitTest>();
            ui.Step();
            ui.Click(new Vector2(400, 300));
            Assert.Equal(1, clicks);
            Assert.Single(warnings);
        }
        finally { ConsoleLog.LineLogged -= Track; }
    }

    [Fact]
    public void A_press_and_its_release_between_two_frames_still_make_a_click_and_key_edges()
    {
        using var ui = new UIFixture();
        var button = ui.Element("button", new Vector2(200, 200), new Vector2(100, 100));
        var rec = ui.Add<Recorder>(button);
        ui.Add<Image>(button);
        ui.MoveTo(new Vector2(200, 200));
        // Moving onto the button has already logged events; clearing leaves those of the frame
        // under test.
        rec.Kinds.Clear();

        // Both edges come before a single Step, and the button and key end up as they began.
        // Comparing states between frames would miss them, so the edges themselves must be kept.
        ui.Backend.PressButton(MouseButton.Left, true);
        ui.Backend.PressButton(MouseButton.Left, false);
        ui.Backend.PressKey(Key.Space, true);
        ui.Backend.PressKey(Key.Space, false);
        ui.Step();
        var input = ui.Engine.Input;
        // The order is pressed, released, still down: both edges show in one frame while the final
        // state is up.
        Assert.Equal(new[] { true, true, false }, new[] { input.WasButtonPressed(MouseButton.Left), input.WasButtonReleased(MouseButton.Left), input.IsButtonDown(MouseButton.Left) });
        Assert.Equal(new[] { true, true, false }, new[] { input.WasKeyPressed(Key.Space), input.WasKeyReleased(Key.Space), input.IsKeyDown(Key.Space) });
        Assert.Equal(new[] { "down", "up", "click" }, rec.Kinds.Where(k => k is "down" or "up" or "click"));

        // The next frame saw nothing new.
        ui.Step();
        Assert.False(input.WasButtonPressed(MouseButton.Left) || input.WasButtonReleased(MouseButton.Left) || input.WasKeyPressed(Key.Space) || input.WasKeyReleased(Key.Space));
    }
}
