/*
 * Registers Lua functions on a UI object with L.AddEventCallback and checks which of them run, in
 * what order, when pointer input is injected. Panel() builds a panel covered by a child without
 * handlers, so the events asserted on have travelled up from the child. The Lua functions append
 * to a shared trace, which ui.Joined returns with semicolons between entries. An event code from 1
 * to 9 selects the kind of event, and each code keeps its own ordered list of callbacks.
 */
using System.Numerics;
using zel.proj;
using Zel.Engine;
using Zel.Engine.UI;

namespace HostTests;

/// <summary>EventTriggerListener registered from Lua and fed by the event system from injected pointer input.</summary>
public sealed class EventTriggerListenerTests
{
    /// <summary>
    /// The position in names is the event code: 1 is click, 5 is up and 9 is end-drag. Each pass of
    /// the Lua loop has its own code variable, so every callback reports its own kind.
    /// </summary>
    private const string Recorders = """
        names = { 'click', 'down', 'enter', 'exit', 'up', 'select', 'update', 'begin-drag', 'end-drag' }
        function record(obj)
          for code = 1, 9 do L.AddEventCallback(obj, function(o) add(names[code] .. ' ' .. o.Name) end, code) end
        end
        """;

    /// <summary>
    /// The caller owns the returned scene and must dispose of it.
    /// </summary>
    private static (UIScene Ui, SceneObject Panel) Panel()
    {
        var ui = new UIScene(Recorders);
        var panel = ui.Element("panel", new Vector2(300, 300), new Vector2(100, 100));
        // The pointer is over the child, which has no handler of its own: events travel up to the panel.
        ui.Element("child", new Vector2(300, 300), new Vector2(100, 100), panel).SceneObject.AddComponent<Image>();
        ui.Give("panel", panel.SceneObject);
        return (ui, panel.SceneObject);
    }

    [Fact]
    public void Every_kind_reaches_its_callbacks_with_the_listeners_own_object()
    {
        var (ui, _) = Panel();
        // A deconstructed variable cannot be declared with using, so this second name disposes of
        // the scene.
        using var _ui = ui;
        ui.Run("record(panel)");
        ui.Click(new Vector2(300, 300));
        ui.Drag(new Vector2(300, 300), new Vector2(330, 300));
        ui.MoveTo(new Vector2(900, 600));
        ui.Click(new Vector2(900, 600));                           // deselects

        var events = ui.Joined.Split(';');
        var updates = events.Count(e => e == "update panel");
        var rest = events.Where(e => e != "update panel").ToList();
        // The second press brings no "select", as the panel is already selected, and the drag ends
        // without a "click". "up" comes before "end-drag".
        Assert.Equal(new[]
        {
            "enter panel", "select panel", "down panel", "up panel", "click panel",
            "down panel", "begin-drag panel", "up panel", "end-drag panel", "exit panel",
        }, rest);
        // Update-selected comes once a frame from the first press to the deselecting click.
        Assert.InRange(updates, 10, 20);
    }

    [Fact]
    public void The_same_function_twice_is_called_twice_and_one_removal_takes_off_the_last_one()
    {
        var (ui, panel) = Panel();
        using var _ui = ui;
        ui.Run("""
            function f(o) add('f') end
            function g(o) add('g') end
            L.AddEventCallback(panel, f, 1)
            L.AddEventCallback(panel, g, 1)
            L.AddEventCallback(panel, f, 1)
            """);
        ui.Click(new Vector2(300, 300));
        // The list is f, g, f. Removing f takes the last one and leaves f, g; removing the first
        // would have left g, f.
        ui.Run("L.RemoveEventCallback(panel, f, 1); add('|')");
        ui.Click(new Vector2(300, 300));
        // The first call removes the remaining f, the second finds none and changes nothing, and
        // the third names code 2, so the g under code 1 stays.
        ui.Run("L.RemoveEventCallback(panel, f, 1); L.RemoveEventCallback(panel, f, 1); L.RemoveEventCallback(panel, g, 2); add('|')");
        ui.Click(new Vector2(300, 300));
        Assert.Equal("f;g;f;|;f;g;|;g", ui.Joined);
        // Three additions and several removals share one listener component.
        Assert.Single(panel.GetComponents<EventTriggerListener>());
    }

    /// <summary>
    /// 0 and 10 are the nearest codes outside the range. The third case removes from an object that
    /// has no listener yet, which still creates one.
    /// </summary>
    [Theory]
    [InlineData("L.AddEventCallback(obj, function() add('x') end, 0)")]
    [InlineData("L.AddEventCallback(obj, function() add('x') end, 10)")]
    [InlineData("L.RemoveEventCallback(obj, function() add('x') end, 1)")]
    public void A_code_outside_one_to_nine_or_a_removal_leaves_an_empty_listener(string lua)
    {
        using var ui = new UIScene();
        var obj = ui.Element("obj", new Vector2(300, 300), new Vector2(100, 100)).SceneObject;
        obj.AddComponent<Image>();
        ui.Give("obj", obj);
        ui.Run(lua);
        Assert.NotNull(obj.GetComponent<EventTriggerListener>());
        ui.Click(new Vector2(300, 300));
        Assert.Equal("", ui.Joined);
    }

    [Fact]
    public void A_failing_callback_stops_the_ones_behind_it_for_that_event_only()
    {
        var (ui, _) = Panel();
        using var _ui = ui;
        ui.Run("""
            L.AddEventCallback(panel, function() add('first') end, 1)
            L.AddEventCallback(panel, function() error('click handler broke') end, 1)
            L.AddEventCallback(panel, function() add('third') end, 1)
            L.AddEventCallback(panel, function() add('up') end, 5)
            """);
        ui.Click(new Vector2(300, 300));
        ui.Click(new Vector2(300, 300));
        // "up" fires before "click". The second click gives the same result, so the failing
        // callback stays registered and blocks "third" again.
        Assert.Equal("up;first;up;first", ui.Joined);
        Assert.True(ui.Log.Has("click handler broke"));
        // A nil object raises a Lua error, which pcall turns into false.
        Assert.Equal(false, ui.Run("return (pcall(L.AddEventCallback, nil, function() end, 1))"));
    }
}
