using System.Numerics;
using Zel.Engine;
using Zel.Engine.UI;

/// <summary>
/// A mask whose rectangle lets pointers through to what lies below: while it is on, a point inside the
/// rectangle does not hit the elements of this object and those below it, and every point outside does.
/// </summary>
public sealed class Hole : Mask
{
    // Tested as on a canvas drawn over the screen, without a camera.
    public override bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) =>
        !IsActiveAndEnabled || !UIObjects.RectOf(this).ContainsScreenPoint(screenPoint, null);
}
