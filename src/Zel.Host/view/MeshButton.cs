using System.Numerics;
using Zel.Engine;
using Zel.Engine.UI;

/// <summary>
/// Lets pointers hit the image on its object only inside the outline of <see cref="mask"/> (even-odd rule);
/// the rectangle's own edges play no part. An image without a sprite, or no mask, takes every point.
/// </summary>
public sealed class MeshButton : Behaviour, IRaycastFilter
{
    public MeshMask? mask;

    private readonly List<Vector2> _outline = new();
    private Image? _image;

    public Image? image => _image ??= GetComponent<Image>();

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        if (image?.Sprite is null || mask is not { IsDestroyed: false } m || m.vertices is null) return true;
        var rt = UIObjects.RectOf(this);
        if (!rt.ScreenToLocalPoint(screenPoint, eventCamera, out var local)) return false;
        OutlineMesh.OutlineIn(m, rt, _outline);
        return ImageUtil.Contains(local, _outline);
    }
}
