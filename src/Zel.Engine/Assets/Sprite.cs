using System.Numerics;

namespace Zel.Engine;

/// <summary>
/// A rectangle of a texture with a pivot, a pixels-per-unit scale for world drawing, and a border
/// (left, bottom, right, top in pixels) for sliced drawing.
/// </summary>
public sealed class Sprite : Asset
{
    public Sprite(string name, Texture texture, Rect pixelRect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        Name = name;
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        if (pixelRect.Width <= 0 || pixelRect.Height <= 0 || pixelRect.XMax > texture.Width || pixelRect.YMax > texture.Height || pixelRect.X < 0 || pixelRect.Y < 0)
            throw new ArgumentException($"Sprite '{name}': rectangle {pixelRect} lies outside its {texture.Width}x{texture.Height} texture");
        if (pixelsPerUnit <= 0) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), $"Sprite '{name}': pixels per unit must be positive");
        PixelRect = pixelRect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Border = border;
        UV = new(pixelRect.X / texture.Width, pixelRect.Y / texture.Height, pixelRect.Width / texture.Width, pixelRect.Height / texture.Height);
    }

    /// <summary>A sprite covering the whole texture with its pivot at the centre.</summary>
    public static Sprite Whole(Texture texture, string? name = null) =>
        new(name ?? texture.Name, texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));

    public Texture Texture { get; }

    /// <summary>A separate sprite over the same texture.</summary>
    public Sprite Copy() => new(Name, Texture, PixelRect, Pivot, PixelsPerUnit, Border);

    /// <summary>The sprite's rectangle in texture pixels (y downwards from the top of the texture).</summary>
    public Rect PixelRect { get; }

    /// <summary>Pivot as a fraction of the rectangle, (0,0) top-left.</summary>
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }
    public Vector4 Border { get; }

    /// <summary>The rectangle in texture coordinates (0..1, v downwards); worked out once, as every draw reads it.</summary>
    public Rect UV { get; }

    /// <summary>The rectangle inside the border, in texture coordinates (the part that stretches when sliced).</summary>
    public Rect InnerUV
    {
        get
        {
            var uv = UV;
            float l = Border.X / Texture.Width, b = Border.Y / Texture.Height, r = Border.Z / Texture.Width, t = Border.W / Texture.Height;
            return new Rect(uv.X + l, uv.Y + t, System.Math.Max(0, uv.Width - l - r), System.Math.Max(0, uv.Height - t - b));
        }
    }

    public Vector2 Size => PixelRect.Size;
}
