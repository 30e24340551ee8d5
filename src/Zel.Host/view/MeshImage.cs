using System.Numerics;
using Zel.Engine;
using Zel.Engine.UI;

/// <summary>
/// Draws the image on its object as the outline of <see cref="mask"/> instead of its rectangle, with the
/// sprite mapped over the rectangle; <see cref="isRebuildMeshMask"/> cuts the outline to the rectangle first.
/// Without a mask the image draws nothing. The mesh is built again when the image's rectangle, its settings or
/// this object's local placement change (the mask's and the parents' placement are not watched).
/// </summary>
public sealed class MeshImage : MeshModifier
{
    public MeshMask? mask;
    public bool isRebuildMeshMask;

    private readonly List<UIVertex> _uiVertices = new();
    private readonly List<Vector2> _outline = new();
    private Vector3 _lastPosition;
    private Quaternion _lastRotation = Quaternion.Identity;
    private Vector3 _lastScale = Vector3.One;
    private Image? _image;

    public Image? image => _image ??= GetComponent<Image>();

    /// <summary>How often the mesh has been built, to see that a still image is not rebuilt.</summary>
    public int MeshBuilds { get; private set; }

    protected override void Update()
    {
        if (OutlineMesh.Moved(Transform, ref _lastPosition, ref _lastRotation, ref _lastScale)) image?.SetVerticesDirty();
    }

    public override void ModifyMesh(UIMesh vh)
    {
        if (!IsActiveAndEnabled) return;
        MeshBuilds++;
        var img = image;
        var uv = img?.Sprite is { IsDestroyed: false } sprite ? OutlineMesh.UpwardsUV(sprite.InnerUV) : Vector4.Zero;
        // The state tint keeps a button's hover and press colours on the outline.
        var color = img is null ? Color.White : img.Color * img.StateTint;
        OutlineMesh.Build(vh, _uiVertices, _outline, mask, UIObjects.RectOf(this), isRebuildMeshMask, uv, color);
    }
}
