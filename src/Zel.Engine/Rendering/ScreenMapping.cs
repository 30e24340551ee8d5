using System.Numerics;

namespace Zel.Engine;

/// <summary>
/// A camera's world-to-screen mapping taken once: the world renderer maps every corner of every renderer
/// through it, without asking the camera's transform and the screen's size again for each point; the
/// camera maps screen pixels back into the world through it too.
/// </summary>
internal readonly struct ScreenMapping
{
    // The camera's own axes before it turns: screen right, world up, and the direction it looks in.
    private static readonly Vector3 ViewRight = new(1, 0, 0), ViewUp = new(0, 1, 0), ViewForward = new(0, 0, 1);

    private readonly bool _perspective;
    private readonly float _x, _y, _halfWidth, _halfHeight, _near;
    private readonly Vector3 _centre, _right, _up, _forward;

    /// <summary>Screen pixels per world unit: on the camera's plane (orthographic) or at one unit of depth (perspective).</summary>
    public float PixelsPerUnit { get; }

    private ScreenMapping(bool perspective, Vector3 centre, Quaternion rotation, float pixelsPerUnit, float near, float screenWidth, float screenHeight)
    {
        _perspective = perspective;
        _centre = centre;
        PixelsPerUnit = pixelsPerUnit;
        _near = near;
        _halfWidth = screenWidth * 0.5f;
        _halfHeight = screenHeight * 0.5f;
        _x = _halfWidth - centre.X * pixelsPerUnit;
        _y = _halfHeight + centre.Y * pixelsPerUnit;
        _right = Vector3.Transform(ViewRight, rotation);
        _up = Vector3.Transform(ViewUp, rotation);
        _forward = Vector3.Transform(ViewForward, rotation);
    }

    /// <summary>Looking along +Z from <paramref name="centre"/>, the centre of the screen.</summary>
    public static ScreenMapping Orthographic(Vector3 centre, float pixelsPerUnit, float screenWidth, float screenHeight) =>
        new(false, centre, Quaternion.Identity, pixelsPerUnit, 0f, screenWidth, screenHeight);

    /// <summary>Looking along <paramref name="rotation"/>'s forward from <paramref name="centre"/>, with the focal length in pixels.</summary>
    public static ScreenMapping Perspective(Vector3 centre, Quaternion rotation, float focalPixels, float near, float screenWidth, float screenHeight) =>
        new(true, centre, rotation, focalPixels, near, screenWidth, screenHeight);

    /// <summary>Screen pixels per world unit at <paramref name="world"/>'s depth.</summary>
    public float PixelsPerUnitAt(Vector3 world) =>
        _perspective ? PixelsPerUnit / MathF.Max(Vector3.Dot(world - _centre, _forward), _near) : PixelsPerUnit;

    public Vector2 ToScreen(Vector3 world)
    {
        if (!_perspective) return new(_x + world.X * PixelsPerUnit, _y - world.Y * PixelsPerUnit);
        var d = world - _centre;
        float f = PixelsPerUnit / MathF.Max(Vector3.Dot(d, _forward), _near);
        return new(_halfWidth + Vector3.Dot(d, _right) * f, _halfHeight - Vector3.Dot(d, _up) * f);
    }

    /// <summary>The world point under a screen pixel, <paramref name="distance"/> in front of the camera.</summary>
    public Vector3 ToWorld(Vector2 screen, float distance)
    {
        if (_perspective) return _centre + Direction(screen) * distance;
        return new Vector3((screen.X - _halfWidth) / PixelsPerUnit + _centre.X, (_halfHeight - screen.Y) / PixelsPerUnit + _centre.Y, _centre.Z + distance);
    }

    /// <summary>The line of sight through a screen pixel: from the camera's plane along its forward, or from the
    /// camera through the pixel.</summary>
    public Ray RayThrough(Vector2 screen) =>
        _perspective ? new(_centre, Direction(screen)) : new(ToWorld(screen, 0f), _forward);

    /// <summary>The direction through a pixel of a perspective view, scaled so that its forward part is 1.</summary>
    private Vector3 Direction(Vector2 screen) =>
        _forward + _right * ((screen.X - _halfWidth) / PixelsPerUnit) + _up * ((_halfHeight - screen.Y) / PixelsPerUnit);
}
