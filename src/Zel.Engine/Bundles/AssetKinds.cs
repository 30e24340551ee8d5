using System.Text;

namespace Zel.Engine;

/// <summary>
/// What each kind of bundle entry decodes into and which asset types it can be loaded as. The kinds whose
/// assets sit below the bundle layer are listed here; a higher part of the engine registers its own kind
/// when the assembly loads (motion clips, skeletons), so the bundle layer names none of its types.
/// </summary>
internal static class AssetKinds
{
    private sealed record Registration(AssetDecoder Decode, Type[] LoadsAs);

    private static readonly object Gate = new();
    private static readonly Dictionary<AssetKind, Registration> Registered = new()
    {
        [AssetKind.Texture] = new((e, data, _) => Texture.Decode(e.Name, data), [typeof(Texture)]),
        // A sprite owns its texture, so it also loads as that texture.
        [AssetKind.Sprite] = new((e, data, _) => SpriteSettings.Parse(e.Metadata).CreateSprite(e.Name, Texture.Decode(e.Name, data)),
            [typeof(Sprite), typeof(Texture)]),
        [AssetKind.Text] = new((e, data, _) => new TextAsset(e.Name, data), [typeof(TextAsset)]),
        [AssetKind.Audio] = new((e, data, _) => AudioClip.Decode(e.Name, data, e.Metadata), [typeof(AudioClip)]),
        [AssetKind.Material] = new((e, data, source) => Material.FromJson(e.Name, Text(data), source), [typeof(Material)]),
        [AssetKind.Font] = new((e, data, _) => FontAsset.Decode(e.Name, data), [typeof(FontAsset)]),
        [AssetKind.Template] = new((e, data, source) => Template.Parse(e.Name, Text(data), source), [typeof(Template)]),
        [AssetKind.Shader] = new((e, data, source) => Shader.FromSourceJson(e.Name, Text(data), source), [typeof(Shader)]),
        [AssetKind.Manifest] = new((_, data, source) => BundleManifest.FromJson(Text(data), source), [typeof(BundleManifest)]),
    };

    /// <summary>Makes <paramref name="kind"/> decode through <paramref name="decode"/> into an asset loaded as
    /// <paramref name="loadsAs"/>; a kind registered again takes the new decoder.</summary>
    public static void Register(AssetKind kind, AssetDecoder decode, Type loadsAs)
    {
        ArgumentNullException.ThrowIfNull(decode);
        if (!typeof(Asset).IsAssignableFrom(loadsAs)) throw new ArgumentException($"{loadsAs.FullName} is not an asset type", nameof(loadsAs));
        lock (Gate) Registered[kind] = new Registration(decode, [loadsAs]);
    }

    /// <summary>Whether an entry of <paramref name="kind"/> can be given as <paramref name="type"/>; any kind
    /// can be given as a plain asset.</summary>
    public static bool Yields(AssetKind kind, Type type)
    {
        if (type == typeof(Asset) || type == typeof(EngineObject) || type == typeof(object)) return true;
        var registration = Find(kind);
        return registration != null && Array.IndexOf(registration.LoadsAs, type) >= 0;
    }

    /// <summary>The asset of one entry; an unknown kind is damaged data.</summary>
    public static Asset Decode(BundleEntry entry, byte[] data, string source) =>
        (Find(entry.Kind) ?? throw new InvalidDataException($"unknown kind {entry.Kind}")).Decode(entry, data, source);

    private static Registration? Find(AssetKind kind)
    {
        lock (Gate) return Registered.GetValueOrDefault(kind);
    }

    private static string Text(byte[] data) => Encoding.UTF8.GetString(data);
}
