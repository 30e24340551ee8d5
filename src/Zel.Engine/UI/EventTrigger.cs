namespace Zel.Engine.UI;

/// <summary>
/// A component that receives every kind of user-interface event of its object. Each handler calls the
/// listeners added for its kind in <see cref="Triggers"/>; subclasses override the handlers they care about.
/// Because it takes every kind, drags and scrolls below it stop here instead of reaching an enclosing
/// scroll view.
/// </summary>
public class EventTrigger : Behaviour, IClickHandler, IPressHandler, IReleaseHandler, IEnterHandler, IExitHandler,
    IDragStartHandler, IDragHandler, IDragEndHandler, IDropHandler, IScrollHandler, ISelectHandler, IDeselectHandler,
    ISelectedUpdateHandler, ISubmitHandler
{
    private readonly Dictionary<UIEventKind, UIEvent<EventData>> _triggers = new();

    /// <summary>The listeners of one kind (created on first use).</summary>
    public UIEvent<EventData> Triggers(UIEventKind kind)
    {
        if (!_triggers.TryGetValue(kind, out var e)) _triggers[kind] = e = new UIEvent<EventData>();
        return e;
    }

    private void Fire(UIEventKind kind, EventData data)
    {
        if (_triggers.TryGetValue(kind, out var e)) e.Invoke(data);
    }

    public virtual void OnPointerClick(PointerEventData eventData) => Fire(UIEventKind.PointerClick, eventData);
    public virtual void OnPointerDown(PointerEventData eventData) => Fire(UIEventKind.PointerDown, eventData);
    public virtual void OnPointerUp(PointerEventData eventData) => Fire(UIEventKind.PointerUp, eventData);
    public virtual void OnPointerEnter(PointerEventData eventData) => Fire(UIEventKind.PointerEnter, eventData);
    public virtual void OnPointerExit(PointerEventData eventData) => Fire(UIEventKind.PointerExit, eventData);
    public virtual void OnBeginDrag(PointerEventData eventData) => Fire(UIEventKind.BeginDrag, eventData);
    public virtual void OnDrag(PointerEventData eventData) => Fire(UIEventKind.Drag, eventData);
    public virtual void OnEndDrag(PointerEventData eventData) => Fire(UIEventKind.EndDrag, eventData);
    public virtual void OnDrop(PointerEventData eventData) => Fire(UIEventKind.Drop, eventData);
    public virtual void OnScroll(PointerEventData eventData) => Fire(UIEventKind.Scroll, eventData);
    public virtual void OnSelect(EventData eventData) => Fire(UIEventKind.Select, eventData);
    public virtual void OnDeselect(EventData eventData) => Fire(UIEventKind.Deselect, eventData);
    public virtual void OnUpdateSelected(EventData eventData) => Fire(UIEventKind.UpdateSelected, eventData);
    public virtual void OnSubmit(EventData eventData) => Fire(UIEventKind.Submit, eventData);
}
