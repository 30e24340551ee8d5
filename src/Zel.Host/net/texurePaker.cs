using System.Numerics;
using Zel.Engine;

namespace zel.proj;

/// <summary>
/// Makes the avatars' sprites: each one over the whole of its own decoded texture, pivot at the centre,
/// 100 pixels per unit. It packs nothing into a shared texture (so it allocates none); it remembers the
/// sprite it made under each name, so bytes that arrive twice for one name are decoded once.
/// </summary>
public sealed class texurePaker
{
    public const float PIXELS_PER_UNIT = 100f;

    private readonly Dictionary<string, Sprite> _madeDic = new();

    /// <summary>A new sprite over the whole of <paramref name="addTexture"/>, remembered under <paramref name="name"/>.</summary>
    public Sprite addPack(Texture addTexture, string name)
    {
        var sprite = new Sprite(name, addTexture, new Rect(0, 0, addTexture.Width, addTexture.Height),
            new Vector2(0.5f, 0.5f), PIXELS_PER_UNIT);
        _madeDic[name] = sprite;
        return sprite;
    }

    /// <summary>A copy of the sprite already made for <paramref name="name"/>, or null.</summary>
    public Sprite? checkHave(string name) =>
        _madeDic.TryGetValue(name, out var sprite) && !sprite.IsDestroyed ? sprite.Copy() : null;
}
