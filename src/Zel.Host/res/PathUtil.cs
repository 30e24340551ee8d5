namespace zel.proj;

/// <summary>The scripts' directory functions: the roots, the URL forms under which a web request reads a local file,
/// and the persistent-first test. They forward to the running host's <see cref="GameDirectories"/>.</summary>
public static class PathUtil
{
    private static GameDirectories Directories => Running<GameDirectories>.Instance;

    public static string getDataPath() => Directories.Data;
    public static string getStreamingAssetsPath() => Directories.Streaming;
    public static string getPersistentDataPath() => Directories.Persistent;
    public static string getWWWFileStreamingAssetsPath() => Directories.StreamingUrl;
    public static string getWWWFilePersistentDataPath() => Directories.PersistentUrl;
    public static bool fileIsExist(string path) => File.Exists(path);
    public static bool fileInPersistantDataPath(string fileName) => Directories.InPersistent(fileName);
}
