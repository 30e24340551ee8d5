using System.Numerics;

namespace Zel.Engine.UI;

/// <summary>
/// Draws a sprite (or flat colour without one) over its rectangle. An image loaded with a sprite that could
/// not be found draws nothing (the loader logs which sprite) until a sprite is set.
/// </summary>
public class Image : Graphic, IMissingAssetListener
{
    private Sprite? _sprite;
    private ImageType _type;
    private bool _fillCenter = true;
    [Saved] private string? _missingSprite;

    public Sprite? Sprite
    {
        get => _sprite;
        set { if (_sprite != value) { _sprite = value; _missingSprite = null; SetVerticesDirty(); } }
    }

    public ImageType Type { get => _type; set { _type = value; SetVerticesDirty(); } }

    /// <summary>Draw the middle slice of a sliced image.</summary>
    public bool FillCenter { get => _fillCenter; set { _fillCenter = value; SetVerticesDirty(); } }

    /// <summary>Border pixels per local unit of a sliced image.</summary>
    public float PixelsPerUnitMultiplier { get; set; } = 1f;

    /// <summary>The reference of the sprite this image was loaded with when it could not be found, else null.</summary>
    public string? MissingSprite => _missingSprite;

    public override ITextureData? MainTexture => _sprite is { IsDestroyed: false } s ? s.Texture.Data : null;

    void IMissingAssetListener.OnAssetMissing(string field, string reference)
    {
        if (field != nameof(Sprite)) return;
        _sprite = null;
        _missingSprite = reference;
        SetVerticesDirty();
    }

    protected override void OnPopulateMesh(UIMesh mesh)
    {
        if (_missingSprite != null) return;
        var rect = RectTransform.Rect;
        var sprite = _sprite;
        if (sprite is null) { mesh.AddRect(rect, new Rect(0, 0, 1, 1), DrawColor); return; }
        if (sprite.IsDestroyed) return;
        if (_type == ImageType.Sliced && sprite.Border != Vector4.Zero) AddSliced(mesh, rect, sprite);
        else mesh.AddRect(rect, sprite.UV, DrawColor);
    }

    private void AddSliced(UIMesh mesh, Rect rect, Sprite sprite)
    {
        var ppu = PixelsPerUnitMultiplier > 0 ? PixelsPerUnitMultiplier : 1f;
        var border = sprite.Border / ppu; // left, bottom, right, top
        // A rectangle smaller than its borders squeezes them in proportion.
        float sx = border.X + border.Z > rect.Width && border.X + border.Z > 0 ? rect.Width / (border.X + border.Z) : 1f;
        float sy = border.Y + border.W > rect.Height && border.Y + border.W > 0 ? rect.Height / (border.Y + border.W) : 1f;
        var outer = sprite.UV;
        var inner = sprite.InnerUV;
        Span<float> xs = [rect.XMin, rect.XMin + border.X * sx, rect.XMax - border.Z * sx, rect.XMax];
        Span<float> ys = [rect.YMin, rect.YMin + border.Y * sy, rect.YMax - border.W * sy, rect.YMax];
        Span<float> us = [outer.XMin, inner.XMin, inner.XMax, outer.XMax];
        Span<float> vs = [outer.YMax, inner.YMax, inner.YMin, outer.YMin];
        var color = DrawColor;
        int start = mesh.VertexCount;
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++)
                mesh.AddVertex(new UIVertex(new Vector3(xs[x], ys[y], 0), color, new Vector2(us[x], vs[y])));
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 3; x++)
            {
                if (x == 1 && y == 1 && !_fillCenter) continue;
                int bl = start + y * 4 + x, tl = bl + 4;
                mesh.AddTriangle(bl, tl, tl + 1);
                mesh.AddTriangle(tl + 1, bl + 1, bl);
            }
    }
}
