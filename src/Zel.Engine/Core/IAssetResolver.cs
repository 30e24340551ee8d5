namespace Zel.Engine;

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
