using System.Numerics;

namespace Zel.Engine.UI;

/// <summary>
/// Turns the frame's mouse and touch input into user-interface events: it casts each pointer against the
/// graphics drawn last frame (front to back), sends enter and exit as the pointer moves, down, up and click,
/// drag start, drag, drag end and drop, scroll; it keeps the selected object, sends it update-selected each
/// frame and submit on Enter or a pad's A. Each event goes to the nearest object, from the one hit upwards, that handles
/// its kind. A handler that throws is reported and the events go on.
/// Keys and pads move the selection (<see cref="SelectableNavigation"/>): Tab and Shift+Tab step through the
/// front-most screen's widgets; the arrow keys, a pad's d-pad and its left stick (a step a push) first offer the
/// move to the selected widget (<see cref="IMoveHandler"/>) and, when it does not take it, select the nearest
/// widget that way. The arrow keys move only a selection there is, since they may be the game's own controls; a
/// pad's move with nothing selected selects the screen's first widget.
/// </summary>
public sealed class EventSystem : EngineSystem
{
    private readonly PointerEventData _mouse;
    private readonly Dictionary<int, PointerEventData> _touches = new();
    private readonly List<int> _endedTouches = new();
    private readonly List<RaycastResult> _hits = new();
    private readonly Stack<List<IEventHandler>> _handlerLists = new();
    private readonly List<SceneObject> _chain = new();
    private readonly List<IRaycastFilter> _filters = new();
    private readonly EventData _baseData;
    private readonly MoveEventData _moveData;
    private readonly List<(Selectable Widget, Vector2 Centre)> _navigable = new();
    // Each pad's left stick as last seen (-1, 0, 1 on each axis): a push moves once, until it goes back.
    private readonly int[] _stickX = new int[InputState.MaxGamepads], _stickY = new int[InputState.MaxGamepads];

    public EventSystem()
    {
        _mouse = new PointerEventData(this, PointerEventData.MousePointerId);
        _baseData = new EventData(this);
        _moveData = new MoveEventData(this);
    }

    /// <summary>How far a pad's left stick must lean to move the selection.</summary>
    public const float StickMoveThreshold = 0.5f;

    /// <summary>The running engine's event system, or null before any canvas exists.</summary>
    public static EventSystem? Current => Engine.Current?.GetSystem<EventSystem>();

    /// <summary>Pointer events run before the frame's updates.</summary>
    public override int Order => -100;

    /// <summary>Movement in pixels after which a press becomes a drag.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>Whether the mouse takes part (off on a touch-only device).</summary>
    public bool MouseEnabled { get; set; } = true;

    public SceneObject? Selected { get; private set; }

    /// <summary>True when pointer <paramref name="pointerId"/> (-1 the mouse, 0… touches) is over a user-interface element.</summary>
    public bool IsPointerOverUI(int pointerId = PointerEventData.MousePointerId)
    {
        var data = pointerId == PointerEventData.MousePointerId ? _mouse : _touches.GetValueOrDefault(pointerId);
        return data?.PointerEnter is { IsDestroyed: false };
    }

    /// <summary>The pointer's state, or null for a touch id that is not down.</summary>
    public PointerEventData? GetPointer(int pointerId) =>
        pointerId == PointerEventData.MousePointerId ? _mouse : _touches.GetValueOrDefault(pointerId);

    /// <summary>Every graphic under a screen point that pointers can hit, front-most first.</summary>
    public void RaycastAll(Vector2 screenPoint, List<RaycastResult> results)
    {
        results.Clear();
        var targets = Engine.Current?.GetSystem<CanvasSystem>()?.Targets;
        if (targets is null) return;
        for (int i = targets.Count - 1; i >= 0; i--)
        {
            var t = targets[i];
            var g = t.Graphic;
            if (g.IsDestroyed || !g.IsActiveAndEnabled || !g.RaycastTarget) continue;
            if (!RectTransform.RectContains(t.Clip, screenPoint) || !t.Contains(screenPoint)) continue;
            if (!PassesFilters(g, screenPoint, t.Camera)) continue;
            results.Add(new RaycastResult(g.SceneObject, g, t.Canvas, t.Camera, screenPoint, targets.Count - 1 - i));
        }
    }

    private bool PassesFilters(Graphic g, Vector2 point, Camera? camera)
    {
        try
        {
            if (!g.IsRaycastLocationValid(point, camera)) return false;
            for (var t = g.Transform; t != null; t = t.Parent)
            {
                _filters.Clear();
                t.SceneObject.GetComponents(_filters);
                foreach (var f in _filters)
                {
                    if (ReferenceEquals(f, g) || f is Behaviour { IsActiveAndEnabled: false }) continue;
                    if (!f.IsRaycastLocationValid(point, camera)) return false;
                }
            }
            return true;
        }
        catch (Exception e)
        {
            Engine.ReportComponentError(g, nameof(Graphic.IsRaycastLocationValid), e);
            return false;
        }
    }

    /// <summary>Whether a pointer press made the current selection; false once keys, a pad or code made it. Widgets
    /// show their selected tint only when it is false.</summary>
    public bool SelectionFromPointer { get; private set; }

    /// <summary>Selects an object (null clears the selection), sending deselect and select.</summary>
    public void SetSelected(SceneObject? obj) => Select(obj, fromPointer: false);

    private void Select(SceneObject? obj, bool fromPointer)
    {
        if (Selected == obj)
        {
            if (SelectionFromPointer == fromPointer) return;
            SelectionFromPointer = fromPointer;
            if (obj?.GetComponent<Selectable>() is { } widget) widget.RefreshTint();
            return;
        }
        SelectionFromPointer = fromPointer;
        var old = Selected;
        Selected = obj;
        _baseData.Reset();
        if (old is { IsDestroyed: false }) SendTo<IDeselectHandler>(old, _baseData, static (h, d) => h.OnDeselect(d));
        if (obj != null) SendTo<ISelectHandler>(obj, _baseData, static (h, d) => h.OnSelect(d));
    }

    public override void OnInput(Engine engine)
    {
        var input = engine.Input;
        if (Selected is { IsDestroyed: true }) Selected = null;
        if (MouseEnabled) ProcessMouse(input, (float)engine.Time.RealtimeSinceStartup);
        ProcessTouches(input, (float)engine.Time.RealtimeSinceStartup);
        if (Selected is { IsDestroyed: false } selected)
        {
            _baseData.Reset();
            SendTo<ISelectedUpdateHandler>(selected, _baseData, static (h, d) => h.OnUpdateSelected(d));
            if ((input.WasKeyPressed(Key.Enter) || AnyPadPressed(input, GamepadButton.A)) && Selected is { IsDestroyed: false } s)
            {
                _baseData.Reset();
                SendTo<ISubmitHandler>(s, _baseData, static (h, d) => h.OnSubmit(d));
            }
        }
        Navigate(input);
    }

    private void Navigate(InputState input)
    {
        if (input.WasKeyPressed(Key.Tab))
        {
            bool back = input.IsKeyDown(Key.LeftShift) || input.IsKeyDown(Key.RightShift);
            NavigableWidgets();
            SelectWidget(SelectableNavigation.Step(_navigable, SelectedWidget, back ? -1 : 1));
            return;
        }
        bool fromPad = PadMove(input, out var direction);
        if (!fromPad && !KeyMove(input, out direction)) return;
        if (Selected is { IsDestroyed: false } selected)
        {
            _moveData.Reset();
            _moveData.Direction = direction;
            SendTo<IMoveHandler>(selected, _moveData, static (h, d) => h.OnMove((MoveEventData)d));
            if (_moveData.Used) return;
        }
        else if (!fromPad) return;
        NavigableWidgets();
        SelectWidget(SelectableNavigation.Nearest(_navigable, SelectedWidget, direction));
    }

    private Selectable? SelectedWidget => Selected is { IsDestroyed: false } s ? s.GetComponent<Selectable>() : null;

    private void NavigableWidgets()
    {
        var targets = Engine.Current?.GetSystem<CanvasSystem>()?.Targets;
        if (targets is null) _navigable.Clear();
        else SelectableNavigation.Candidates(targets, _navigable);
    }

    private void SelectWidget(Selectable? widget)
    {
        if (widget != null) Select(widget.SceneObject, fromPointer: false);
    }

    private static bool KeyMove(InputState input, out MoveDirection direction)
    {
        direction = input.WasKeyPressed(Key.Left) ? MoveDirection.Left
            : input.WasKeyPressed(Key.Right) ? MoveDirection.Right
            : input.WasKeyPressed(Key.Up) ? MoveDirection.Up
            : MoveDirection.Down;
        return direction != MoveDirection.Down || input.WasKeyPressed(Key.Down);
    }

    // A d-pad press, or a push of the left stick past the threshold from where it was, on any connected pad.
    private bool PadMove(InputState input, out MoveDirection direction)
    {
        bool moved = false;
        direction = MoveDirection.Down;
        for (int pad = 0; pad < InputState.MaxGamepads; pad++)
        {
            int x = 0, y = 0;
            if (input.IsGamepadConnected(pad))
            {
                float ax = input.GetGamepadAxis(pad, GamepadAxis.LeftX), ay = input.GetGamepadAxis(pad, GamepadAxis.LeftY);
                x = ax < -StickMoveThreshold ? -1 : ax > StickMoveThreshold ? 1 : 0;
                y = ay < -StickMoveThreshold ? -1 : ay > StickMoveThreshold ? 1 : 0;
                if (!moved) moved = PadButtonMove(input, pad, out direction);
                if (!moved && x != 0 && x != _stickX[pad]) (moved, direction) = (true, x < 0 ? MoveDirection.Left : MoveDirection.Right);
                if (!moved && y != 0 && y != _stickY[pad]) (moved, direction) = (true, y < 0 ? MoveDirection.Up : MoveDirection.Down);
            }
            _stickX[pad] = x;
            _stickY[pad] = y;
        }
        return moved;
    }

    private static bool PadButtonMove(InputState input, int pad, out MoveDirection direction)
    {
        direction = input.WasGamepadButtonPressed(pad, GamepadButton.DpadLeft) ? MoveDirection.Left
            : input.WasGamepadButtonPressed(pad, GamepadButton.DpadRight) ? MoveDirection.Right
            : input.WasGamepadButtonPressed(pad, GamepadButton.DpadUp) ? MoveDirection.Up
            : MoveDirection.Down;
        return direction != MoveDirection.Down || input.WasGamepadButtonPressed(pad, GamepadButton.DpadDown);
    }

    private static bool AnyPadPressed(InputState input, GamepadButton button)
    {
        for (int pad = 0; pad < InputState.MaxGamepads; pad++)
            if (input.WasGamepadButtonPressed(pad, button)) return true;
        return false;
    }

    private void ProcessMouse(InputState input, float now)
    {
        var pos = input.MousePosition;
        _mouse.Delta = pos - _mouse.Position;
        _mouse.Position = pos;
        _mouse.ScrollDelta = input.ScrollDelta;
        _mouse.Button = MouseButton.Left;
        ProcessPointer(_mouse, input.WasButtonPressed(MouseButton.Left), input.WasButtonReleased(MouseButton.Left), now);
    }

    private void ProcessTouches(InputState input, float now)
    {
        foreach (var touch in input.Touches)
        {
            if (!_touches.TryGetValue(touch.Id, out var data))
            {
                if (touch.Phase is TouchPhase.Ended or TouchPhase.Canceled) continue;
                _touches[touch.Id] = data = new PointerEventData(this, touch.Id) { Position = touch.Position };
            }
            data.Delta = touch.Position - data.Position;
            data.Position = touch.Position;
            data.ScrollDelta = Vector2.Zero;
            bool pressed = touch.Phase == TouchPhase.Began || !data.IsPressed && touch.Phase is TouchPhase.Moved or TouchPhase.Stationary;
            bool released = touch.Phase is TouchPhase.Ended or TouchPhase.Canceled;
            ProcessPointer(data, pressed, released, now);
            if (released)
            {
                ExitAll(data);
                _endedTouches.Add(touch.Id);
            }
        }
        foreach (var id in _endedTouches) _touches.Remove(id);
        _endedTouches.Clear();
    }

    private void ProcessPointer(PointerEventData data, bool pressed, bool released, float now)
    {
        RaycastAll(data.Position, _hits);
        data.CurrentRaycast = _hits.Count > 0 ? _hits[0] : null;
        var hit = data.CurrentRaycast?.Object;
        data.Reset();

        UpdateHover(data, hit);

        if (pressed) Press(data, hit, now);
        if (data.IsPressed && !released) DragStep(data);
        if (released && data.IsPressed) Release(data, hit);

        if (data.ScrollDelta != Vector2.Zero && hit != null)
            Send<IScrollHandler>(hit, data, static (h, d) => h.OnScroll((PointerEventData)d));
    }

    private void Press(PointerEventData data, SceneObject? hit, float now)
    {
        data.IsPressed = true;
        data.PressPosition = data.Position;
        data.PressRaycast = data.CurrentRaycast;
        data.EligibleForClick = true;
        data.Dragging = false;
        data.Delta = Vector2.Zero;
        data.RawPointerPress = hit;
        if (hit is null)
        {
            data.PointerPress = data.PointerDrag = null;
            Select(null, fromPointer: true);
            ReportLostPress(data.Position);
            return;
        }
        Select(FindHandler<ISelectHandler>(hit), fromPointer: true);
        var press = Send<IPressHandler>(hit, data, static (h, d) => h.OnPointerDown((PointerEventData)d))
                    ?? FindHandler<IClickHandler>(hit);
        if (press is null) ReportLostPress(data.Position);
        if (press != null && press == data.PointerPress && now - data.ClickTime < 0.3f) data.ClickCount++;
        else data.ClickCount = 1;
        data.ClickTime = now;
        data.PointerPress = press;
        data.PointerDrag = FindHandler<IDragHandler>(hit) ?? FindHandler<IDragStartHandler>(hit);
    }

    private void DragStep(PointerEventData data)
    {
        var drag = data.PointerDrag;
        if (drag is null || drag.IsDestroyed) return;
        if (!data.Dragging && Vector2.Distance(data.Position, data.PressPosition) >= DragThreshold)
        {
            SendTo<IDragStartHandler>(drag, data, static (h, d) => h.OnBeginDrag((PointerEventData)d));
            data.Dragging = true;
            if (data.PointerPress != null && data.PointerPress != drag)
            {
                // The drag takes the gesture over: the pressed element is released without a click.
                SendTo<IReleaseHandler>(data.PointerPress, data, static (h, d) => h.OnPointerUp((PointerEventData)d));
                data.PointerPress = null;
            }
            data.EligibleForClick = false;
        }
        if (data.Dragging && data.Delta != Vector2.Zero)
            SendTo<IDragHandler>(drag, data, static (h, d) => h.OnDrag((PointerEventData)d));
    }

    private void Release(PointerEventData data, SceneObject? hit)
    {
        data.IsPressed = false;
        var raw = data.RawPointerPress;
        if (raw is { IsDestroyed: false }) Send<IReleaseHandler>(raw, data, static (h, d) => h.OnPointerUp((PointerEventData)d));
        var clickTarget = hit is null ? null : FindHandler<IClickHandler>(hit);
        if (data.EligibleForClick && clickTarget != null && clickTarget == data.PointerPress)
            SendTo<IClickHandler>(clickTarget, data, static (h, d) => h.OnPointerClick((PointerEventData)d));
        else if (data.Dragging && hit != null)
            Send<IDropHandler>(hit, data, static (h, d) => h.OnDrop((PointerEventData)d));
        if (data.Dragging && data.PointerDrag is { IsDestroyed: false } drag)
            SendTo<IDragEndHandler>(drag, data, static (h, d) => h.OnEndDrag((PointerEventData)d));
        data.Dragging = false;
        data.PointerPress = data.RawPointerPress = data.PointerDrag = null;
        data.EligibleForClick = false;
    }

    /// <summary>
    /// A press that nothing took, over a widget that would have taken it but whose canvas has no hit test (the
    /// component that lets pointers reach a canvas's graphics): warns once per canvas, naming it, since the game
    /// maker would otherwise see only a button that does nothing.
    /// </summary>
    private static void ReportLostPress(Vector2 point)
    {
        var unreachable = Engine.Current?.GetSystem<CanvasSystem>()?.UnreachableTargets;
        if (unreachable is null) return;
        for (int i = unreachable.Count - 1; i >= 0; i--)
        {
            var t = unreachable[i];
            var g = t.Graphic;
            if (g.IsDestroyed || !g.IsActiveAndEnabled || !RectTransform.RectContains(t.Clip, point) || !t.Contains(point)) continue;
            var canvas = t.Canvas;
            if (canvas.IsDestroyed || canvas.LostClickReported) return;
            var widget = FindTaker(g.SceneObject);
            if (widget is null) return;
            canvas.LostClickReported = true;
            ConsoleLog.Warning($"a click on '{PathOf(widget)}' went nowhere: its canvas '{PathOf(canvas.SceneObject)}' takes no pointer input; " +
                               "give the canvas's object a GraphicHitTest (in a scene: {\"type\": \"GraphicHitTest\"}; from Lua: AddComponent, or LuaBridge.addCanvas)");
            return;
        }
    }

    private static SceneObject? FindTaker(SceneObject from)
    {
        for (var t = from.Transform; t != null; t = t.Parent)
            if (HasHandler<IPressHandler>(t.SceneObject) || HasHandler<IClickHandler>(t.SceneObject)) return t.SceneObject;
        return null;
    }

    private static string PathOf(SceneObject obj)
    {
        var path = obj.Name;
        for (var t = obj.Transform.Parent; t != null; t = t.Parent) path = t.SceneObject.Name + "/" + path;
        return path;
    }

    /// <summary>Sends exit to the objects the pointer left and enter to the ones it came into, each on every level that handles it.</summary>
    private void UpdateHover(PointerEventData data, SceneObject? hit)
    {
        if (hit == data.PointerEnter && (hit is null || !hit.IsDestroyed)) return;
        _chain.Clear();
        for (var t = hit?.Transform; t != null; t = t.Parent) _chain.Add(t.SceneObject);
        for (int i = data.Hovered.Count - 1; i >= 0; i--)
        {
            var old = data.Hovered[i];
            if (_chain.Contains(old)) continue;
            data.Hovered.RemoveAt(i);
            if (!old.IsDestroyed) SendAll<IExitHandler>(old, data, static (h, d) => h.OnPointerExit((PointerEventData)d));
        }
        data.PointerEnter = hit;
        for (int i = _chain.Count - 1; i >= 0; i--)
        {
            var obj = _chain[i];
            if (data.Hovered.Contains(obj)) continue;
            data.Hovered.Add(obj);
            SendAll<IEnterHandler>(obj, data, static (h, d) => h.OnPointerEnter((PointerEventData)d));
        }
    }

    private void ExitAll(PointerEventData data)
    {
        for (int i = data.Hovered.Count - 1; i >= 0; i--)
            if (!data.Hovered[i].IsDestroyed) SendAll<IExitHandler>(data.Hovered[i], data, static (h, d) => h.OnPointerExit((PointerEventData)d));
        data.Hovered.Clear();
        data.PointerEnter = null;
    }

    /// <summary>The nearest object, from <paramref name="from"/> upwards, with an enabled handler of the kind.</summary>
    public SceneObject? FindHandler<T>(SceneObject from) where T : class, IEventHandler
    {
        for (var t = from.Transform; t != null; t = t.Parent)
            if (HasHandler<T>(t.SceneObject)) return t.SceneObject;
        return null;
    }

    private static bool HasHandler<T>(SceneObject obj) where T : class, IEventHandler
    {
        if (!obj.ActiveInHierarchy) return false;
        foreach (var c in obj.Components)
            if (c is T && !c.IsDestroyed && c.IsActiveAndEnabled) return true;
        return false;
    }

    /// <summary>Sends to the nearest handler of the kind from <paramref name="from"/> upwards; answers the object that took it.</summary>
    public SceneObject? Send<T>(SceneObject from, EventData data, Action<T, EventData> call) where T : class, IEventHandler
    {
        var target = FindHandler<T>(from);
        if (target != null) SendTo(target, data, call);
        return target;
    }

    private void SendAll<T>(SceneObject obj, EventData data, Action<T, EventData> call) where T : class, IEventHandler
    {
        if (HasHandler<T>(obj)) SendTo(obj, data, call);
    }

    /// <summary>Calls every enabled handler of the kind on <paramref name="obj"/> itself.</summary>
    public void SendTo<T>(SceneObject obj, EventData data, Action<T, EventData> call) where T : class, IEventHandler
    {
        // A snapshot, so handlers may add or remove components; lists are reused because a handler can
        // send events of its own (selection changes) and update-selected is sent every frame.
        var handlers = _handlerLists.Count > 0 ? _handlerLists.Pop() : new List<IEventHandler>();
        try
        {
            obj.GetComponents(handlers);
            for (int i = 0; i < handlers.Count; i++)
            {
                var h = handlers[i];
                if (h is not T typed || h is Component { IsActiveAndEnabled: false }) continue;
                try { call(typed, data); }
                catch (Exception e) { Engine.ReportComponentError((Component)h, typeof(T).Name, e); }
            }
        }
        finally
        {
            handlers.Clear();
            _handlerLists.Push(handlers);
        }
    }

    public override void OnSceneUnloaded(Engine engine, Scene scene)
    {
        if (Selected is { IsDestroyed: true }) Selected = null;
        _touches.Clear();
        _mouse.Hovered.Clear();
        _mouse.PointerEnter = _mouse.PointerPress = _mouse.RawPointerPress = _mouse.PointerDrag = null;
        _mouse.IsPressed = _mouse.Dragging = false;
    }
}
