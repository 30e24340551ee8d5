namespace Zel.Engine;

/// <summary>What an entry of a bundle holds: the byte in its table. <see cref="AssetKinds"/> says what each decodes into.</summary>
public enum AssetKind : byte
{
    /// <summary>PNG or JPEG bytes, loaded as a <see cref="Texture"/>.</summary>
    Texture = 1,
    /// <summary>PNG or JPEG bytes plus sprite metadata (rect, pivot, ppu, border); loads as a <see cref="Sprite"/> or its <see cref="Texture"/>.</summary>
    Sprite = 2,
    /// <summary>Any bytes, loaded as a <see cref="TextAsset"/>.</summary>
    Text = 3,
    /// <summary>WAV, OGG or MP3 bytes; metadata {"format":"ogg"}. Loads as an <see cref="AudioClip"/>.</summary>
    Audio = 4,
    /// <summary>Material JSON, loaded as a <see cref="Material"/>.</summary>
    Material = 5,
    /// <summary>TrueType bytes, loaded as a <see cref="FontAsset"/>.</summary>
    Font = 6,
    /// <summary>Scene-object template JSON, loaded as a <see cref="Template"/>.</summary>
    Template = 7,
    /// <summary>The dependency table of every bundle, loaded as a <see cref="BundleManifest"/>.</summary>
    Manifest = 8,
    /// <summary>GLSL source JSON {"vertex": null or text, "fragment": text}, loaded as a <see cref="Shader"/>;
    /// opening the bundle makes it available by name.</summary>
    Shader = 9,
    /// <summary>Clip JSON ("*.anim.json"), loaded as a motion clip (the animation folder registers it).</summary>
    MotionClip = 10,
    /// <summary>Skeleton JSON ("*.skel.json"), loaded as skeleton data (the skeletal folder registers it).</summary>
    Skeleton = 11,
}
