namespace Zel.Engine;

/// <summary>Paths with every symbolic link on the way resolved, to compare where files really are.</summary>
public static class RealPath
{
    private const int MaxDepth = 40;

    /// <summary>The full path with each link among its existing parts replaced by its final target.</summary>
    public static string Of(string path) => Of(path, 0);

    /// <summary>True when <paramref name="path"/> is <paramref name="folder"/> or lies below it (both real paths).</summary>
    public static bool IsInside(string path, string folder) =>
        path == folder || path.StartsWith(Path.TrimEndingDirectorySeparator(folder) + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    private static string Of(string path, int depth)
    {
        var full = Path.GetFullPath(path);
        var root = Path.GetPathRoot(full)!;
        var current = root;
        foreach (var part in full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            current = Path.Combine(current, part);
            if (depth < MaxDepth && LinkTarget(current) is { } target) current = Of(target, depth + 1);
        }
        return Path.TrimEndingDirectorySeparator(current);
    }

    private static string? LinkTarget(string path)
    {
        try
        {
            FileSystemInfo info = new FileInfo(path);
            if (info.LinkTarget is null) return null;
            return info.ResolveLinkTarget(returnFinalTarget: true)?.FullName;
        }
        catch (IOException) { return null; } // a loop of links: left as it is, it leads nowhere
    }
}
