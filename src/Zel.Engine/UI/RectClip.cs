using System.Numerics;

namespace Zel.Engine.UI;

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
