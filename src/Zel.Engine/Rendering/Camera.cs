using System.Numerics;

namespace Zel.Engine;

/// <summary>
/// An orthographic 2D view of the world, looking along +Z: the object's position is the centre of the
/// screen, and <see cref="OrthographicSize"/> world units span half the screen's height. World y points
/// up, screen y down. The enabled camera with the lowest <see cref="Depth"/> draws the world; no camera,
/// no world. Canvases drawn through a camera or placed in the world use the same mapping.
/// </summary>
public sealed class Camera : Behaviour
{
    public float OrthographicSize = 5f;
    public float Depth;

    /// <summary>The camera that draws the world, or null.</summary>
    public static Camera? Main => Engine.Current?.GetSystem<WorldRenderSystem>()?.MainCamera;

    /// <summary>Screen pixels per world unit.</summary>
    public float PixelsPerUnit => ScreenHeight / (2f * OrthographicSize);

    private static int s_lastViewVersion;
    private int _viewVersion;
    private (Transform? Transform, int Version, float Size, float Width, float Height) _viewSeen;

    /// <summary>Changes whenever the view changes (camera moved, zoomed, screen resized), so screen-space caches know.
    /// Numbers come from one process-wide counter, so two cameras never share one and 0 is never a camera's.</summary>
    public int ViewVersion
    {
        get
        {
            var now = (Transform, Transform.Version, OrthographicSize, ScreenWidth, ScreenHeight);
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
        int next = Interlocked.Increment(ref s_lastViewVersion);
        return next != 0 ? next : Interlocked.Increment(ref s_lastViewVersion);
    }

    public Vector2 WorldToScreen(Vector3 world) => Mapping.ToScreen(world);

    /// <summary>The mapping of <see cref="WorldToScreen"/> as it is now, for mapping many points.</summary>
    internal ScreenMapping Mapping => new(Transform.Position, PixelsPerUnit, ScreenWidth, ScreenHeight);

    public Vector3 ScreenToWorld(Vector2 screen)
    {
        var c = Transform.Position;
        float ppu = PixelsPerUnit;
        return new Vector3((screen.X - ScreenWidth * 0.5f) / ppu + c.X, (ScreenHeight * 0.5f - screen.Y) / ppu + c.Y, c.Z);
    }

    /// <summary>The line of sight through a screen pixel: from the camera's plane along +Z.</summary>
    public Ray ScreenPointToRay(Vector2 screen) => new(ScreenToWorld(screen), Vector3.UnitZ);

    private static float ScreenWidth => System.Math.Max(1, Engine.Current?.Backend.ScreenWidth ?? 1);
    private static float ScreenHeight => System.Math.Max(1, Engine.Current?.Backend.ScreenHeight ?? 1);

    protected internal override void OnEnable() => WorldRenderSystem.For(Engine.Current, create: true)!.AddCamera(this);
    protected internal override void OnDisable() => WorldRenderSystem.For(Engine.Current)?.RemoveCamera(this);
}
