/*
 * Resizes a rectangle to the preferred size reported by a layout source on the same object. While
 * enabled it is registered with the canvas system; LayoutIfChanged replaces each axis set to
 * PreferredSize and keeps the current size on the other.
 */
using System.Numerics;

namespace Zel.Engine.UI;

/// <summary>Sizes its rectangle to what a grid or text on the same object would like (e.g. a scroll view's content).</summary>
public sealed class SizeFitter : Behaviour, ILayoutController
{
    public FitMode HorizontalFit { get; set; }
    public FitMode VerticalFit { get; set; }

    protected internal override void OnEnable() => CanvasSystem.Ensure().Register(this);
    /// <summary>
    /// Looks the system up without creating it, and tolerates the engine already being gone.
    /// </summary>
    protected internal override void OnDisable() => Engine.Current?.GetSystem<CanvasSystem>()?.Unregister(this);

    public void LayoutIfChanged()
    {
        if (HorizontalFit == FitMode.Unconstrained && VerticalFit == FitMode.Unconstrained) return;
        var source = GetComponent<ILayoutSource>();
        if (source is null) return;
        var rt = UIObjects.RectOf(this);
        var preferred = source.PreferredSize;
        var size = rt.Rect.Size;
        var target = new Vector2(HorizontalFit == FitMode.PreferredSize ? preferred.X : size.X,
                                 VerticalFit == FitMode.PreferredSize ? preferred.Y : size.Y);
        // Skipping equal sizes avoids marking layouts as changed when nothing did.
        if (target != size) rt.SetSize(target);
    }
}
