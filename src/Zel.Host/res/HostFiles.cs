using System.Text;
using Zel.Engine;

namespace zel.proj;

/// <summary>File helpers that never raise (what <see cref="FileUtil"/> gives the scripts): each failure is logged
/// naming the operation and answered with false or the empty string.</summary>
internal sealed class HostFiles(HostLog log, GameDirectories directories)
{
    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>Replaces <paramref name="filePath"/> with <paramref name="data"/> as a whole, creating its directory
    /// when needed; on failure the old file stays as it was. Errors go to the engine's console, not the game log.</summary>
    public bool ReplaceFile(string filePath, byte[] data)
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

    /// <summary>Deletes the temporary files (<see cref="AtomicFile"/>'s) that writers killed half-way left in the
    /// persistent directory and below; those of processes still running stay.</summary>
    public void RemoveLeftovers()
    {
        var removed = AtomicFile.RemoveLeftovers(directories.Persistent);
        if (removed > 0) log.Log("HostFiles: removed " + removed.ToString(System.Globalization.CultureInfo.InvariantCulture) + " temporary file(s) an interrupted write left in the persistent folder");
    }

    /// <summary>Deletes the downloaded bundles, manifest and version file; the scripts' own files stay.</summary>
    public bool ClearCacheFiles() => ClearPathFiles(directories.Persistent, [".data", "StreamingAssets", "version.txt"]);

    /// <summary>Deletes every file directly in <paramref name="path"/> whose name contains one of
    /// <paramref name="nameParts"/> (anywhere in the name, not only at its end).</summary>
    public bool ClearPathFiles(string path, IReadOnlyList<string> nameParts)
    {
        try
        {
            foreach (var file in Directory.GetFiles(path))
            {
                var name = Path.GetFileName(file);
                foreach (var part in nameParts)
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
            log.Log("FileUtil clearCacheFiles Error:" + e.Message);
            return false;
        }
    }

    /// <summary>Replaces the file with <paramref name="data"/> as UTF-8 without a byte-order mark; the directory
    /// must exist. On failure (a full disk) the old file stays as it was.</summary>
    public bool SaveFile(string path, string data)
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
            log.Log("FileUtil saveFile Error:" + e.Message);
            return false;
        }
    }

    /// <summary>The file's whole text, or the empty string when it is missing or cannot be read.</summary>
    public string ReadFile(string path)
    {
        if (!File.Exists(path))
        {
            log.Log("don't have the file ---------------: " + path);
            return "";
        }
        try
        {
            return File.ReadAllText(path, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Log(e.Message);
            log.Log("get file failed!!!!!!!!!!!: " + path);
            return "";
        }
    }
}
