namespace zel.proj;

/// <summary>The scripts' file helpers, which never raise: each failure is logged naming the operation and answered
/// with false or the empty string. They forward to the running host's <see cref="HostFiles"/>.</summary>
public static class FileUtil
{
    private static HostFiles Files => Running<HostFiles>.Instance;

    public static bool replaceFile(string filePath, byte[] data) => Files.ReplaceFile(filePath, data);
    public static bool clearCacheFiles() => Files.ClearCacheFiles();
    public static bool clearPathFiles(string path, List<string> nameSufList) => Files.ClearPathFiles(path, nameSufList);
    public static bool saveFile(string path, string data) => Files.SaveFile(path, data);
    public static string readFile(string path) => Files.ReadFile(path);
}
