using System.Numerics;
using Zel.Engine;
using Zel.Engine.UI;

/// <summary>
/// Holds an outline, stored with its template: <see cref="vertices"/> in this object's local space and
/// <see cref="triangles"/> (three indices into them each). When it is created it hands itself to the outline
/// images and buttons below it: every active image below this object (not on it) whose object carries a
/// <see cref="MeshImage"/>, <see cref="MeshRawImage"/> or <see cref="MeshButton"/> gets this mask.
/// </summary>
public sealed class MeshMask : Behaviour
{
    public List<int> triangles = new();
    public List<Vector2> vertices = new();

    private Image? _image;
    private ColliderPolygon2D? _polygon2d;

    public Image? image => _image ??= GetComponent<Image>();
    public ColliderPolygon2D? polygon2d => _polygon2d ??= GetComponent<ColliderPolygon2D>();

    /// <summary>Authoring: an outline from the image's sprite. The outline is data of the template, made when it is
    /// authored; the running game keeps what the template stores, so this changes nothing.</summary>
    public void CreateMeshMaskByImage() { }

    /// <summary>Authoring: an outline from the object's 2D polygon collider. As for <see cref="CreateMeshMaskByImage"/>,
    /// the running game keeps the template's stored outline and this changes nothing.</summary>
    public void CreateMeshMaskByPolygonCollider2D() { }

    protected override void Awake()
    {
        foreach (var img in SceneObject.GetComponentsInChildren<Image>())
        {
            var obj = img.SceneObject;
            if (obj == SceneObject) continue;
            if (obj.GetComponent<MeshImage>() is { } meshImage) meshImage.mask = this;
            if (obj.GetComponent<MeshRawImage>() is { } meshRaw) meshRaw.mask = this;
            if (obj.GetComponent<MeshButton>() is { } button) button.mask = this;
        }
    }
}
