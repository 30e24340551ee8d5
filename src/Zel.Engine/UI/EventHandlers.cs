namespace Zel.Engine.UI;

/// <summary>Marks a component that receives user-interface events. An event goes to the nearest object,
/// from the one hit upwards, that has an enabled component handling its kind.</summary>
public interface IEventHandler { }

public interface IClickHandler : IEventHandler { void OnPointerClick(PointerEventData eventData); }
public interface IPressHandler : IEventHandler { void OnPointerDown(PointerEventData eventData); }
public interface IReleaseHandler : IEventHandler { void OnPointerUp(PointerEventData eventData); }
public interface IEnterHandler : IEventHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IExitHandler : IEventHandler { void OnPointerExit(PointerEventData eventData); }
public interface IDragStartHandler : IEventHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventHandler { void OnDrag(PointerEventData eventData); }
public interface IDragEndHandler : IEventHandler { void OnEndDrag(PointerEventData eventData); }
public interface IDropHandler : IEventHandler { void OnDrop(PointerEventData eventData); }
public interface IScrollHandler : IEventHandler { void OnScroll(PointerEventData eventData); }
public interface ISelectHandler : IEventHandler { void OnSelect(EventData eventData); }
public interface IDeselectHandler : IEventHandler { void OnDeselect(EventData eventData); }
public interface ISelectedUpdateHandler : IEventHandler { void OnUpdateSelected(EventData eventData); }
public interface ISubmitHandler : IEventHandler { void OnSubmit(EventData eventData); }

/// <summary>The kinds of user-interface event.</summary>
public enum UIEventKind
{
    PointerClick, PointerDown, PointerUp, PointerEnter, PointerExit, BeginDrag, Drag, EndDrag, Drop, Scroll,
    Select, Deselect, UpdateSelected, Submit,
}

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
