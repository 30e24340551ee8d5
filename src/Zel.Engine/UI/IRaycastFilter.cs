using System.Numerics;

namespace Zel.Engine.UI;

/// <summary>Decides whether a pointer at a screen point hits the element (ray-cast filter).</summary>
public interface IRaycastFilter
{
    bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera);
}
