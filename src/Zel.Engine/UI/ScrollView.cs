/*
 * Scrolls a content rectangle inside a view rectangle, with distances measured in the view's local
 * space. ContentBounds measures the content, EdgeOffset works out the correction that keeps the
 * view covered, and MoveContent applies a movement. The drag and wheel handlers move the content
 * directly. LateUpdate adds spring-back and coasting, estimates the drag speed, and raises the
 * change event after comparing with the last recorded state. Handlers and LateUpdate do nothing
 * while there is no live content.
 */
using System.Numerics;

namespace Zel.Engine.UI;

/// <summary>
/// A viewport showing part of a larger content that the pointer drags (with inertia and elastic edges) or
/// the wheel scrolls. Normalized positions run from 0 (left, bottom) to 1 (right, top); setting one moves
/// the content at once. <see cref="OnValueChanged"/> is called with the normalized position whenever the
/// content moved.
/// </summary>
public class ScrollView : Behaviour, IDragStartHandler, IDragHandler, IDragEndHandler, IScrollHandler
{
    /// <summary>
    /// Pointer and content positions at the start of the drag, both in view space; OnDrag uses them
    /// only while _dragging is set.
    /// </summary>
    private Vector2 _pointerStart, _contentStart;
    private Vector2 _velocity;
    private bool _dragging;
    /// <summary>
    /// NaN means no frame has been recorded yet, so the first LateUpdate stores the position
    /// without raising the event or deriving a speed from it.
    /// </summary>
    private Vector2 _lastPosition = new(float.NaN);
    /// <summary>
    /// Compared along with the position, so a resize that leaves the content's pivot in place still
    /// raises the event.
    /// </summary>
    private (Vector2 Min, Vector2 Max) _lastBounds;
    private readonly Vector3[] _corners = new Vector3[4];

    public RectTransform? Content { get; set; }

    /// <summary>The visible area; the scroll view's own rectangle when not set.</summary>
    public RectTransform? Viewport { get; set; }

    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public ScrollMovement MovementType { get; set; } = ScrollMovement.Elastic;

    /// <summary>Seconds the content takes to spring back (roughly).</summary>
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;

    /// <summary>Fraction of the speed kept after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Units moved per wheel step.</summary>
    public float ScrollSensitivity { get; set; } = 20f;

    public Vector2 Velocity { get => _velocity; set => _velocity = value; }
    public bool IsDragging => _dragging;

    public UIEvent<Vector2> OnValueChanged { get; } = new();

    /// <summary>
    /// Resolved on each use, so a viewport that gets destroyed falls back to the scroll view's own
    /// rectangle.
    /// </summary>
    private RectTransform ViewRect => Viewport is { IsDestroyed: false } v ? v : UIObjects.RectOf(this);

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set { SetNormalized(value.X, 0); SetNormalized(value.Y, 1); }
    }

    public float HorizontalNormalizedPosition { get => GetNormalized(0); set => SetNormalized(value, 0); }
    public float VerticalNormalizedPosition { get => GetNormalized(1); set => SetNormalized(value, 1); }

    /// <summary>
    /// The hidden length is content size minus view size, and the result is the share of it lying
    /// before the view's lower edge. With a view of 0 to 100 and content from -50 to 250, 200 is
    /// hidden and the result is 50 / 200 = 0.25. It is not clamped, so content pulled past an edge
    /// gives values outside 0 to 1.
    /// </summary>
    private float GetNormalized(int axis)
    {
        if (Content is not { IsDestroyed: false }) return 0;
        var (cmin, cmax) = ContentBounds();
        var view = ViewRect.Rect;
        float viewMin = axis == 0 ? view.XMin : view.YMin, viewSize = axis == 0 ? view.Width : view.Height;
        float contentMin = axis == 0 ? cmin.X : cmin.Y, contentSize = axis == 0 ? cmax.X - cmin.X : cmax.Y - cmin.Y;
        float hidden = contentSize - viewSize;
        // ContentBounds pads small content to the view's size, so nothing hidden is a normal case
        // and must not reach the division.
        if (MathF.Abs(hidden) < 1e-4f) return viewMin > contentMin + 1e-4f ? 1 : 0;
        return (viewMin - contentMin) / hidden;
    }

    /// <summary>
    /// The inverse of GetNormalized: it finds where the content's lower edge belongs and moves by
    /// the difference. With a view of 0 to 100 and content from -50 to 250, a value of 0.5 puts
    /// that edge at -100, a shift of -50. Values outside 0 to 1 are accepted, while NaN is ignored
    /// because it would spoil the position for good.
    /// </summary>
    private void SetNormalized(float value, int axis)
    {
        if (Content is not { IsDestroyed: false } content || float.IsNaN(value)) return;
        var (cmin, cmax) = ContentBounds();
        var view = ViewRect.Rect;
        float viewMin = axis == 0 ? view.XMin : view.YMin, viewSize = axis == 0 ? view.Width : view.Height;
        float contentMin = axis == 0 ? cmin.X : cmin.Y, contentSize = axis == 0 ? cmax.X - cmin.X : cmax.Y - cmin.Y;
        float hidden = contentSize - viewSize;
        float shift = viewMin - value * hidden - contentMin;
        if (MathF.Abs(shift) < 1e-5f) return;
        MoveContent(axis == 0 ? new Vector2(shift, 0) : new Vector2(0, shift));
    }

    /// <summary>Moves the content by a distance in the viewport's space.</summary>
    private void MoveContent(Vector2 viewDelta)
    {
        var content = Content!;
        // The delta is a distance, not a point, so it goes through TransformNormal, which leaves
        // out translation. It passes from view to world to the content's parent, the space
        // LocalPosition is expressed in.
        var worldDelta = Vector3.TransformNormal(new Vector3(viewDelta, 0), ViewRect.LocalToWorld);
        var parent = content.Parent;
        var localDelta = parent is null ? worldDelta : Vector3.TransformNormal(worldDelta, parent.WorldToLocal);
        content.LocalPosition += new Vector3(localDelta.X, localDelta.Y, 0);
    }

    /// <summary>The content's rectangle in the viewport's space; padded to the view's size when smaller, as its pivot decides.</summary>
    private (Vector2 Min, Vector2 Max) ContentBounds()
    {
        var content = Content!;
        var view = ViewRect;
        content.GetWorldCorners(_corners);
        var toView = view.WorldToLocal;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var c in _corners)
        {
            // Taking the extremes of all four corners gives an upright box in view space even when
            // the content is rotated against the view.
            var p = Vector3.Transform(c, toView);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        var viewSize = view.Rect.Size;
        var size = max - min;
        var pivot = content.Pivot;
        // The missing size is shared out by the pivot. On the Y axis, content 60 high in a view of
        // 100 with pivot 1 grows 40 downwards and none upwards, so it counts as resting at the
        // top.
        if (size.X < viewSize.X) { var d = viewSize.X - size.X; min.X -= d * pivot.X; max.X += d * (1 - pivot.X); }
        if (size.Y < viewSize.Y) { var d = viewSize.Y - size.Y; min.Y -= d * pivot.Y; max.Y += d * (1 - pivot.Y); }
        return (min, max);
    }

    /// <summary>How far the content must move (in view space) so that it covers the view after moving by <paramref name="delta"/>.</summary>
    private Vector2 EdgeOffset(Vector2 delta)
    {
        if (MovementType == ScrollMovement.Unrestricted) return Vector2.Zero;
        var (min, max) = ContentBounds();
        var view = ViewRect.Rect;
        var offset = Vector2.Zero;
        if (Horizontal)
        {
            float lo = min.X + delta.X, hi = max.X + delta.X;
            // With a view of 0 to 100, content from -50 to 250 moved by 70 would start at 20,
            // leaving a gap, so the offset is -20. A disabled axis keeps an offset of zero.
            if (lo > view.XMin) offset.X = view.XMin - lo;
            else if (hi < view.XMax) offset.X = view.XMax - hi;
        }
        if (Vertical)
        {
            float lo = min.Y + delta.Y, hi = max.Y + delta.Y;
            if (hi < view.YMax) offset.Y = view.YMax - hi;
            else if (lo > view.YMin) offset.Y = view.YMin - lo;
        }
        return offset;
    }

    private bool ViewPoint(PointerEventData e, out Vector2 p) => ViewRect.ScreenToLocalPoint(e.Position, e.PressEventCamera, out p);

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != MouseButton.Left || Content is not { IsDestroyed: false } || !IsActiveAndEnabled) return;
        // From where the press began, so the content stays under the finger through the drag threshold.
        if (!ViewRect.ScreenToLocalPoint(eventData.PressPosition, eventData.PressEventCamera, out _pointerStart)) return;
        _velocity = Vector2.Zero;
        _contentStart = ContentPositionInView();
        // Set only after the pointer was projected onto the view, so OnDrag never works from a
        // failed projection.
        _dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || Content is not { IsDestroyed: false } || !ViewPoint(eventData, out var p)) return;
        // Measured from the start of the drag rather than from the last event, so clamping or edge
        // resistance does not build up into a drift between pointer and content.
        var target = _contentStart + (p - _pointerStart);
        var delta = target - ContentPositionInView();
        if (!Horizontal) delta.X = 0;
        if (!Vertical) delta.Y = 0;
        var offset = EdgeOffset(delta);
        // Puts the content exactly on the edge. Clamped movement stops there; elastic movement
        // gives part of the overshoot back below.
        delta += offset;
        if (MovementType == ScrollMovement.Elastic)
        {
            // Past the edge the content follows the pointer ever more reluctantly.
            var viewSize = ViewRect.Rect.Size;
            if (offset.X != 0) delta.X -= RubberDelta(offset.X, viewSize.X);
            if (offset.Y != 0) delta.Y -= RubberDelta(offset.Y, viewSize.Y);
        }
        if (delta != Vector2.Zero) MoveContent(delta);
    }

    /// <summary>
    /// The velocity is kept, so LateUpdate lets the content coast on from the drag's last speed.
    /// </summary>
    public virtual void OnEndDrag(PointerEventData eventData) => _dragging = false;

    public virtual void OnScroll(PointerEventData eventData)
    {
        if (Content is not { IsDestroyed: false } || !IsActiveAndEnabled) return;
        var d = eventData.ScrollDelta;
        // A wheel moves a list that scrolls only one way along that way.
        if (Vertical && !Horizontal && MathF.Abs(d.X) > MathF.Abs(d.Y)) d.Y = d.X;
        if (Horizontal && !Vertical && MathF.Abs(d.Y) > MathF.Abs(d.X)) d.X = d.Y;
        // View space is y-up, so the minus sign makes a positive wheel Y move the content down.
        var delta = new Vector2(Horizontal ? d.X : 0, Vertical ? -d.Y : 0) * ScrollSensitivity;
        // Elastic content may overshoot here; LateUpdate then springs it back.
        if (MovementType == ScrollMovement.Clamped) delta += EdgeOffset(delta);
        if (delta != Vector2.Zero) MoveContent(delta);
    }

    /// <summary>
    /// Maps an overshoot to a smaller one that approaches the view's size but does not reach it. In
    /// a view of 100, an overshoot of 100 becomes (1 - 1 / 1.55) * 100, about 35. The sign is kept,
    /// and a view without size returns the overshoot unchanged, avoiding a division by zero.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0 ? overStretching : (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    private Vector2 ContentPositionInView()
    {
        var p = Vector3.Transform(Content!.Position, ViewRect.WorldToLocal);
        return new Vector2(p.X, p.Y);
    }

    protected internal override void LateUpdate()
    {
        if (Content is not { IsDestroyed: false }) return;
        float dt = FrameTime.UnscaledDeltaTime;
        var position = ContentPositionInView();
        // During a drag the pointer alone positions the content; springing and coasting would pull
        // against it.
        if (!_dragging && dt > 0)
        {
            var offset = EdgeOffset(Vector2.Zero);
            if (offset != Vector2.Zero || _velocity != Vector2.Zero)
            {
                var move = Vector2.Zero;
                for (int axis = 0; axis < 2; axis++)
                {
                    float off = axis == 0 ? offset.X : offset.Y;
                    float v = axis == 0 ? _velocity.X : _velocity.Y;
                    if (MovementType == ScrollMovement.Elastic && off != 0)
                    {
                        // Spring back: close the gap in about Elasticity seconds.
                        float k = Elasticity > 0 ? MathF.Min(1f, dt / Elasticity) : 1f;
                        // Each frame closes a share of the remaining gap: at 0.02 s and an
                        // Elasticity of 0.1 that is a fifth, so 100 shrinks to 80, then 64. Gaps
                        // under 0.5 are closed whole, since the shrinking steps would otherwise
                        // drag on.
                        float step = MathF.Abs(off) < 0.5f ? off : off * k;
                        // The spring takes over from momentum on this axis.
                        v = 0;
                        if (axis == 0) move.X = step; else move.Y = step;
                    }
                    else if (Inertia)
                    {
                        // Raising the rate to the elapsed time makes the decay independent of
                        // frame rate: at 0.135, a speed of 1000 falls to 135 after one second
                        // however many frames it took.
                        v *= MathF.Pow(DecelerationRate, dt);
                        // Decay alone only approaches zero, so speeds below one unit per second
                        // are cut off.
                        if (MathF.Abs(v) < 1) v = 0;
                        if (axis == 0) move.X = v * dt; else move.Y = v * dt;
                    }
                    else v = 0;
                    if (axis == 0) _velocity.X = v; else _velocity.Y = v;
                }
                if (!Horizontal) move.X = 0;
                if (!Vertical) move.Y = 0;
                // Checked against the planned move, so coasting content stops at the edge within
                // the same frame.
                if (MovementType == ScrollMovement.Clamped) move += EdgeOffset(move);
                if (move != Vector2.Zero) MoveContent(move);
            }
        }
        // _lastPosition still holds the previous frame's value here because it is updated only at
        // the end. The measured speed is blended in, a fifth per frame at 0.02 s, so one jerky
        // frame does not decide the speed at release.
        if (_dragging && Inertia && dt > 0 && !float.IsNaN(_lastPosition.X))
        {
            var speed = (position - _lastPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, speed, MathF.Min(1f, dt * 10));
        }

        // Read again because the steps above may have moved the content.
        position = ContentPositionInView();
        var bounds = ContentBounds();
        if (position != _lastPosition || bounds != _lastBounds)
        {
            bool first = float.IsNaN(_lastPosition.X);
            // Stored before the event is raised, so a move made by a handler differs from the
            // record and is reported next frame.
            _lastPosition = position;
            _lastBounds = bounds;
            if (!first) OnValueChanged.Invoke(NormalizedPosition);
        }
    }
}
