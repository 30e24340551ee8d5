using System.Numerics;

namespace Zel.Engine;

/// <summary>
/// A camera's world-to-screen mapping taken once: the world renderer maps every corner of every renderer
/// through it, without asking the camera's transform and the screen's size again for each point.
/// </summary>
internal readonly struct ScreenMapping(Vector3 centre, float pixelsPerUnit, float screenWidth, float screenHeight)
{
    private readonly float _x = screenWidth * 0.5f - centre.X * pixelsPerUnit;
    private readonly float _y = screenHeight * 0.5f + centre.Y * pixelsPerUnit;

    public Vector2 ToScreen(Vector3 world) => new(_x + world.X * pixelsPerUnit, _y - world.Y * pixelsPerUnit);
}
