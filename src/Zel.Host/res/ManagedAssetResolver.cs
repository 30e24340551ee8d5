using Zel.Engine;

namespace zel.proj;

/// <summary>
/// Resolves the "bundle/asset" references of scenes, templates and materials from the bundles the resource
/// manager holds open (so a template's references into its dependencies use the bundles its load opened, not a
/// second copy), and from <paramref name="fallback"/> for bundles the manager has not opened.
/// </summary>
internal sealed class ManagedAssetResolver(ResourceManager resources, IAssetResolver fallback) : IAssetResolver
{
    public Asset? Resolve(AssetPath path, Type type) =>
        resources.OpenBundle(path.BundleName) is { } bundle
            ? bundle.LoadAsset(path.AssetName, type)
            : fallback.Resolve(path, type);

    public void Forget(string bundleFileName) => fallback.Forget(bundleFileName);
}
