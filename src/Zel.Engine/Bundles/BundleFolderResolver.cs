namespace Zel.Engine;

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
