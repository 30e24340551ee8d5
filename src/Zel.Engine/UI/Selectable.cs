/*
 * Tracks hover and press from pointer events and shows the resulting state as a tint on a graphic.
 * The event methods update their flags, then call ApplyTint, which picks one colour from all the
 * flags. Overrides of the pointer methods should call the base, or the flags and tint stop
 * following the pointer.
 */
namespace Zel.Engine.UI;

/// <summary>
/// Base of the interactive widgets: it can be switched off (<see cref="Interactable"/>), takes selection,
/// and tints its <see cref="TargetGraphic"/> for hovered, pressed and disabled states.
/// </summary>
public abstract class Selectable : Behaviour, IEnterHandler, IExitHandler, IPressHandler, IReleaseHandler, ISelectHandler, IDeselectHandler
{
    private bool _interactable = true;
    private bool _hovered, _pressed;

    public bool Interactable { get => _interactable; set { _interactable = value; ApplyTint(); } }

    /// <summary>The graphic that shows the widget's state.</summary>
    public Graphic? TargetGraphic { get; set; }

    public Color NormalColor { get; set; } = Color.White;
    public Color HighlightedColor { get; set; } = new(0.96f, 0.96f, 0.96f);
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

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

    /// <summary>
    /// Releasing any button clears the pressed state, though only the left one sets it.
    /// </summary>
    public virtual void OnPointerUp(PointerEventData eventData) { _pressed = false; ApplyTint(); }
    public virtual void OnSelect(EventData eventData) { }
    public virtual void OnDeselect(EventData eventData) { }

    private void ApplyTint()
    {
        if (TargetGraphic is not { IsDestroyed: false } g) return;
        // The first match wins: disabled, pressed, hovered, normal. A pressed widget therefore
        // keeps its pressed colour after the pointer leaves it.
        g.StateTint = !_interactable ? DisabledColor : _pressed ? PressedColor : _hovered ? HighlightedColor : NormalColor;
    }
}
