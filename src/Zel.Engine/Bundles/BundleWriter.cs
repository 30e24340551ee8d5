using System.Text;

namespace Zel.Engine;

/// <summary>
/// Builds a bundle file: entries by name and kind with their bytes and optional metadata JSON, plus
/// the bundle's direct dependencies (other bundles' file names). Entry order is kept: it is the order
/// in which <see cref="Bundle.LoadAllAssets{T}"/> returns assets.
/// </summary>
public sealed class BundleWriter
{
    private readonly List<(string Name, AssetKind Kind, string Metadata, ReadOnlyMemory<byte> Data)> _entries = new();
    private readonly List<string> _dependencies = new();

    public int Count => _entries.Count;

    /// <summary>Adds an entry. Names are matched without regard to case; two entries of one kind may not share a name.</summary>
    public BundleWriter Add(string name, AssetKind kind, ReadOnlyMemory<byte> data, string? metadataJson = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!Enum.IsDefined(kind)) throw new ArgumentOutOfRangeException(nameof(kind), kind, "Unknown asset kind");
        foreach (var e in _entries)
            if (e.Kind == kind && string.Equals(e.Name, name, StringComparison.OrdinalIgnoreCase))
                throw new ArgumentException($"The bundle already has a {kind} entry named '{e.Name}'", nameof(name));
        _entries.Add((name, kind, metadataJson ?? "", data));
        return this;
    }

    public BundleWriter AddText(string name, string text) => Add(name, AssetKind.Text, Encoding.UTF8.GetBytes(text));
    public BundleWriter AddText(string name, byte[] bytes) => Add(name, AssetKind.Text, bytes);
    public BundleWriter AddTexture(string name, byte[] image) => Add(name, AssetKind.Texture, image);
    public BundleWriter AddSprite(string name, byte[] image, SpriteSettings? settings = null) =>
        Add(name, AssetKind.Sprite, image, (settings ?? SpriteSettings.Default).ToJson());
    /// <summary>Adds a sound; <paramref name="format"/> is "wav", "ogg" or "mp3".</summary>
    public BundleWriter AddAudio(string name, byte[] sound, string format) =>
        Add(name, AssetKind.Audio, sound, AudioClip.FormatMetadata(format));
    public BundleWriter AddFont(string name, byte[] ttf) => Add(name, AssetKind.Font, ttf);
    public BundleWriter AddMaterial(string name, string materialJson) => Add(name, AssetKind.Material, Encoding.UTF8.GetBytes(materialJson));
    /// <summary>A GLSL shader; without a vertex stage the backend's default one is used.</summary>
    public BundleWriter AddShader(string name, string? vertexSource, string fragmentSource) =>
        Add(name, AssetKind.Shader, Encoding.UTF8.GetBytes(Shader.SourceJson(vertexSource, fragmentSource)));
    public BundleWriter AddMotionClip(string name, string clipJson) => Add(name, AssetKind.MotionClip, Encoding.UTF8.GetBytes(clipJson));
    public BundleWriter AddSkeleton(string name, string skeletonJson) => Add(name, AssetKind.Skeleton, Encoding.UTF8.GetBytes(skeletonJson));
    public BundleWriter AddTemplate(string name, string templateJson) => Add(name, AssetKind.Template, Encoding.UTF8.GetBytes(templateJson));
    public BundleWriter AddManifest(BundleManifest manifest) =>
        Add(BundleManifest.AssetName, AssetKind.Manifest, Encoding.UTF8.GetBytes(manifest.ToJson()));

    /// <summary>Records a bundle this one needs loaded first, by its file name ("ui_common.data").</summary>
    public BundleWriter AddDependency(string bundleFileName)
    {
        ArgumentException.ThrowIfNullOrEmpty(bundleFileName);
        if (!_dependencies.Contains(bundleFileName, StringComparer.OrdinalIgnoreCase)) _dependencies.Add(bundleFileName);
        return this;
    }

    public void WriteTo(Stream output)
    {
        var table = new MemoryStream();
        using (var w = new BinaryWriter(table, Encoding.UTF8, leaveOpen: true))
        {
            w.Write((uint)_dependencies.Count);
            foreach (var d in _dependencies) BundleFormat.WriteString16(w, d);
            w.Write((uint)_entries.Count);
            long offset = 0;
            foreach (var e in _entries)
            {
                BundleFormat.WriteString16(w, e.Name);
                w.Write((byte)e.Kind);
                BundleFormat.WriteString32(w, e.Metadata);
                w.Write(offset);
                w.Write((long)e.Data.Length);
                offset += e.Data.Length;
            }
        }
        var tableBytes = table.GetBuffer().AsSpan(0, (int)table.Length);
        using var o = new BinaryWriter(output, Encoding.UTF8, leaveOpen: true);
        o.Write(BundleFormat.Magic);
        o.Write(BundleFormat.Version);
        o.Write((ushort)0);
        o.Write((uint)tableBytes.Length);
        o.Write(BundleFormat.Hash(tableBytes));
        o.Write(tableBytes);
        foreach (var e in _entries) o.Write(e.Data.Span);
    }

    /// <summary>Writes the bundle to <paramref name="path"/> through a temporary file, so a reader never sees half a bundle.</summary>
    public void Write(string path) => AtomicFile.Write(path, WriteTo);

    public byte[] ToArray()
    {
        var ms = new MemoryStream();
        WriteTo(ms);
        return ms.ToArray();
    }
}
