using System.Numerics;

namespace Zel.Engine;

/// <summary>
/// A camera's world-to-screen mapping taken once: the world renderer maps every corner of every renderer
/// through it, without asking the camera's transform and the screen's size again for each point.
/// </summary>
internal readonly struct ScreenMapping
{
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
        _right = Vector3.Transform(Vector3.UnitX, rotation);
        _up = Vector3.Transform(Vector3.UnitY, rotation);
        _forward = Vector3.Transform(Vector3.UnitZ, rotation);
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
}
