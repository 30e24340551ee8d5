using Zel.Engine;

namespace zel.proj;

/// <summary>The directory roots, the URL forms under which a web request reads a local file, and the
/// persistent-first test that every bundle and version-file lookup goes through.</summary>
public static class PathUtil
{
    public static string getDataPath() => Paths.DataDirectory;
    public static string getStreamingAssetsPath() => Paths.StreamingDirectory;
    public static string getPersistentDataPath() => Paths.PersistentDirectory;

    /// <summary>"file://" + streaming directory on iOS; elsewhere the directory already is a readable location.</summary>
    public static string getWWWFileStreamingAssetsPath() =>
        GameConfig.isIos ? "file://" + getStreamingAssetsPath() : getStreamingAssetsPath();

    public static string getWWWFilePersistentDataPath() => "file:///" + getPersistentDataPath();

    public static bool fileIsExist(string path) => File.Exists(path);

    /// <summary>Whether the persistent directory holds <paramref name="fileName"/>; logs each hit, so every
    /// downloaded file in use leaves a line.</summary>
    public static bool fileInPersistantDataPath(string fileName)
    {
        if (!fileIsExist(getPersistentDataPath() + "/" + fileName)) return false;
        GameLog.setLog("----------PPPPPersistent data use: " + fileName);
        return true;
    }
}
