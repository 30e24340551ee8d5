namespace Zel.Engine;

/// <summary>
/// Local files named as URLs. Besides the usual "file:///dir/name", the forms built by plain
/// concatenation are read too: "file:///" + an absolute path (four slashes) and "file://" + an
/// absolute path. A name is taken as written first, and with its %-escapes decoded when that is
/// what exists. A plain absolute path is a local file too: it is the URL form of the streaming
/// directory on a desktop.
/// </summary>
public static class FileUrl
{
    private const string Scheme = "file:";

    public static bool IsFileUrl(string url) => url.StartsWith(Scheme, StringComparison.OrdinalIgnoreCase);

    /// <summary>A file: URL or an absolute path of this machine.</summary>
    public static bool IsLocal(string url) => IsFileUrl(url) || Path.IsPathFullyQualified(url);

    /// <summary>The path of the existing file <paramref name="url"/> names, or null when there is none.</summary>
    public static string? ToPath(string url)
    {
        if (!IsFileUrl(url)) return Path.IsPathFullyQualified(url) && File.Exists(url) ? url : null;
        var rest = url[Scheme.Length..].TrimStart('/', '\\');
        var written = Rooted(rest);
        if (File.Exists(written)) return written;
        var decoded = Rooted(Uri.UnescapeDataString(rest));
        return File.Exists(decoded) ? decoded : null;
    }

    // "C:/games/x" stays as it is on Windows; everything else is absolute from the root.
    private static string Rooted(string path) => Path.IsPathRooted(path) ? path : "/" + path;
}
