/*
 * Calls the LuaBridge functions from Lua scripts and checks what they do to real widgets. Each
 * test opens a UIScene, places elements at screen pixels, hands them to Lua as globals with Give,
 * and reaches the bridge through the Lua global B. Input helpers such as Click and Drag run engine
 * frames themselves, so the listeners have run by the time they return. Callbacks record what they
 * receive with the Lua function add, and ui.Joined returns the records in call order, separated by
 * semicolons. Code that injects input or moves content directly has to call Step before it checks
 * the result.
 */
using System.Numerics;
using zel.proj;
using Zel.Engine;
using Zel.Engine.UI;

namespace HostTests;

/// <summary>The user-interface functions of LuaBridge, called from real Lua and driven with injected input.</summary>
public sealed class UIBridgeTests
{
    /// <summary>
    /// Adds an Image so that the element has a graphic for pointers to hit. The centre is a screen
    /// pixel with y pointing down, also when a parent is given.
    /// </summary>
    private static Image Box(UIScene ui, string name, Vector2 centre, Vector2 size, Transform? parent = null) =>
        ui.Element(name, centre, size, parent).SceneObject.AddComponent<Image>();

    [Fact]
    public void Widget_callbacks_from_Lua_answer_clicks_drags_and_typing_and_every_registration_adds_a_listener()
    {
        using var ui = new UIScene();
        var slider = Box(ui, "slider", new Vector2(200, 100), new Vector2(200, 20)).SceneObject.AddComponent<Slider>();
        var toggle = Box(ui, "toggle", new Vector2(200, 200), new Vector2(40, 40)).SceneObject.AddComponent<Toggle>();
        var dropdown = Box(ui, "dropdown", new Vector2(600, 100), new Vector2(160, 30)).SceneObject.AddComponent<Dropdown>();
        var inputImage = Box(ui, "input", new Vector2(600, 300), new Vector2(200, 30));
        var input = inputImage.SceneObject.AddComponent<InputField>();
        input.TextComponent = ui.Element("text", new Vector2(600, 300), new Vector2(200, 30), inputImage.Transform).SceneObject.AddComponent<Text>();
        // The text has the same centre and size as the input box and lies on top of it, so it is
        // taken out of hit testing and the click reaches the box.
        input.TextComponent.RaycastTarget = false;
        ui.Give("slider", slider);
        ui.Give("toggle", toggle);
        ui.Give("dropdown", dropdown);
        ui.Give("input", input);
        // The same function is registered twice on the slider on purpose: one click must then
        // record the value twice, which shows that a registration adds to the earlier ones instead
        // of replacing them.
        ui.Run("""
            local function onSlide(v) add(string.format('slide %.2f', v)) end
            B.sliderAddEvent(slider, onSlide)
            B.sliderAddEvent(slider, onSlide)
            B.toggleAddEvent(toggle, function(on) add('toggle ' .. tostring(on)) end)
            B.dropdownAddOptions(dropdown, { 'low', 'mid', 'high' })
            B.dropdownAddEvent(dropdown, function(i) add('dropdown ' .. string.format('%.1f', i)) end)
            B.addInputEndCall(input, function(t) add('input ' .. t) end)
            """);
        ui.Step();

        // The slider is 200 wide around x = 200, so it runs from 100 to 300 and x = 250 gives (250
        // - 100) / 200 = 0.75.
        ui.Click(new Vector2(250, 100));                          // three quarters along the slider
        ui.Click(new Vector2(200, 200));
        ui.Click(new Vector2(600, 100));                          // opens the list below the dropdown
        // The dropdown's lower edge is at 100 + 15 = 115 and each row is 30 high, so the third row
        // starts at 175 and its middle is at 190.
        ui.Click(new Vector2(600, 115 + 30 * 2 + 15));            // the third option
        ui.Click(new Vector2(600, 300));
        ui.Backend.TypeText("Ada");
        ui.Step();
        ui.Key(Key.Enter);

        // With three options the index stays within 0 to 2: -5 becomes 0 and 99 becomes 2. Both
        // assignments change the value, so each adds one more record.
        ui.Run("dropdown.Value = -5; dropdown.Value = 99");       // out of range: kept within the options
        Assert.Equal("slide 0.75;slide 0.75;toggle true;dropdown 2.0;input Ada;dropdown 0.0;dropdown 2.0", ui.Joined);
        Assert.Equal(new[] { "low", "mid", "high" }, dropdown.Options.Select(o => o.Text));
    }

    [Fact]
    public void Toggle_groups_are_read_and_set_by_name_through_the_toggles_own_setter()
    {
        using var ui = new UIScene();
        var groupRt = ui.Element("group", new Vector2(300, 300), new Vector2(300, 100));
        var group = groupRt.SceneObject.AddComponent<ToggleGroup>();
        // The group has to accept having no toggle on, because the test starts in that state and
        // returns to it after the unknown name.
        group.AllowSwitchOff = true;
        var toggles = new Dictionary<string, Toggle>();
        foreach (var (name, x) in new[] { ("easy", 200f), ("normal", 300f), ("hard", 400f), ("hidden", 500f) })
        {
            var t = Box(ui, name, new Vector2(x, 300), new Vector2(40, 40), groupRt).SceneObject.AddComponent<Toggle>();
            t.Group = group;
            toggles[name] = t;
        }
        // This toggle is on but inactive. The group must still report no active name, and setting
        // a toggle by name must leave this one as it is.
        toggles["hidden"].IsOn = true;
        toggles["hidden"].SceneObject.SetActive(false);
        ui.Give("group", group);
        ui.Give("normal", toggles["normal"]);
        // The listener shows that the bridge changes the toggle through its setter: assigning the
        // state behind the setter's back would record nothing.
        ui.Run("B.toggleAddEvent(normal, function(on) add('normal ' .. tostring(on)) end)");

        Assert.Equal("", ui.Run("return B.toggleGroupActiveName(group)"));
        ui.Run("B.setActiveToggleByName(group, 'normal')");
        Assert.Equal("normal", ui.Run("return B.toggleGroupActiveName(group)"));
        // A name without a match still switches the active toggles off, which is where the record
        // "normal false" comes from.
        ui.Run("B.setActiveToggleByName(group, 'Normal')");       // ordinal: no toggle has that name
        Assert.Equal("", ui.Run("return B.toggleGroupActiveName(group)"));
        Assert.True(toggles["hidden"].IsOn, "an inactive toggle is not touched");

        ui.Click(new Vector2(400, 300));                          // the player picks "hard"
        Assert.Equal("hard", ui.Run("return B.toggleGroupActiveName(group)"));
        // Picking "hard" adds no record, since "normal" was already off by then and did not
        // change.
        Assert.Equal("normal true;normal false", ui.Joined);
    }

    /// <summary>A grid list: scroll view → viewport → content, cells 100 × 50, spacing 10 × 4, padding l 3 r 7 t 5 b 2.</summary>
    private static (RectTransform Content, ScrollView? View) GridList(UIScene ui, bool withScrollView)
    {
        // The content's grandparent is this element with or without a ScrollView on it. The bridge
        // looks at the grandparent for the view, so both variants need the same nesting.
        var viewRt = ui.Element("scroll", new Vector2(400, 300), new Vector2(300, 200));
        ScrollView? view = null;
        if (withScrollView)
        {
            viewRt.SceneObject.AddComponent<Image>();
            view = viewRt.SceneObject.AddComponent<ScrollView>();
            // Without limits and inertia the view neither pulls the content back nor keeps it
            // moving, so a position set by a test stays until it is checked.
            view.MovementType = ScrollMovement.Unrestricted;
            view.Inertia = false;
        }
        var viewport = UIObjects.Create("viewport", viewRt);
        viewport.Stretch(Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var content = UIObjects.Create("content", viewport);
        // Room for ten columns of 110 and ten rows of 54. This is larger than the 300 × 200 view
        // in both directions, so both normalized positions have a distance to cover.
        content.SizeDelta = new Vector2(1100, 540);
        var grid = content.SceneObject.AddComponent<GridLayout>();
        grid.CellSize = new Vector2(100, 50);
        grid.Spacing = new Vector2(10, 4);
        grid.Padding = new Margins(3, 7, 5, 2);
        if (view != null) { view.Content = content; view.Viewport = viewport; }
        ui.Step();
        // Set after the frame, so that nothing done in that frame can overwrite it. The x and y of
        // zero make a later position equal to the movement itself, and the depth of 5 shows that
        // scrolling leaves z alone.
        content.LocalPosition = new Vector3(0, 0, 5);
        return (content, view);
    }

    /// <summary>
    /// One vertical step is 50 + 4 = 54 and one horizontal step is 100 + 10 = 110. Type 1 moves x
    /// by -(index - 1) × 110 + 4, the other types shown move y by (index - 1) × 54 + 3. A share p
    /// of n items means index p × n + 1, so 0.5 of 10 is item 6, five steps along.
    /// </summary>
    [Theory]
    [InlineData("scroll2PercentIndex(content, 1, 10, 0)", 0, 3)]       // offset 0, margins still shift: top − bottom
    [InlineData("scroll2PercentIndex(content, 3, 10, 0)", 0, 111)]     // 2 steps of 54, plus 3
    [InlineData("scroll2PercentIndex(content, 1, 10, 1)", 4, 0)]       // right − left
    [InlineData("scroll2PercentIndex(content, 6, 10, 1)", -546, 0)]    // 5 steps of 110 to the left, plus 4
    [InlineData("scroll2PercentIndex(content, 2, 10, 2)", 0, 57)]      // another type moves vertically
    [InlineData("scroll2Percent(content, 0, 10, 0)", 0, 3)]            // item 1
    [InlineData("scroll2Percent(content, 1, 10, 0)", 0, 543)]          // item 11: ten steps
    [InlineData("scroll2Percent(content, 0.5, 10, 1)", -546, 0)]       // item 6
    public void Scrolling_a_grid_list_moves_its_content_by_the_item_offset_and_the_margins(string call, float dx, float dy)
    {
        using var ui = new UIScene();
        // There is no view to reset here, so the movement comes from the grid's figures alone.
        var (content, _) = GridList(ui, withScrollView: false);
        ui.Give("content", content.SceneObject);
        ui.Run("B." + call);
        Assert.Equal(new Vector3(dx, dy, 5), content.LocalPosition);
    }

    [Fact]
    public void Scrolling_resets_the_scroll_view_first_and_without_a_grid_does_only_that()
    {
        using var ui = new UIScene();
        var (content, view) = GridList(ui, withScrollView: true);
        ui.Give("content", content.SceneObject);
        view!.NormalizedPosition = new Vector2(0, 1);            // the list's start: left, top
        // The expected positions are measured from here, because the bridge moves the view back to
        // its start before it adds the item offset.
        var start = content.LocalPosition;                       // where both resets put the content
        view.NormalizedPosition = new Vector2(0.4f, 0.2f);
        ui.Run("B.scroll2PercentIndex(content, 1, 10, 0)");
        // A vertical scroll resets the vertical position only: the horizontal one keeps the 0.4
        // set before.
        Assert.Equal(0.4f, view.HorizontalNormalizedPosition, 4);
        Assert.Equal(start.Y + 3, content.LocalPosition.Y, 3);   // reset, then the margins
        var x = content.LocalPosition.X;
        ui.Run("B.scroll2PercentIndex(content, 1, 10, 1)");
        Assert.Equal(start.X + 4, content.LocalPosition.X, 3);
        // Guards the check above against passing by chance: the content really stood somewhere
        // else before the horizontal call.
        Assert.NotEqual(x, content.LocalPosition.X);

        // Removed at once rather than at the end of a frame, so the next call already finds no
        // grid. Item 5 then has no offset to apply and only the reset to 0 is left.
        EngineObject.DestroyNow(content.SceneObject.GetComponent<GridLayout>()!);
        view.HorizontalNormalizedPosition = 0.4f;
        ui.Run("B.scroll2PercentIndex(content, 5, 10, 1)");
        Assert.Equal(0, view.HorizontalNormalizedPosition, 4);

        // An object without a parent has no grandparent to search for a view. The call raises an
        // error that names the cause, and pcall catches it in Lua.
        var lone = new SceneObject("lone", typeof(RectTransform));
        ui.Give("lone", lone);
        Assert.Contains("grandparent", (string)ui.Run("local ok, e = pcall(B.scroll2PercentIndex, lone, 1, 1, 0); return tostring(e)")!);
    }

    /// <summary>
    /// Each offset is the content's distance from rest in one frame. In the last row 50 arms, 0
    /// fires, 45 arms again and 0.2 fires again, so two refreshes are expected; in the row before,
    /// 10 is too short to arm a second time.
    /// </summary>
    [Theory]
    [InlineData(new[] { 40f, 0.5f }, 1)]             // exactly maxVal arms, exactly 0.5 fires
    [InlineData(new[] { 39.9f, 0f }, 0)]             // short of maxVal: never armed
    [InlineData(new[] { 40f, 0.6f }, 0)]             // armed but not back within 0.5
    [InlineData(new[] { -120f, 0f }, 1)]             // the other way, and further: only the distance counts
    [InlineData(new[] { 50f, 0f, 10f, 0f }, 1)]      // disarmed after firing
    [InlineData(new[] { 50f, 0f, 45f, 0.2f }, 2)]
    public void Pull_to_refresh_arms_at_maxVal_and_fires_back_within_half_a_unit(float[] offsets, int fired)
    {
        using var ui = new UIScene();
        var (content, view) = GridList(ui, withScrollView: true);
        var rest = content.LocalPosition;
        ui.Give("view", view);
        ui.Give("content", content);
        ui.Run("B.scrollPullRefresh(view, content, 40, function() add('refresh') end)");
        foreach (var dy in offsets)
        {
            // Offsets count from the rest position and do not add up. Each gets a frame of its
            // own, otherwise the bridge would never see the positions in between.
            content.LocalPosition = rest + new Vector3(0, dy, 0);
            ui.Step();
        }
        Assert.Equal(string.Join(";", Enumerable.Repeat("refresh", fired)), ui.Joined);
    }

    [Fact]
    public void A_real_pull_that_springs_back_refreshes_once()
    {
        using var ui = new UIScene();
        var (content, view) = GridList(ui, withScrollView: true);
        // GridList makes the view unrestricted, and such a view would leave the content where the
        // drag ended. Only the elastic kind brings it back to the edge by itself.
        view!.MovementType = ScrollMovement.Elastic;
        view.VerticalNormalizedPosition = 1;                     // at the top edge
        ui.Step();
        ui.Give("view", view);
        ui.Give("content", content);
        ui.Run("B.scrollPullRefresh(view, content, 30, function() add('refresh') end)");
        ui.Drag(new Vector2(400, 300), new Vector2(400, 420));    // pulled down past the top edge
        // Drag runs just one frame after the release, so the content is still away from its edge.
        // Passing the threshold of 30 does not refresh by itself.
        Assert.Equal("", ui.Joined);
        ui.Step(60);                                             // springs back
        Assert.Equal("refresh", ui.Joined);
    }

    [Fact]
    public void PointerOverObj_asks_about_the_mouse_for_minus_one_and_about_that_touch_otherwise()
    {
        using var ui = new UIScene();
        Box(ui, "button", new Vector2(300, 300), new Vector2(100, 100));
        ui.Step();
        ui.MoveTo(new Vector2(300, 300));
        // The mouse is over the button, but no touch has begun, so asking about touch 0 gives
        // false.
        Assert.Equal(new object[] { true, false }, LuaLoader.luaenv!.DoString("return B.pointerOverObj(-1), B.pointerOverObj(0)"));

        // The mouse leaves the button before the touch lands on it, so the two questions need
        // different answers and neither can be answered from the other pointer. Touch 1 does not
        // exist and gives false.
        ui.MoveTo(new Vector2(900, 600));
        ui.Backend.Touch(new TouchPoint(0, new Vector2(300, 300), TouchPhase.Began));
        ui.Step();
        Assert.Equal(new object[] { false, true, false }, LuaLoader.luaenv!.DoString("return B.pointerOverObj(-1), B.pointerOverObj(0), B.pointerOverObj(1)"));
    }

    [Fact]
    public void AddCanvas_lifts_an_object_above_later_elements_and_removeCanvas_takes_it_away_and_says_so()
    {
        using var ui = new UIScene("""
            function clicks(obj) L.AddEventCallback(obj, function(o) add('click ' .. o.Name) end, 1) end
            """);
        var under = Box(ui, "under", new Vector2(300, 300), new Vector2(100, 100)).SceneObject;
        // Created after "under" at the same place and size, so it lies on top and takes the first
        // click.
        var over = Box(ui, "over", new Vector2(300, 300), new Vector2(100, 100)).SceneObject;
        ui.Give("under", under);
        ui.Give("over", over);
        ui.Run("clicks(under); clicks(over)");
        ui.Click(new Vector2(300, 300));

        var canvas = (Canvas)ui.Run("return B.addCanvas(under, 887)")!;
        // A second call returns the canvas that is already there, and the object still has a
        // single GraphicHitTest afterwards.
        Assert.Same(canvas, ui.Run("return B.addCanvas(under, 887)"));
        Assert.True(canvas.OverrideSorting);
        Assert.Equal(887, canvas.SortingOrder);
        Assert.Single(under.GetComponents<GraphicHitTest>());
        ui.Step();
        // The sorting order of 887 now puts "under" in front of its later sibling, so the same
        // pixel reaches the other object.
        ui.Click(new Vector2(300, 300));

        ui.Run("B.removeCanvas(under)");
        // A frame passes before the components are looked up; they only have to be gone by its
        // end.
        ui.Step();
        Assert.Null(under.GetComponent<Canvas>());
        Assert.Null(under.GetComponent<GraphicHitTest>());
        ui.Click(new Vector2(300, 300));
        ui.Run("B.removeCanvas(over)");                          // nothing to destroy, the line still comes

        Assert.Equal("click over;click under;click over", ui.Joined);
        Assert.Equal(2, ui.Log.Lines.Count(l => l.Contains("removeCanvas success!")));
    }

    [Fact]
    public void Bad_arguments_raise_into_the_script_and_a_failing_callback_leaves_the_other_listeners_running()
    {
        using var ui = new UIScene();
        var slider = Box(ui, "slider", new Vector2(200, 100), new Vector2(200, 20)).SceneObject.AddComponent<Slider>();
        // Made without a RectTransform, so setUIPos finds no anchored position to set on it.
        var plain = new SceneObject("plain");
        ui.Give("slider", slider);
        ui.Give("plain", plain);
        // Each bad call runs in its own pcall, which shows that the error arrives in Lua as an
        // ordinary one a script can catch. The failing slider listener is registered before the
        // working one, so the second can only run if the first one's error is contained.
        var errors = (string)ui.Run("""
            local out = {}
            for _, f in ipairs({
              function() B.sliderAddEvent(nil, function() end) end,
              function() B.setUIPos(plain, 1, 2) end,
              function() B.scrollPullRefresh(nil, plain.Transform, 1, function() end) end,
              function() B.addCanvas(nil, 1) end,
            }) do
              local ok, e = pcall(f)
              out[#out + 1] = tostring(ok)
            end
            B.sliderAddEvent(slider, function(v) error('slider callback broke') end)
            B.sliderAddEvent(slider, function(v) add('second ran') end)
            return table.concat(out, ',')
            """)!;
        Assert.Equal("false,false,false,false", errors);
        ui.Click(new Vector2(150, 100));
        Assert.Equal("second ran", ui.Joined);
        // The error does not vanish: its message is in the log.
        Assert.True(ui.Log.Has("slider callback broke"));
    }

    [Fact]
    public void SetUIPos_sets_the_anchored_position()
    {
        using var ui = new UIScene();
        var rt = ui.Element("panel", new Vector2(300, 300), new Vector2(50, 50));
        // With the anchors in a corner, the anchored position differs from the position relative
        // to the parent's centre, so setting the wrong one of the two would be noticed.
        rt.AnchorMin = rt.AnchorMax = new Vector2(1, 1);
        ui.Give("panel", rt.SceneObject);
        ui.Run("B.setUIPos(panel, -40, -25)");
        Assert.Equal(new Vector2(-40, -25), rt.AnchoredPosition);
    }
}
