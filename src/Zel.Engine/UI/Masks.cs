using System.Numerics;

namespace Zel.Engine.UI;

/// <summary>
/// A stencil mask: what lies below it is drawn only inside the shape of the graphic on the same object.
/// Masks nest: each one raises the stencil depth of the graphics inside it. Pointers outside the mask's
/// rectangle do not reach the elements below it.
/// </summary>
public class Mask : Behaviour, IRaycastFilter
{
    /// <summary>Draw the mask's own graphic, or use it only as a shape.</summary>
    public bool ShowMaskGraphic { get; set; } = true;

    public Graphic? Graphic => GetComponent<Graphic>();

    public virtual bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) =>
        UIObjects.RectOf(this).ContainsScreenPoint(screenPoint, eventCamera);

    protected internal override void OnEnable() => UIObjects.RectOf(this).Mask = this;

    protected internal override void OnDisable()
    {
        if (Transform is RectTransform rt && rt.Mask == this) rt.Mask = null;
    }
}

/// <summary>
/// Clips what lies below it to its rectangle on screen (the rectangle's screen bounds), without a stencil.
/// Graphics entirely outside are not drawn at all, which keeps long scrolled lists cheap.
/// </summary>
public sealed class RectClip : Behaviour, IRaycastFilter
{
    private readonly Vector3[] _world = new Vector3[4];

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) =>
        UIObjects.RectOf(this).ContainsScreenPoint(screenPoint, eventCamera);

    /// <summary>The screen rectangle covering this element.</summary>
    internal Rect ScreenRect(DrawContext ctx)
    {
        UIObjects.RectOf(this).GetWorldCorners(_world);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var w in _world)
        {
            var s = ctx.ToScreen(w);
            min = Vector2.Min(min, s);
            max = Vector2.Max(max, s);
        }
        return Rect.FromMinMax(min, max);
    }

    protected internal override void OnEnable() => UIObjects.RectOf(this).Clip = this;

    protected internal override void OnDisable()
    {
        if (Transform is RectTransform rt && rt.Clip == this) rt.Clip = null;
    }
}
