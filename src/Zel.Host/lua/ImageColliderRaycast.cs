using System.Numerics;
using Zel.Engine;
using Zel.Engine.UI;

/// <summary>
/// An image that pointers hit only inside the 2D collider on its object, so a button of any outline answers
/// only inside it. On a canvas drawn over the screen the pointer's pixel position is the world point (that
/// canvas's world is the screen); through a camera it is the camera's world point at depth 0, which follows
/// the pointer only for an orthographic camera. An object without a collider hits like a plain image.
/// </summary>
public sealed class ImageColliderRaycast : Image
{
    private Collider2D? _collider;

    protected override void Awake()
    {
        base.Awake();
        _collider = GetComponent<Collider2D>();
    }

    public override bool IsRaycastLocationValid(Vector2 sp, Camera? eventCamera)
    {
        if (_collider is null || _collider.IsDestroyed) return true;
        var mode = Canvas?.RootCanvas.RenderMode ?? CanvasRenderMode.ScreenOverlay;
        if (mode != CanvasRenderMode.ScreenOverlay && eventCamera is not null)
        {
            var world = eventCamera.ScreenToWorld(sp, 0f);
            return _collider.OverlapPoint(new Vector2(world.X, world.Y));
        }
        return _collider.OverlapPoint(sp);
    }
}
