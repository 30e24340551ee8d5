using System.Text;
using Zel.Engine;

namespace zel.proj;

/// <summary>File helpers that never raise: each failure is logged naming the operation and answered with
/// false or the empty string.</summary>
public static class FileUtil
{
    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>Replaces <paramref name="filePath"/> with <paramref name="data"/> as a whole, creating its directory
    /// when needed; on failure the old file stays as it was. Errors go to the engine's console, not the game log.</summary>
    public static bool replaceFile(string filePath, byte[] data)
    {
        try
        {
            AtomicFile.Write(filePath, data);
            return true;
        }
        catch (Exception e)
        {
            ConsoleLog.Error("FileUtil replaceFile Error:" + e.Message);
            return false;
        }
    }

    /// <summary>Deletes the downloaded bundles, manifest and version file; the scripts' own files stay.</summary>
    public static bool clearCacheFiles() =>
        clearPathFiles(PathUtil.getPersistentDataPath(), new List<string> { ".data", "StreamingAssets", "version.txt" });

    /// <summary>Deletes every file directly in <paramref name="path"/> whose name contains one of
    /// <paramref name="nameSufList"/> (anywhere in the name, not only at its end).</summary>
    public static bool clearPathFiles(string path, List<string> nameSufList)
    {
        try
        {
            foreach (var file in Directory.GetFiles(path))
            {
                var name = Path.GetFileName(file);
                foreach (var part in nameSufList)
                {
                    if (!name.Contains(part, StringComparison.Ordinal)) continue;
                    File.Delete(file);
                    break;
                }
            }
            return true;
        }
        catch (Exception e)
        {
            GameLog.setLog("FileUtil clearCacheFiles Error:" + e.Message);
            return false;
        }
    }

    /// <summary>Replaces the file with <paramref name="data"/> as UTF-8 without a byte-order mark; the directory
    /// must exist. On failure (a full disk) the old file stays as it was.</summary>
    public static bool saveFile(string path, string data)
    {
        try
        {
            if (!Directory.Exists(Path.GetDirectoryName(Path.GetFullPath(path))))
                throw new DirectoryNotFoundException($"Could not find a part of the path '{path}'.");
            AtomicFile.Write(path, Utf8NoBom.GetBytes(data));
            return true;
        }
        catch (Exception e)
        {
            GameLog.setLog("FileUtil saveFile Error:" + e.Message);
            return false;
        }
    }

    /// <summary>The file's whole text, or the empty string when it is missing or cannot be read.</summary>
    public static string readFile(string path)
    {
        if (!File.Exists(path))
        {
            GameLog.setLog("don't have the file ---------------: " + path);
            return "";
        }
        try
        {
            return File.ReadAllText(path, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GameLog.setLog(e.Message);
            GameLog.setLog("get file failed!!!!!!!!!!!: " + path);
            return "";
        }
    }
}
