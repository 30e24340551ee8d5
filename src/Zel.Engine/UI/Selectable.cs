namespace Zel.Engine.UI;

/// <summary>
/// Base of the interactive widgets: it can be switched off (<see cref="Interactable"/>), takes selection (from a
/// pointer, from keys and pads through the event system, or from code), and tints its <see cref="TargetGraphic"/>
/// for hovered, pressed, selected and disabled states. The selected tint shows only for a selection a pointer did
/// not make: a clicked button stays as it looks under the pointer, one reached with Tab, the arrows or a pad shows it.
/// </summary>
public abstract class Selectable : Behaviour, IEnterHandler, IExitHandler, IPressHandler, IReleaseHandler, ISelectHandler, IDeselectHandler
{
    private bool _interactable = true;
    private bool _hovered, _pressed, _selected;

    public bool Interactable { get => _interactable; set { _interactable = value; ApplyTint(); } }

    /// <summary>The graphic that shows the widget's state.</summary>
    public Graphic? TargetGraphic { get; set; }

    public Color NormalColor { get; set; } = Color.White;
    public Color HighlightedColor { get; set; } = new(0.96f, 0.96f, 0.96f);
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>The tint while selected by keys, a pad or code.</summary>
    public Color SelectedColor { get; set; } = new(0.96f, 0.96f, 0.96f);

    /// <summary>Whether Tab, the arrow keys and a pad can move the selection here (pointers and code always can);
    /// off for a widget that should not take the selection in the middle of play, such as a pause button over the game.</summary>
    public bool Navigable { get; set; } = true;

    /// <summary>Whether this widget's object is the event system's selection.</summary>
    public bool IsSelected => _selected;

    public RectTransform RectTransform => UIObjects.RectOf(this);

    public bool IsInteractable() => _interactable && IsActiveAndEnabled;

    /// <summary>
    /// A graphic assigned before Awake is kept; otherwise one on the same object is used, if there
    /// is one.
    /// </summary>
    protected internal override void Awake() => TargetGraphic ??= GetComponent<Graphic>();

    protected internal override void OnEnable() => ApplyTint();

    public virtual void OnPointerEnter(PointerEventData eventData) { _hovered = true; ApplyTint(); }
    public virtual void OnPointerExit(PointerEventData eventData) { _hovered = false; ApplyTint(); }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != MouseButton.Left) return;
        _pressed = true;
        ApplyTint();
    }

    public virtual void OnPointerUp(PointerEventData eventData) { _pressed = false; ApplyTint(); }
    public virtual void OnSelect(EventData eventData) { _selected = true; ApplyTint(); }
    public virtual void OnDeselect(EventData eventData) { _selected = false; ApplyTint(); }

    /// <summary>Tints again after the selection's origin changed (the event system tells the selected widget).</summary>
    internal void RefreshTint() => ApplyTint();

    private void ApplyTint()
    {
        if (TargetGraphic is not { IsDestroyed: false } g) return;
        bool showSelected = _selected && EventSystem.Current is { SelectionFromPointer: false };
        g.StateTint = !_interactable ? DisabledColor : _pressed ? PressedColor : _hovered ? HighlightedColor
            : showSelected ? SelectedColor : NormalColor;
    }
}
