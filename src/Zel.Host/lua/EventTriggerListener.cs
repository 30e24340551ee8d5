using Zel.Engine;
using Zel.Engine.UI;
using static zel.proj.DelegateUtil;

namespace zel.proj;

/// <summary>
/// Hands an element's pointer and selection events to Lua. Each of nine kinds (codes 1–9: click, down,
/// enter, exit, up, select, update-selected, begin-drag, end-drag) has a combined callback; its handler
/// calls it with the object the listener sits on, whichever child the pointer was over, and nothing of the
/// event. Scripts add and remove callbacks through <see cref="AddEventCallback"/> and
/// <see cref="RemoveEventCallback"/>, which give an object its listener on first use.
/// </summary>
/// <remarks>Because its base takes every kind of event, drags and scrolls on an object with a listener stop
/// here instead of reaching an enclosing scroll view.</remarks>
public sealed class EventTriggerListener : EventTrigger
{
    private LFuncGameObject? _onClick;
    private LFuncGameObject? _onDown;
    private LFuncGameObject? _onEnter;
    private LFuncGameObject? _onExit;
    private LFuncGameObject? _onUp;
    private LFuncGameObject? _onSelect;
    private LFuncGameObject? _onUpdateSelect;
    private LFuncGameObject? _onBeginDrag;
    private LFuncGameObject? _onEndDrag;

    /// <summary>Appends <paramref name="call"/> to the callbacks of kind <paramref name="type"/>; another code adds only the listener.</summary>
    public static void AddEventCallback(SceneObject obj, LFuncGameObject call, int type) =>
        ListenerOf(obj).Change(type, field => field + call);

    /// <summary>Removes the last callback equal to <paramref name="call"/> from kind <paramref name="type"/>; a missing one changes nothing.</summary>
    public static void RemoveEventCallback(SceneObject obj, LFuncGameObject call, int type) =>
        ListenerOf(obj).Change(type, field => field - call);

    private static EventTriggerListener ListenerOf(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        return obj.GetComponent<EventTriggerListener>() ?? obj.AddComponent<EventTriggerListener>();
    }

    /// <summary>Replaces the field of a kind's code with <paramref name="change"/> of it; a code outside 1–9 has no field.</summary>
    private void Change(int type, Func<LFuncGameObject?, LFuncGameObject?> change)
    {
        switch (type)
        {
            case 1: _onClick = change(_onClick); break;
            case 2: _onDown = change(_onDown); break;
            case 3: _onEnter = change(_onEnter); break;
            case 4: _onExit = change(_onExit); break;
            case 5: _onUp = change(_onUp); break;
            case 6: _onSelect = change(_onSelect); break;
            case 7: _onUpdateSelect = change(_onUpdateSelect); break;
            case 8: _onBeginDrag = change(_onBeginDrag); break;
            case 9: _onEndDrag = change(_onEndDrag); break;
        }
    }

    public override void OnPointerClick(PointerEventData eventData) => _onClick?.Invoke(SceneObject);
    public override void OnPointerDown(PointerEventData eventData) => _onDown?.Invoke(SceneObject);
    public override void OnPointerEnter(PointerEventData eventData) => _onEnter?.Invoke(SceneObject);
    public override void OnPointerExit(PointerEventData eventData) => _onExit?.Invoke(SceneObject);
    public override void OnPointerUp(PointerEventData eventData) => _onUp?.Invoke(SceneObject);
    public override void OnSelect(EventData eventData) => _onSelect?.Invoke(SceneObject);
    public override void OnUpdateSelected(EventData eventData) => _onUpdateSelect?.Invoke(SceneObject);
    public override void OnBeginDrag(PointerEventData eventData) => _onBeginDrag?.Invoke(SceneObject);
    public override void OnEndDrag(PointerEventData eventData) => _onEndDrag?.Invoke(SceneObject);
}
