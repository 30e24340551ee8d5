using System.Numerics;
using Zel.Engine;
using Zel.Engine.UI;
using static zel.proj.DelegateUtil;

namespace zel.proj;

/// <summary>
/// The user-interface services: widget events wired to Lua callbacks, canvases with their own sorting,
/// scrolling a grid list to an item, pull-to-refresh and asking whether a pointer is over the interface.
/// Every attached callback lives in a small listener record that the widget's event owns, so it lasts as
/// long as the widget; there is no detaching, and a second call adds a second listener.
/// </summary>
public static partial class LuaBridge
{
    // ---- canvases

    /// <summary>Gives the object a canvas of its own (kept if it has one) drawn at <paramref name="sort"/> above its parents, with pointer hits.</summary>
    public static Canvas addCanvas(SceneObject obj, int sort) => OwnCanvas.Give(obj, sort);

    /// <summary>Destroys the object's pointer hits and canvas at the end of the frame; the console line comes either way.</summary>
    public static void removeCanvas(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (obj.GetComponent<GraphicHitTest>() is { } hits) EngineObject.Destroy(hits);
        if (obj.GetComponent<Canvas>() is { } canvas) EngineObject.Destroy(canvas);
        ConsoleLog.Info("removeCanvas success!");
    }

    public static void setUIPos(SceneObject obj, float px, float py)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var rt = obj.Transform as RectTransform
            ?? throw new InvalidOperationException($"setUIPos: '{obj.Name}' has no rectangle transform");
        rt.AnchoredPosition = new Vector2(px, py);
    }

    // ---- scrolling a grid list

    /// <summary>Scrolls to the item at fraction <paramref name="per"/> of the list (0 the first item, 1 one past the last).</summary>
    public static void scroll2Percent(SceneObject content, float per, int itemCount, int type)
    {
        float itemIndex = (float)itemCount * per + 1.0f;
        scroll2PercentIndex(content, itemIndex, itemCount, type);
    }

    /// <summary>
    /// Puts item <paramref name="itemIndex"/> (1 the first) of a grid list at the start of its scroll view:
    /// <paramref name="type"/> 1 horizontally, 0 (or anything else) vertically. The scroll view sits two
    /// levels above the content (scroll view, viewport, content) and is first reset to the list's start
    /// (horizontally the left edge, vertically the top); the content then moves by the item's offset and
    /// the grid's margins.
    /// </summary>
    /// <remarks>The vertical start is the top (normalized position 1): the content then moves up by the
    /// offset, so later items come to the top. From the bottom (0) the same move would only push the list
    /// past its end.</remarks>
    public static void scroll2PercentIndex(SceneObject content, float itemIndex, int itemCount, int type)
    {
        ArgumentNullException.ThrowIfNull(content);
        var t = content.Transform;
        var grand = t.Parent?.Parent
            ?? throw new InvalidOperationException($"scroll2PercentIndex: '{content.Name}' needs a parent and a grandparent (scroll view, viewport, content)");
        if (grand.SceneObject.GetComponent<ScrollView>() is { } scroll)
        {
            if (type != 0) scroll.HorizontalNormalizedPosition = 0;
            else scroll.VerticalNormalizedPosition = 1;
        }
        if (content.GetComponent<GridLayout>() is not { } grid) return;

        var p = t.LocalPosition;
        float f = (itemIndex - 1.0f) / itemCount;
        var padding = grid.Padding;
        if (type == 1)
        {
            float step = grid.CellSize.X + grid.Spacing.X;
            p.X = p.X - f * (step * itemCount) - padding.Left + padding.Right;
        }
        else
        {
            float step = grid.CellSize.Y + grid.Spacing.Y;
            p.Y = p.Y + f * (step * itemCount) + padding.Top - padding.Bottom;
        }
        t.LocalPosition = p;
    }

    // ---- widget events

    public static void sliderAddEvent(Slider sld, LFuncFloat call)
    {
        ArgumentNullException.ThrowIfNull(sld);
        sld.OnValueChanged.AddListener(new FloatListener(call).OnValue);
    }

    /// <summary>The chosen option's index reaches Lua as a number (2.0 for the third option).</summary>
    public static void dropdownAddEvent(Dropdown dd, LFuncFloat call)
    {
        ArgumentNullException.ThrowIfNull(dd);
        dd.OnValueChanged.AddListener(new IndexListener(call).OnIndex);
    }

    public static void dropdownAddOptions(Dropdown dd, string[] strs)
    {
        ArgumentNullException.ThrowIfNull(dd);
        ArgumentNullException.ThrowIfNull(strs);
        dd.AddOptions(new List<string>(strs));
    }

    public static void toggleAddEvent(Toggle tg, LFuncBool call)
    {
        ArgumentNullException.ThrowIfNull(tg);
        tg.OnValueChanged.AddListener(new BoolListener(call).OnValue);
    }

    /// <summary>The name of the group's first toggle that is on, or "".</summary>
    public static string toggleGroupActiveName(ToggleGroup tg)
    {
        ArgumentNullException.ThrowIfNull(tg);
        foreach (var toggle in tg.ActiveToggles())
            if (toggle.IsOn) return toggle.SceneObject.Name;
        return "";
    }

    /// <summary>Turns on the toggles (active ones on and below the group's object) named <paramref name="name"/>
    /// and off all others, through the ordinary setter so their listeners hear it.</summary>
    public static void setActiveToggleByName(ToggleGroup tg, string name)
    {
        ArgumentNullException.ThrowIfNull(tg);
        foreach (var toggle in tg.SceneObject.GetComponentsInChildren<Toggle>())
            toggle.IsOn = string.Equals(toggle.SceneObject.Name, name, StringComparison.Ordinal);
    }

    /// <summary>Calls <paramref name="call"/> with the text whenever editing ends (submitted or focus lost).</summary>
    public static void addInputEndCall(InputField input, LFuncString call)
    {
        ArgumentNullException.ThrowIfNull(input);
        input.OnEndEdit.AddListener(new StringListener(call).OnValue);
    }

    /// <summary>
    /// Calls <paramref name="call"/> once each time the content has been pulled at least
    /// <paramref name="maxVal"/> from where it is now (either way) and has come back to within 0.5 of it.
    /// </summary>
    public static void scrollPullRefresh(ScrollView scl, Transform content, float maxVal, Action call)
    {
        ArgumentNullException.ThrowIfNull(scl);
        ArgumentNullException.ThrowIfNull(content);
        var record = new PullRefresh(content, maxVal, call);
        scl.OnValueChanged.AddListener(record.OnScrolled);
    }

    /// <summary>Whether pointer <paramref name="id"/> is over a user-interface element: -1 the mouse, else that touch.</summary>
    public static bool pointerOverObj(int id) => EventSystem.Current?.IsPointerOverUI(id) ?? false;

    // ---- listener records

    private sealed class FloatListener(LFuncFloat call)
    {
        public readonly LFuncFloat call = call;
        public void OnValue(float value) => call?.Invoke(value);
    }

    private sealed class IndexListener(LFuncFloat call)
    {
        public readonly LFuncFloat call = call;
        public void OnIndex(int index) => call?.Invoke(index);
    }

    private sealed class BoolListener(LFuncBool call)
    {
        public readonly LFuncBool call = call;
        public void OnValue(bool isOn) => call?.Invoke(isOn);
    }

    private sealed class StringListener(LFuncString call)
    {
        public readonly LFuncString call = call;
        public void OnValue(string text) => call?.Invoke(text);
    }

    /// <summary>One pull-to-refresh: armed by a pull of <see cref="maxVal"/>, fired by the return to rest.</summary>
    private sealed class PullRefresh(Transform content, float maxVal, Action call)
    {
        public readonly Transform content = content;
        public readonly float oldLocalPosY = content.LocalPosition.Y;
        public bool fg;
        public readonly float maxVal = maxVal;
        public readonly Action call = call;

        // The scroll position the event passes is not used: only the content's distance from rest counts.
        public void OnScrolled(Vector2 _)
        {
            float d = MathF.Abs(content.LocalPosition.Y - oldLocalPosY);
            if (!fg)
            {
                if (d < maxVal) return;
                fg = true;
            }
            if (d > 0.5f) return;
            call?.Invoke();
            fg = false;
        }
    }
}
