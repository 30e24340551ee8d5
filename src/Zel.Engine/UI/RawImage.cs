namespace Zel.Engine.UI;

/// <summary>
/// Draws a texture, or the part of it given by <see cref="UVRect"/> (0..1, v downwards); flat colour without
/// one, and nothing when it was loaded with a texture that could not be found (the loader logs which).
/// </summary>
public class RawImage : Graphic, IMissingAssetListener
{
    private Texture? _texture;
    private Rect _uvRect = new(0, 0, 1, 1);
    [Saved] private string? _missingTexture;

    public Texture? Texture
    {
        get => _texture;
        set { if (_texture != value) { _texture = value; _missingTexture = null; SetVerticesDirty(); } }
    }

    public Rect UVRect { get => _uvRect; set { _uvRect = value; SetVerticesDirty(); } }

    /// <summary>The reference of the texture this image was loaded with when it could not be found, else null.</summary>
    public string? MissingTexture => _missingTexture;

    public override ITextureData? MainTexture => _texture is { IsDestroyed: false } t ? t.Data : null;

    void IMissingAssetListener.OnAssetMissing(string field, string reference)
    {
        if (field != nameof(Texture)) return;
        _texture = null;
        _missingTexture = reference;
        SetVerticesDirty();
    }

    protected override void OnPopulateMesh(UIMesh mesh)
    {
        if (_missingTexture != null || _texture is { IsDestroyed: true }) return;
        mesh.AddRect(RectTransform.Rect, _uvRect, DrawColor);
    }
}
