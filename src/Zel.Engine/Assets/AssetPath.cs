namespace Zel.Engine;

/// <summary>
/// A reference to an asset in a bundle as scenes, templates and materials write it: "bundle/asset".
/// The path is lowercased and cut at its last "."; the bundle is the part before the last "/"
/// (or the whole path when there is none), the asset the part after it. The bundle's file is
/// its name + ".data".
/// </summary>
public readonly record struct AssetPath(string BundleName, string AssetName)
{
    public string BundleFileName => BundleName + ".data";

    public static AssetPath Parse(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var p = path.ToLowerInvariant();
        var dot = p.LastIndexOf('.');
        if (dot >= 0) p = p[..dot];
        var slash = p.LastIndexOf('/');
        return slash < 0 ? new AssetPath(p, p) : new AssetPath(p[..slash], p[(slash + 1)..]);
    }

    public override string ToString() => BundleName == AssetName ? BundleName : $"{BundleName}/{AssetName}";
}

/// <summary>Finds the asset an "bundle/asset" reference names. The host supplies one that goes through its
/// own bundle store; <see cref="BundleFolderResolver"/> serves tools and plain runs.</summary>
public interface IAssetResolver
{
    /// <summary>The asset, or null when it cannot be found (the caller reports it).</summary>
    Asset? Resolve(AssetPath path, Type type);

    /// <summary>Drops an open copy of the bundle file <paramref name="bundleFileName"/> (it was built anew), so the
    /// next reference into it reads the new file. Assets already handed out stay alive.</summary>
    void Forget(string bundleFileName) { }
}

/// <summary>Resolves asset references in scenes, templates and materials through the running engine's
/// <see cref="Engine.AssetResolver"/>.</summary>
public static class AssetReferences
{
    /// <summary>The running engine's resolver (null when no engine runs); null leaves every asset reference
    /// unresolved (and reported).</summary>
    public static IAssetResolver? Resolver
    {
        get => Engine.Current?.AssetResolver;
        set => (Engine.Current ?? throw new InvalidOperationException("Cannot set the asset resolver: no engine is running")).AssetResolver = value;
    }

    /// <summary>Resolves a reference; null (after an error line naming <paramref name="context"/>) when it points nowhere.</summary>
    public static Asset? Resolve(string path, Type type, string context)
    {
        var parsed = AssetPath.Parse(path);
        Asset? found = null;
        string? why = null;
        var resolver = Engine.Current?.AssetResolver;
        if (resolver is null) why = "no asset resolver is set";
        else
        {
            try { found = resolver.Resolve(parsed, type); }
            catch (Exception e) when (e is IOException or InvalidOperationException or InvalidDataException) { why = e.Message; }
        }
        if (found is null)
            ConsoleLog.Error($"{context}: {type.Name} '{path}' not found{(why is null ? "" : $" ({why})")}");
        return found;
    }
}

/// <summary>
/// Resolves references by opening "&lt;bundle&gt;.data" from a list of folders, the first folder that has
/// the file winning (persistent before streaming). Opened bundles stay open until <see cref="UnloadAll"/>.
/// </summary>
public sealed class BundleFolderResolver : IAssetResolver
{
    private readonly string[] _folders;
    private readonly Dictionary<string, Bundle> _open = new(StringComparer.OrdinalIgnoreCase);

    public BundleFolderResolver(params string[] folders) { _folders = folders; }

    public Asset? Resolve(AssetPath path, Type type) => GetBundle(path.BundleFileName)?.LoadAsset(path.AssetName, type);

    /// <summary>The open bundle of that file name, opening it on first use; null when no folder has it.</summary>
    public Bundle? GetBundle(string fileName)
    {
        if (_open.TryGetValue(fileName, out var b)) return b;
        // Names come from scene and template data: one that could leave the folders names no bundle.
        if (!IsPlainFileName(fileName)) return null;
        foreach (var folder in _folders)
        {
            var file = Path.Combine(folder, fileName);
            if (!File.Exists(file)) continue;
            b = Bundle.Open(file);
            _open[fileName] = b;
            return b;
        }
        return null;
    }

    private static bool IsPlainFileName(string name) =>
        name.Length > 0 && name.IndexOfAny(['/', '\\', '\0']) < 0 && name is not ("." or "..");

    public void Forget(string bundleFileName)
    {
        if (_open.Remove(bundleFileName, out var bundle)) bundle.Unload(false);
    }

    public void UnloadAll(bool unloadLoadedAssets)
    {
        foreach (var b in _open.Values) b.Unload(unloadLoadedAssets);
        _open.Clear();
    }
}
