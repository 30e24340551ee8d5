using System.Formats.Tar;
using System.IO.Compression;
using Zel.Engine;

namespace Zel.Cli.Export;

/// <summary>
/// The archive players download: every file of the player build under one folder named after the game, as a
/// gzip-compressed tar (Linux: the executable keeps its mode) or a zip (Windows). Written through AtomicFile, so a
/// half-written archive never carries the final name.
/// </summary>
public static class ExportArchive
{
    /// <param name="files">Paths relative to <paramref name="folder"/>, with '/' between folders.</param>
    /// <param name="executables">Those of <paramref name="files"/> that a tar archive marks executable; the rest are read-only for all but the owner.</param>
    public static void Write(string path, string folder, string top, IEnumerable<string> files, IReadOnlySet<string> executables, bool tar)
    {
        AtomicFile.Write(path, stream =>
        {
            if (tar) WriteTar(stream, folder, top, files, executables);
            else WriteZip(stream, folder, top, files);
        });
    }

    private static void WriteTar(Stream stream, string folder, string top, IEnumerable<string> files, IReadOnlySet<string> executables)
    {
        using var gzip = new GZipStream(stream, CompressionLevel.SmallestSize, leaveOpen: true);
        using var writer = new TarWriter(gzip, TarEntryFormat.Pax);
        var folders = new HashSet<string>(StringComparer.Ordinal);
        foreach (var file in files)
        {
            // Each folder gets its own entry first, so that unpacking makes it with an ordinary mode.
            var parts = (top + "/" + file).Split('/');
            for (int i = 1; i < parts.Length; i++)
            {
                var dir = string.Join('/', parts[..i]) + "/";
                if (folders.Add(dir)) writer.WriteEntry(new PaxTarEntry(TarEntryType.Directory, dir) { Mode = Executable });
            }
            var full = Path.Combine(folder, file);
            using var content = File.OpenRead(full);
            writer.WriteEntry(new PaxTarEntry(TarEntryType.RegularFile, top + "/" + file)
            {
                Mode = executables.Contains(file) ? Executable : Readable,
                ModificationTime = File.GetLastWriteTimeUtc(full),
                DataStream = content,
            });
        }
    }

    private static void WriteZip(Stream stream, string folder, string top, IEnumerable<string> files)
    {
        using var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true);
        foreach (var file in files)
            zip.CreateEntryFromFile(Path.Combine(folder, file), top + "/" + file, CompressionLevel.SmallestSize);
    }

    public const UnixFileMode Readable = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
    public const UnixFileMode Executable = Readable | UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;
}
