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
