using System.Numerics;

namespace Zel.Engine.UI;

/// <summary>What a camera or world-space canvas needs of a camera: screen pixels are y down.</summary>
public interface ICanvasCamera
{
    Transform Transform { get; }

    /// <summary>Changes whenever the view changes (camera moved, zoom, screen size), so cached screen meshes know.</summary>
    int ViewVersion { get; }

    Vector2 WorldToScreenPoint(Vector3 world);

    /// <summary>The line of sight through a screen pixel.</summary>
    Ray ScreenPointToRay(Vector2 screenPoint);

    /// <summary>The world point at depth <c>screen.Z</c> in front of the camera under the pixel (screen.X, screen.Y).</summary>
    Vector3 ScreenToWorldPoint(Vector3 screen);

    /// <summary>World units covered by one screen pixel at the given distance in front of the camera.</summary>
    float WorldUnitsPerPixel(float distance);
}

/// <summary>
/// An orthographic camera looking along its transform's +Z, with +Y up on screen, showing
/// 2 × <see cref="OrthographicSize"/> world units over the screen's height.
/// </summary>
public sealed class CanvasCamera : Behaviour, ICanvasCamera
{
    private float _size = 5f;
    private int _settingsVersion;

    /// <summary>Half the height of the view in world units.</summary>
    public float OrthographicSize { get => _size; set { _size = value > 0 ? value : _size; _settingsVersion++; } }

    public int ViewVersion
    {
        get
        {
            var (w, h) = ScreenSize();
            return HashCode.Combine(Transform.Version, _settingsVersion, w, h);
        }
    }

    private static (int, int) ScreenSize()
    {
        var b = Engine.Current?.Backend;
        return b is null ? (1, 1) : (System.Math.Max(1, b.ScreenWidth), System.Math.Max(1, b.ScreenHeight));
    }

    private float PixelsPerUnit => ScreenSize().Item2 / (2f * _size);

    public float WorldUnitsPerPixel(float distance) => 1f / PixelsPerUnit;

    public Vector2 WorldToScreenPoint(Vector3 world)
    {
        var (w, h) = ScreenSize();
        var local = Transform.InverseTransformPoint(world);
        var ppu = PixelsPerUnit;
        return new Vector2(w * 0.5f + local.X * ppu, h * 0.5f - local.Y * ppu);
    }

    public Ray ScreenPointToRay(Vector2 screenPoint)
    {
        var (w, h) = ScreenSize();
        var ppu = PixelsPerUnit;
        var origin = Transform.TransformPoint(new Vector3((screenPoint.X - w * 0.5f) / ppu, (h * 0.5f - screenPoint.Y) / ppu, 0f));
        return new Ray(origin, Vector3.TransformNormal(Vector3.UnitZ, Transform.LocalToWorld));
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var ray = ScreenPointToRay(new Vector2(screen.X, screen.Y));
        return ray.GetPoint(screen.Z);
    }
}
