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
