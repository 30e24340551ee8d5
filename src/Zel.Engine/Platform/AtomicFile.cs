using System.Diagnostics;
using System.Globalization;

namespace Zel.Engine;

/// <summary>
/// Replaces a file as a whole: the new bytes go to a temporary file beside it, are flushed to the disk and
/// then renamed over the old one. A kill in the middle leaves the old file or the new one, never half of
/// either; a failure (a full disk, a read-only folder) leaves the old file untouched and removes the
/// temporary. Temporary names are short (".zel-PID-RANDOM.tmp") so they fit wherever the final name does.
/// Replacing is for regular files: a path that names a device, a pipe or a socket (/dev/null, /dev/stdout,
/// a FIFO another program reads) is written into, as a shell's redirection would, and its errors (a full
/// device) are the write's; renaming would put a file where the device was.
/// </summary>
public static class AtomicFile
{
    private const string TempPrefix = ".zel-";
    private const string TempSuffix = ".tmp";

    public static void Write(string path, byte[] bytes) => Write(path, stream => stream.Write(bytes));

    /// <summary>Replaces <paramref name="path"/> with what <paramref name="write"/> writes to the stream it is given;
    /// a new file gets <paramref name="mode"/> (on Unix) before it takes the name. A device keeps its own mode.</summary>
    public static void Write(string path, Action<Stream> write, UnixFileMode? mode = null)
    {
        if (FileKinds.Of(path) == FileKind.Special)
        {
            WriteInto(path, write);
            return;
        }
        var temp = CreateTemp(path, out var stream);
        try
        {
            using (stream)
            {
                write(stream);
                stream.Flush(flushToDisk: true);
            }
            if (mode is { } m && !OperatingSystem.IsWindows()) File.SetUnixFileMode(temp, m);
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>
    /// Puts <paramref name="finished"/>, a file its writer has flushed, in the place of <paramref name="path"/>:
    /// renamed over a regular file (or where there is none), copied into a device or pipe, and then removed.
    /// </summary>
    public static void MoveIntoPlace(string finished, string path)
    {
        if (FileKinds.Of(path) != FileKind.Special)
        {
            File.Move(finished, path, overwrite: true);
            return;
        }
        using (var from = new FileStream(finished, FileMode.Open, FileAccess.Read, FileShare.Read))
            WriteInto(path, from.CopyTo);
        File.Delete(finished);
    }

    // Written where it is, without truncation (a device or pipe has nothing to cut) and without a flush to the disk,
    // which a device refuses.
    private static void WriteInto(string path, Action<Stream> write)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
        write(stream);
        stream.Flush();
    }

    /// <summary>Deletes the temporary files that a killed process left in <paramref name="folder"/> and below;
    /// those of processes still running stay, and so does anything reached through a symbolic link or that is one, and
    /// anything that is not a regular file.
    /// Answers how many went.</summary>
    public static int RemoveLeftovers(string folder)
    {
        if (!Directory.Exists(folder)) return 0;
        int removed = 0;
        var walk = new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = FileAttributes.ReparsePoint, IgnoreInaccessible = true };
        foreach (var file in Directory.EnumerateFiles(folder, TempPrefix + "*" + TempSuffix, walk))
        {
            // A name of ours on a device, pipe or socket was not made by a writer of ours: it stays too.
            if (OwnerIsRunning(Path.GetFileName(file)) || FileKinds.Of(file) != FileKind.Regular) continue;
            if (TryDelete(file)) removed++;
        }
        return removed;
    }

    private static string CreateTemp(string path, out FileStream stream)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        while (true)
        {
            var temp = Path.Combine(dir, $"{TempPrefix}{Environment.ProcessId}-{Random.Shared.Next():x8}{TempSuffix}");
            try
            {
                stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None);
                return temp;
            }
            catch (IOException) when (File.Exists(temp)) { }
        }
    }

    private static bool OwnerIsRunning(string tempName)
    {
        var middle = tempName[TempPrefix.Length..^TempSuffix.Length];
        int dash = middle.IndexOf('-');
        if (dash <= 0 || !int.TryParse(middle.AsSpan(0, dash), NumberStyles.None, CultureInfo.InvariantCulture, out var pid)) return false;
        if (pid == Environment.ProcessId) return true;
        try
        {
            using var process = Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException) { return false; }
    }

    private static bool TryDelete(string path)
    {
        try { File.Delete(path); return true; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }
}
