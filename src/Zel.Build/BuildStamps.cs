using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Zel.Engine;

namespace Zel.Build;

/// <summary>
/// What the last build made from what, kept in the output folder as ".zel-build.json": per output, a
/// fingerprint of its inputs (paths, sizes, modification times and the settings that shape it) and the
/// output's own stamp, length and time. An output is up to date when its fingerprint is unchanged and the
/// file is still the one the build wrote.
/// </summary>
internal sealed class BuildStamps
{
    public const string FileName = ".zel-build.json";

    // Bumped whenever the builder's output for the same inputs changes.
    private const string BuilderVersion = "zel-build 2";

    // A record that is null or incomplete is kept by name only (an earlier output, still removable), never as up to date.
    private readonly Dictionary<string, StampRecord?> _records;

    private BuildStamps(Dictionary<string, StampRecord?> records) { _records = records; }

    public IEnumerable<string> Outputs => _records.Keys;

    public static BuildStamps Load(string outputFolder, IBuildLog log)
    {
        var records = new Dictionary<string, StampRecord?>(StringComparer.Ordinal);
        var path = Path.Combine(outputFolder, FileName);
        if (!File.Exists(path)) return new BuildStamps(records);
        string? problem;
        try
        {
            var read = JsonSerializer.Deserialize(File.ReadAllText(path), StampsJson.Default.DictionaryStringStampRecord);
            foreach (var (output, r) in read ?? [])
                records[output] = r is { IsComplete: true } ? r : null;
            problem = read is null ? "no records" : null;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException) { problem = e.Message; }
        // Unreadable stamps only cost a full rebuild.
        if (problem != null) log.Warning($"{path}: build stamps unreadable, every output is made again ({problem})");
        return new BuildStamps(records);
    }

    public void Save(string outputFolder)
    {
        var path = Path.Combine(outputFolder, FileName);
        AtomicFile.Write(path, Encoding.UTF8.GetBytes(JsonSerializer.Serialize(_records, StampsJson.Default.DictionaryStringStampRecord)));
    }

    public static string Fingerprint(IEnumerable<string> inputFiles, IEnumerable<string> settings)
    {
        var sb = new StringBuilder(BuilderVersion).Append('\n');
        foreach (var s in settings) sb.Append("setting ").Append(s).Append('\n');
        foreach (var f in inputFiles.Order(StringComparer.Ordinal))
        {
            var info = new FileInfo(f);
            sb.Append("file ").Append(f).Append(' ').Append(info.Length).Append(' ').Append(info.LastWriteTimeUtc.Ticks).Append('\n');
        }
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(sb.ToString())));
    }

    /// <summary>The record of an output that is still what its unchanged inputs made, or null.</summary>
    public StampRecord? UpToDate(string output, string outputPath, string fingerprint)
    {
        if (!_records.TryGetValue(output, out var r) || r is null || r.Fingerprint != fingerprint) return null;
        var info = new FileInfo(outputPath);
        return info.Exists && info.Length == r.Length && info.LastWriteTimeUtc.Ticks == r.WrittenTicks ? r : null;
    }

    public StampRecord Record(string output, string outputPath, string fingerprint, IReadOnlyList<string> dependencies)
    {
        var info = new FileInfo(outputPath);
        var r = new StampRecord(fingerprint, VersionFile.Stamp(outputPath), info.Length, info.LastWriteTimeUtc.Ticks, dependencies.ToArray());
        _records[output] = r;
        return r;
    }

    public void Forget(string output) => _records.Remove(output);
}
