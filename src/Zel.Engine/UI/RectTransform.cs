using System.Numerics;

namespace Zel.Engine.UI;

/// <summary>
/// The transform of a user-interface element: a rectangle placed relative to its parent's rectangle by
/// anchors (fractions of the parent's size), a pivot (the point of the rectangle its position refers to),
/// a size delta (size beyond the anchors' span) and an anchored position (pivot relative to the anchors).
/// The local space is y-up with the pivot at the origin. The rectangle is recomputed lazily, only when a
/// rectangle setting somewhere changed or this transform moved in the hierarchy, so a static screen costs
/// nothing.
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f), _anchorMax = new(0.5f, 0.5f), _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100f, 100f);
    private Vector2 _reference;
    private Rect _rect;
    private int _checkedGeneration = -1, _checkedVersion = -1;
    private Transform? _layoutParent;

    // The running engine's layout generation, bumped by every setter that can change a rectangle; a cached
    // rectangle is valid while it is unchanged. Without an engine nothing is cached.
    internal static int Generation => Engine.Current?.LayoutGeneration ?? NoEngine;
    private const int NoEngine = -2;

    // What the canvas system finds on this element without searching components every frame.
    internal Graphic? Graphic;
    internal Canvas? Canvas;
    internal Mask? Mask;
    internal RectClip? Clip;

    /// <summary>Bumps whenever <see cref="Rect"/> changes.</summary>
    public int RectVersion { get; private set; }

    public Vector2 AnchorMin { get => _anchorMin; set => SetLayoutValue(ref _anchorMin, value); }
    public Vector2 AnchorMax { get => _anchorMax; set => SetLayoutValue(ref _anchorMax, value); }

    /// <summary>The point the position refers to, as a fraction of the rectangle, (0, 0) bottom-left.</summary>
    public Vector2 Pivot { get => _pivot; set => SetLayoutValue(ref _pivot, value); }

    /// <summary>Size beyond the span of the anchors (the size itself when both anchors are equal).</summary>
    public Vector2 SizeDelta { get => _sizeDelta; set => SetLayoutValue(ref _sizeDelta, value); }

    /// <summary>Position of the pivot relative to the anchors' reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get { Refresh(); var p = LocalPosition; return new Vector2(p.X, p.Y) - _reference; }
        set { Refresh(); var p = LocalPosition; LocalPosition = new Vector3(_reference + value, p.Z); }
    }

    /// <summary>The rectangle in local space (pivot at the origin, y up).</summary>
    public Rect Rect { get { Refresh(); return _rect; } }

    public Vector2 Size => Rect.Size;

    /// <summary>Offset of the lower-left corner from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - _sizeDelta * _pivot;
        set
        {
            var change = value - OffsetMin;
            SizeDelta = _sizeDelta - change;
            AnchoredPosition += change * (Vector2.One - _pivot);
        }
    }

    /// <summary>Offset of the upper-right corner from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var change = value - OffsetMax;
            SizeDelta = _sizeDelta + change;
            AnchoredPosition += change * _pivot;
        }
    }

    /// <summary>Sets the size keeping the anchors (size delta absorbs the difference).</summary>
    public void SetSize(Vector2 size) => SizeDelta = size - (Rect.Size - _sizeDelta);

    /// <summary>Anchors both points at one spot of the parent, keeping the position of the pivot on screen.</summary>
    public void Stretch(Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
    {
        AnchorMin = anchorMin;
        AnchorMax = anchorMax;
        SizeDelta = offsetMax - offsetMin;
        AnchoredPosition = offsetMin + SizeDelta * _pivot;
    }

    /// <summary>The four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        var r = Rect;
        var m = LocalToWorld;
        corners[0] = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m);
    }

    /// <summary>
    /// The local point under a screen pixel (y down), seen through <paramref name="camera"/> (null for a
    /// canvas drawn over the screen). False when the line of sight misses the rectangle's plane.
    /// </summary>
    public bool ScreenToLocalPoint(Vector2 screenPoint, Camera? camera, out Vector2 local)
    {
        var ray = camera?.ScreenPointToRay(screenPoint) ?? new Ray(new Vector3(screenPoint, -1000f), Vector3.UnitZ);
        var inv = WorldToLocal;
        var o = Vector3.Transform(ray.Origin, inv);
        var d = Vector3.TransformNormal(ray.Direction, inv);
        local = default;
        if (MathF.Abs(d.Z) < 1e-9f) return false;
        var t = -o.Z / d.Z;
        var p = o + d * t;
        local = new Vector2(p.X, p.Y);
        return true;
    }

    /// <summary>True when the screen point lies inside the rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint, Camera? camera) =>
        ScreenToLocalPoint(screenPoint, camera, out var p) && RectContains(Rect, p);

    internal static bool RectContains(Rect r, Vector2 p) => p.X >= r.XMin && p.X <= r.XMax && p.Y >= r.YMin && p.Y <= r.YMax;

    /// <summary>Sets the rectangle values of a canvas that the canvas itself drives.</summary>
    internal void DriveAsRoot(Vector2 size, Vector3 position, Vector3 scale)
    {
        if (_anchorMin != Vector2.Zero || _anchorMax != Vector2.Zero) { _anchorMin = _anchorMax = Vector2.Zero; BumpGeneration(); }
        if (_pivot != new Vector2(0.5f, 0.5f)) { _pivot = new Vector2(0.5f, 0.5f); BumpGeneration(); }
        if (_sizeDelta != size) { _sizeDelta = size; BumpGeneration(); }
        if (LocalPosition != position) LocalPosition = position;
        if (LocalScale != scale) LocalScale = scale;
        if (LocalRotation != Quaternion.Identity) LocalRotation = Quaternion.Identity;
    }

    [ThreadStatic] private static List<RectTransform>? _staleScratch;

    private bool IsCurrent
    {
        get
        {
            var generation = Generation;
            return generation != NoEngine && _checkedGeneration == generation && _checkedVersion == Version;
        }
    }

    /// <summary>Brings the cached rectangle and the anchored offset up to date, after those of the rectangles
    /// above it that are out of date too: a loop from the top, not a recursion, so any depth of nesting is safe.</summary>
    internal void Refresh()
    {
        if (IsCurrent) return;
        if (Parent is not RectTransform { IsCurrent: false }) { RefreshFromParent(); return; }
        var stale = _staleScratch ??= new List<RectTransform>();
        int start = stale.Count;
        for (var t = this; t is { IsCurrent: false }; t = t.Parent as RectTransform) stale.Add(t);
        for (int i = stale.Count - 1; i >= start; i--) stale[i].RefreshFromParent();
        stale.RemoveRange(start, stale.Count - start);
    }

    /// <summary>Recomputes this rectangle from its parent's, which is up to date.</summary>
    private void RefreshFromParent()
    {
        Vector2 parentMin = default, parentSize = default;
        if (Parent is RectTransform p)
        {
            var pr = p._rect;
            parentMin = pr.Min;
            parentSize = pr.Size;
        }
        var size = parentSize * (_anchorMax - _anchorMin) + _sizeDelta;
        var rect = new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        var reference = parentMin + parentSize * (_anchorMin + (_anchorMax - _anchorMin) * _pivot);
        if (_layoutParent != Parent)
        {
            // Moved in the hierarchy: the local position stays and the anchored position follows from it.
            _layoutParent = Parent;
            _reference = reference;
        }
        else if (reference != _reference)
        {
            var shift = reference - _reference;
            _reference = reference;
            var lp = LocalPosition;
            LocalPosition = new Vector3(lp.X + shift.X, lp.Y + shift.Y, lp.Z);
        }
        if (rect != _rect) { _rect = rect; RectVersion++; }
        _checkedGeneration = Generation;
        _checkedVersion = Version;
    }

    private void SetLayoutValue(ref Vector2 field, Vector2 value)
    {
        if (field == value) return;
        Refresh();
        field = value;
        BumpGeneration();
    }

    private static void BumpGeneration()
    {
        if (Engine.Current is { } engine) engine.LayoutGeneration++;
    }
}
