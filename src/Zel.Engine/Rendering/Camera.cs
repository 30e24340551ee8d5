using System.Numerics;

namespace Zel.Engine;

/// <summary>
/// A view of the world. Orthographic (the default) looks along +Z: the object's position is the centre of
/// the screen, and <see cref="OrthographicSize"/> world units span half the screen's height. Perspective
/// looks along the object's forward (+Z turned by its rotation) with a vertical <see cref="FieldOfView"/>.
/// World y points up, screen y down. The enabled camera with the lowest <see cref="Depth"/> draws the world;
/// no camera, no world. Canvases drawn through a camera or placed in the world use the same mapping.
/// </summary>
public sealed class Camera : Behaviour
{
    public float OrthographicSize = 5f;
    public float Depth;
    public bool Orthographic = true;
    /// <summary>Vertical field of view of a perspective camera, in degrees.</summary>
    public float FieldOfView = 60f;
    /// <summary>Nearest distance a perspective camera shows; nearer points are drawn as if there.</summary>
    public float NearClip = 0.3f;

    /// <summary>The camera that draws the world, or null.</summary>
    public static Camera? Main => Engine.Current?.GetSystem<WorldRenderSystem>()?.MainCamera;

    /// <summary>Screen pixels per world unit of an orthographic view (for a perspective one: at unit distance).</summary>
    public float PixelsPerUnit => Orthographic ? ScreenHeight / (2f * OrthographicSize) : FocalPixels;

    private float FocalPixels => ScreenHeight * 0.5f / MathF.Tan(System.Math.Clamp(FieldOfView, 1f, 179f) * MathF.PI / 360f);

    private static int _lastViewVersion;
    private int _viewVersion;
    private (Transform? Transform, int Version, float Size, float Width, float Height, bool Ortho, float Fov) _viewSeen;

    /// <summary>Changes whenever the view changes (camera moved, zoomed, screen resized), so screen-space caches know.
    /// Numbers come from one process-wide counter, so two cameras never share one and 0 is never a camera's.</summary>
    public int ViewVersion
    {
        get
        {
            var now = (Transform, Transform.Version, OrthographicSize, ScreenWidth, ScreenHeight, Orthographic, FieldOfView);
            if (_viewVersion == 0 || now != _viewSeen)
            {
                _viewSeen = now;
                _viewVersion = NextViewVersion();
            }
            return _viewVersion;
        }
    }

    private static int NextViewVersion()
    {
        int next = Interlocked.Increment(ref _lastViewVersion);
        return next != 0 ? next : Interlocked.Increment(ref _lastViewVersion);
    }

    public Vector2 WorldToScreen(Vector3 world) => Mapping.ToScreen(world);

    /// <summary>The mapping of <see cref="WorldToScreen"/> as it is now, for mapping many points.</summary>
    internal ScreenMapping Mapping => Orthographic
        ? ScreenMapping.Orthographic(Transform.Position, PixelsPerUnit, ScreenWidth, ScreenHeight)
        : ScreenMapping.Perspective(Transform.Position, Transform.Rotation, FocalPixels, NearClip, ScreenWidth, ScreenHeight);

    /// <summary>The world point under a screen pixel: on the camera's plane (orthographic) or on the near plane (perspective).</summary>
    public Vector3 ScreenToWorld(Vector2 screen) => ScreenToWorld(screen, Orthographic ? 0f : NearClip);

    /// <summary>The world point under a screen pixel, <paramref name="distance"/> in front of the camera.</summary>
    public Vector3 ScreenToWorld(Vector2 screen, float distance) => Mapping.ToWorld(screen, distance);

    /// <summary>The line of sight through a screen pixel: from the camera's plane along +Z, or from the camera through the pixel.</summary>
    public Ray ScreenPointToRay(Vector2 screen) => Mapping.RayThrough(screen);

    private static float ScreenWidth => System.Math.Max(1, Engine.Current?.Backend.ScreenWidth ?? 1);
    private static float ScreenHeight => System.Math.Max(1, Engine.Current?.Backend.ScreenHeight ?? 1);

    protected internal override void OnEnable() => WorldRenderSystem.For(Engine.Current, create: true)!.AddCamera(this);
    protected internal override void OnDisable() => WorldRenderSystem.For(Engine.Current)?.RemoveCamera(this);
}
