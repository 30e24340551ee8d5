using System.Numerics;
using Zel.Engine;
using Zel.Engine.UI;

/// <summary>
/// The raw-image form of <see cref="MeshImage"/>: the outline of <see cref="mask"/> drawn with the raw image's
/// texture, mapped through its UV rectangle.
/// </summary>
public sealed class MeshRawImage : MeshModifier
{
    public MeshMask? mask;
    public bool isRebuildMeshMask;

    private readonly List<UIVertex> _uiVertices = new();
    private readonly List<Vector2> _outline = new();
    private Vector3 _lastPosition;
    private Quaternion _lastRotation = Quaternion.Identity;
    private Vector3 _lastScale = Vector3.One;
    private RawImage? _image;

    public RawImage? image => _image ??= GetComponent<RawImage>();

    protected override void Update()
    {
        if (OutlineMesh.Moved(Transform, ref _lastPosition, ref _lastRotation, ref _lastScale)) image?.SetVerticesDirty();
    }

    public override void ModifyMesh(UIMesh vh)
    {
        if (!IsActiveAndEnabled) return;
        var img = image;
        var uv = img?.Texture is { IsDestroyed: false } ? OutlineMesh.UpwardsUV(img.UVRect) : Vector4.Zero;
        var color = img is null ? Color.White : img.Color * img.StateTint;
        OutlineMesh.Build(vh, _uiVertices, _outline, mask, UIObjects.RectOf(this), isRebuildMeshMask, uv, color);
    }
}
