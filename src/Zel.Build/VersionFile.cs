using System.Globalization;
using System.Security.Cryptography;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Zel.Build;

/// <summary>
/// Writes "version.txt": one JSON object of strings. Configuration entries ("a__...") first, in
/// game.json's order; then every built file by its path under StreamingAssets with its content stamp
/// ("sha256:" and the SHA-256 digest in lower-case hex) and its download size in whole kilobytes under name + ".sizekb".
/// </summary>
public static class VersionFile
{
    public const string FileName = "version.txt";
    public const string ConfigMarker = "a__";
    public const string SizeSuffix = ".sizekb";
    public const string UpdateUrlKey = "a__update_url";
    public const string VersionShowKey = "a__version_show";

    /// <summary>Stamps are content digests, which the update flow checks each download against.</summary>
    public const string StampPrefix = "sha256:";

    public static string Stamp(ReadOnlySpan<byte> content) => StampPrefix + Convert.ToHexStringLower(SHA256.HashData(content));

    public static string Stamp(string path)
    {
        using var f = File.OpenRead(path);
        return StampPrefix + Convert.ToHexStringLower(SHA256.HashData(f));
    }

    /// <summary>Kilobytes a download of <paramref name="bytes"/> bytes takes, rounded up.</summary>
    public static long SizeKb(long bytes) => (bytes + 1023) / 1024;

    /// <summary>A file name the update flow would take for a configuration entry or a size, and so never download.</summary>
    public static bool IsReservedName(string fileName) =>
        fileName.Contains(ConfigMarker, StringComparison.Ordinal) || fileName.Contains(SizeSuffix, StringComparison.Ordinal);

    public static bool IsVersionNumber(string value)
    {
        var parts = value.Split('.');
        return parts.Length >= 3 && parts.All(p => p.Length > 0 && p.All(char.IsAsciiDigit));
    }

    public static string Write(IEnumerable<KeyValuePair<string, string>> configEntries, IEnumerable<BuiltFile> files)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            foreach (var (k, v) in configEntries) w.WriteString(k, v);
            foreach (var f in files.OrderBy(f => f.Name, StringComparer.Ordinal))
            {
                w.WriteString(f.Name, f.Stamp);
                w.WriteString(f.Name + SizeSuffix, SizeKb(f.Length).ToString(CultureInfo.InvariantCulture));
            }
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray()) + "\n";
    }
}
