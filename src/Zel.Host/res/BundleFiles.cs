using System.Collections;
using Zel.Engine;

namespace zel.proj;

/// <summary>Opens bundle files (what <see cref="AssetBundleLoader"/> gives the scripts), now or in the background,
/// from the persistent directory when a downloaded copy is there, else from the streaming directory.</summary>
internal sealed class BundleFiles(GameDirectories directories, CurrentScene scene)
{
    /// <summary>The bundle <paramref name="fileName"/> (such as "script.data"), or null when it cannot be opened.</summary>
    public Bundle? Open(string fileName)
    {
        var path = RootFor(fileName) + "/" + fileName;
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
    public void OpenInBackground(string fileName, Action<Bundle?> callback) =>
        scene.RunTask(OpenAndHandOver(RootFor(fileName) + "/" + fileName, callback), nameof(AssetBundleLoader));

    private static IEnumerator OpenAndHandOver(string path, Action<Bundle?> callback)
    {
        var request = Bundle.OpenInBackground(path);
        yield return request;
        if (request.Bundle is null && File.Exists(path) && request.Error is { } error) ConsoleLog.Warning(error);
        callback(request.Bundle);
    }

    private string RootFor(string fileName) => directories.InPersistent(fileName) ? directories.Persistent : directories.Streaming;
}
