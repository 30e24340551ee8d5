using Zel.Engine;

namespace zel.proj;

/// <summary>The scripts' bundle opening, persistent copy first; forwards to the running host's <see cref="BundleFiles"/>.</summary>
public static class AssetBundleLoader
{
    /// <summary>The bundle <paramref name="assetbundle"/> (a file name such as "script.data"), or null when it cannot be opened.</summary>
    public static Bundle? loadAssetbundle(string assetbundle) => Running<BundleFiles>.Instance.Open(assetbundle);

    /// <summary>Opens the bundle on a worker thread and hands it (or null) to <paramref name="callback"/> in a later
    /// frame, unless the current scene is replaced first.</summary>
    public static void loadAssetbundleAsync(string assetbundle, Action<Bundle?> callback) =>
        Running<BundleFiles>.Instance.OpenInBackground(assetbundle, callback);
}
