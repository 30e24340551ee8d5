using System.Collections;
using Zel.Engine;

namespace zel.proj;

/// <summary>Opens bundle files, now or in the background, from the persistent directory when a
/// downloaded copy is there, else from the streaming directory.</summary>
public static class AssetBundleLoader
{
    /// <summary>The bundle <paramref name="assetbundle"/> (a file name such as "script.data"), or null when
    /// it cannot be opened.</summary>
    public static Bundle? loadAssetbundle(string assetbundle)
    {
        var path = _rootFor(assetbundle) + "/" + assetbundle;
        try
        {
            return Bundle.Open(path);
        }
        catch (BundleException e)
        {
            // A missing file is an ordinary answer; a file that is there but unreadable is worth a line.
            if (File.Exists(path)) ConsoleLog.Warning(e.Message);
            return null;
        }
    }

    /// <summary>Opens the bundle on a worker thread and hands it (or null) to <paramref name="callback"/> in a
    /// later frame, unless the current scene is replaced first.</summary>
    public static void loadAssetbundleAsync(string assetbundle, Action<Bundle?> callback)
    {
        if (PathUtil.fileInPersistantDataPath(assetbundle)) _loadFromPersistantDataPathAsync(assetbundle, callback);
        else _loadFromStreamingAssetsPathAsync(assetbundle, callback);
    }

    private static void _loadFromPersistantDataPathAsync(string assetbundle, Action<Bundle?> callback) =>
        Game.runCoroutine(_loadAsyncCoroutine(PathUtil.getPersistentDataPath() + "/" + assetbundle, callback));

    private static void _loadFromStreamingAssetsPathAsync(string assetbundle, Action<Bundle?> callback) =>
        Game.runCoroutine(_loadAsyncCoroutine(PathUtil.getStreamingAssetsPath() + "/" + assetbundle, callback));

    private static IEnumerator _loadAsyncCoroutine(string path, Action<Bundle?> callback)
    {
        var request = Bundle.OpenInBackground(path);
        yield return request;
        if (request.Bundle is null && File.Exists(path) && request.Error is { } error) ConsoleLog.Warning(error);
        callback(request.Bundle);
    }

    private static string _rootFor(string assetbundle) =>
        PathUtil.fileInPersistantDataPath(assetbundle) ? PathUtil.getPersistentDataPath() : PathUtil.getStreamingAssetsPath();
}
