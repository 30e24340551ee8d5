using System.Numerics;

namespace Zel.Engine.UI;

/// <summary>A value between <see cref="MinValue"/> and <see cref="MaxValue"/> picked by pressing or dragging, or
/// while selected stepped along its direction by the arrow keys and a pad (<see cref="KeyStep"/> of the range a
/// press); every change calls <see cref="OnValueChanged"/>. The fill and handle rectangles follow the value.</summary>
public class Slider : Selectable, IDragHandler, IDragStartHandler, IMoveHandler
{
    private float _min, _max = 1f, _value;
    private bool _wholeNumbers;

    public UIEvent<float> OnValueChanged { get; } = new();

    public RectTransform? FillRect { get; set; }
    public RectTransform? HandleRect { get; set; }
    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    public float MinValue { get => _min; set { _min = value; Set(_value, true); } }
    public float MaxValue { get => _max; set { _max = value; Set(_value, true); } }
    public bool WholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; Set(_value, true); } }

    public float Value { get => _value; set => Set(value, true); }

    /// <summary>The share of the range a key or pad move steps (whole-number sliders step at least 1).</summary>
    public float KeyStep { get; set; } = 0.1f;

    public float NormalizedValue
    {
        // A range of practically no width yields 0 instead of dividing by zero.
        get => MathF.Abs(_max - _min) < 1e-9f ? 0 : (_value - _min) / (_max - _min);
        set => Value = float.Lerp(_min, _max, System.Math.Clamp(value, 0f, 1f));
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    /// <summary>
    /// The limits are sorted first, so MinValue may be above MaxValue, which Clamp alone would
    /// reject with an exception. NaN becomes the lower limit.
    /// </summary>
    private void Set(float value, bool notify)
    {
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        var v = float.IsNaN(value) ? lo : System.Math.Clamp(value, lo, hi);
        // Halves round to the even number: 2.5 gives 2 and 3.5 gives 4.
        if (_wholeNumbers) v = MathF.Round(v);
        // An unchanged value raises no event, so a handler that writes the same value back does
        // not loop.
        if (v == _value) return;
        _value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    /// <summary>
    /// Set skips the visuals when the value stays the same, so the starting value needs this call
    /// to be shown.
    /// </summary>
    protected internal override void OnEnable() { base.OnEnable(); UpdateVisuals(); }

    private bool Vertical => Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private void UpdateVisuals()
    {
        var t = NormalizedValue;
        int axis = Vertical ? 1 : 0;
        if (FillRect is { IsDestroyed: false } fill)
        {
            Vector2 min = fill.AnchorMin, max = fill.AnchorMax;
            // At t = 0.25 the fill spans 0 to 0.25, or 0.75 to 1 when reversed. Only the sliding
            // axis is written; the other keeps its anchors.
            if (Reversed) { Set(ref min, axis, 1 - t); Set(ref max, axis, 1); }
            else { Set(ref min, axis, 0); Set(ref max, axis, t); }
            fill.AnchorMin = min; fill.AnchorMax = max;
        }
        if (HandleRect is { IsDestroyed: false } handle)
        {
            Vector2 min = handle.AnchorMin, max = handle.AnchorMax;
            var at = Reversed ? 1 - t : t;
            // Both anchors meet at one point, so the handle keeps its own size along the axis.
            Set(ref min, axis, at); Set(ref max, axis, at);
            handle.AnchorMin = min; handle.AnchorMax = max;
        }
    }

    private static void Set(ref Vector2 v, int axis, float value) { if (axis == 0) v.X = value; else v.Y = value; }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (IsInteractable() && eventData.Button == MouseButton.Left) SetFromPointer(eventData);
    }

    /// <summary>
    /// Nothing to prepare: the press has already set the value and OnDrag keeps it following.
    /// </summary>
    public void OnBeginDrag(PointerEventData eventData) { }

    /// <summary>A move along the slider's axis steps its value (towards the end the direction points at); a move
    /// across it is left to the navigation.</summary>
    public void OnMove(MoveEventData eventData)
    {
        if (!IsInteractable()) return;
        bool along = Vertical ? eventData.Direction is MoveDirection.Up or MoveDirection.Down
                              : eventData.Direction is MoveDirection.Left or MoveDirection.Right;
        if (!along) return;
        eventData.Use();
        // Screen directions: right and up grow a left-to-right or bottom-to-top slider.
        int sign = eventData.Direction is MoveDirection.Right or MoveDirection.Up ? 1 : -1;
        if (Reversed) sign = -sign;
        float step = MathF.Abs(_max - _min) * KeyStep;
        if (_wholeNumbers) step = MathF.Max(1f, MathF.Round(step));
        Value = _value + sign * step * MathF.Sign(_max - _min);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (IsInteractable() && eventData.Button == MouseButton.Left) SetFromPointer(eventData);
    }

    private void SetFromPointer(PointerEventData eventData)
    {
        // The value follows the pointer across the area the handle (or fill) moves in.
        var area = (HandleRect?.Parent ?? FillRect?.Parent) as RectTransform ?? RectTransform;
        if (!area.ScreenToLocalPoint(eventData.Position, eventData.PressEventCamera, out var local)) return;
        var r = area.Rect;
        // Turns the local point into a fraction of the area. For a width of 200 with a centred
        // pivot, XMin is -100, so a local X of 50 gives 0.75, or 0.25 once reversed. An area
        // without extent gives 0.
        float t = Vertical ? (r.Height > 0 ? (local.Y - r.YMin) / r.Height : 0) : (r.Width > 0 ? (local.X - r.XMin) / r.Width : 0);
        // Dragging beyond either end holds the value at that end.
        t = System.Math.Clamp(t, 0f, 1f);
        NormalizedValue = Reversed ? 1 - t : t;
    }
}
