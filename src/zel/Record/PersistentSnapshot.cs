using Zel.Engine;

namespace Zel.Cli;

/// <summary>
/// The persistent folder as a run finds it (preferences, downloads, the scripts' files, stored avatars): taken whole
/// into its record, and put back into a fresh folder for the replay. The analytics journal, which the game never reads,
/// stays out; so does anything that is not a regular file. Names from a record are outside input: only a plain
/// relative path inside the folder is put back.
/// </summary>
internal static class PersistentSnapshot
{
    private static readonly HashSet<string> LeftOut = new(StringComparer.Ordinal) { "analytics.jsonl" };

    public static IReadOnlyList<(string Path, byte[] Bytes)> Take(string folder)
    {
        var files = new List<(string, byte[])>();
        if (!Directory.Exists(folder)) return files;
        long total = 0;
        foreach (var path in Directory.EnumerateFiles(folder, "*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0 })
                     .Order(StringComparer.Ordinal))
        {
            var name = Path.GetRelativePath(folder, path).Replace('\\', '/');
            if (LeftOut.Contains(name) || FileKinds.Of(path) != FileKind.Regular) continue;
            // Measured before it is read, so that a file larger than a record keeps is never read whole.
            if (total + new FileInfo(path).Length > RecordFormat.MaxPersistent) throw TooLarge(folder);
            var bytes = File.ReadAllBytes(path);
            total += bytes.Length;
            if (total > RecordFormat.MaxPersistent) throw TooLarge(folder);
            files.Add((name, bytes));
        }
        return files;
    }

    private static UserError TooLarge(string folder) =>
        new($"{folder}: the persistent folder holds more than {RecordFormat.MaxPersistent >> 20} MB, more than a record keeps; run with --persistent and a smaller one");

    public static void Restore(IReadOnlyList<(string Path, byte[] Bytes)> files, string folder)
    {
        foreach (var (name, bytes) in files)
        {
            var path = Path.Combine(folder, CheckedName(name));
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllBytes(path, bytes);
            }
            // Two names of the record that cannot both be (a file where another's folder goes).
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new InvalidDataException($"its persistent file \"{name}\" cannot be put back: {e.Message}");
            }
        }
    }

    /// <summary>The name when it is a plain relative path ("prefs.json", "avatars/ab12.png"); else the record is damaged.</summary>
    public static string CheckedName(string name)
    {
        var parts = name.Split('/');
        if (name.Length is 0 or > 1024 || name.Contains('\0') || name.Contains('\\') || Path.IsPathRooted(name)
            || parts.Any(p => p.Length == 0 || p is "." or ".."))
            throw new InvalidDataException($"a persistent file named \"{name}\"");
        return name;
    }
}
