using System.Numerics;

namespace Zel.Engine.Skeletal;

/// <summary>
/// A picture a slot can show: a sprite (a region of a texture) drawn as a quad of <see cref="Width"/> by
/// <see cref="Height"/> pixels centred at an offset from its bone, turned and scaled there.
/// </summary>
public sealed class RegionImage
{
    private readonly Vector2[] _corners = new Vector2[4];

    public RegionImage(string name, string reference, Sprite? sprite, float x, float y, float rotation, float width, float height, float scaleX = 1f, float scaleY = 1f)
    {
        if (!(width > 0) || !(height > 0)) throw new ArgumentOutOfRangeException(nameof(width), $"Region image '{name}' needs a size above 0, not {width}x{height}");
        Name = name;
        Reference = reference;
        Sprite = sprite;
        X = x; Y = y; Rotation = rotation; Width = width; Height = height; ScaleX = scaleX; ScaleY = scaleY;
        float cos = MathF.Cos(rotation * MathF.PI / 180f), sin = MathF.Sin(rotation * MathF.PI / 180f);
        float hw = width * scaleX / 2f, hh = height * scaleY / 2f;
        // top-left, top-right, bottom-right, bottom-left in bone space (y up)
        Span<Vector2> local = [new(-hw, hh), new(hw, hh), new(hw, -hh), new(-hw, -hh)];
        for (int i = 0; i < 4; i++)
            _corners[i] = new Vector2(x + local[i].X * cos - local[i].Y * sin, y + local[i].X * sin + local[i].Y * cos);
    }

    public string Name { get; }
    /// <summary>The sprite's asset path, "bundle/sprite".</summary>
    public string Reference { get; }
    /// <summary>Null when the reference was not found (the image then draws nothing).</summary>
    public Sprite? Sprite { get; }
    public float X { get; }
    public float Y { get; }
    public float Rotation { get; }
    public float Width { get; }
    public float Height { get; }
    public float ScaleX { get; }
    public float ScaleY { get; }

    /// <summary>The quad's corners in its bone's space: top-left, top-right, bottom-right, bottom-left.</summary>
    internal ReadOnlySpan<Vector2> Corners => _corners;
}
