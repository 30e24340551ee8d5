using System.Text;
using Zel.Engine;

namespace Zel.Build;

/// <summary>Walking and reading a game folder's files, with errors that name the file.</summary>
internal static class SourceFiles
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Every file below <paramref name="folder"/>, in ordinal path order, skipping hidden files and folders.</summary>
    public static IEnumerable<string> Under(string folder)
    {
        var result = new List<string>();
        var pending = new Stack<DirectoryInfo>();
        pending.Push(new DirectoryInfo(folder));
        while (pending.Count > 0)
        {
            foreach (var entry in pending.Pop().EnumerateFileSystemInfos())
            {
                if (entry.Name.StartsWith('.')) continue;
                // The runtime shows bytes that are not UTF-8 as U+FFFD and then cannot open the file by that name.
                if (entry.Name.Contains('\uFFFD'))
                    throw new BuildException($"{entry.FullName}: the file name is not UTF-8 text; rename it");
                if (entry is DirectoryInfo d) pending.Push(d);
                else result.Add(entry.FullName);
            }
        }
        result.Sort(StringComparer.Ordinal);
        return result;
    }

    /// <summary>Refuses a symbolic link anywhere in the game folder (hidden entries aside) that leads out of it:
    /// whatever it points at would ship in the bundles.</summary>
    public static void RefuseOutsideLinks(SourceFolder src)
    {
        var realRoot = RealPath.Of(src.Full);
        var pending = new Stack<DirectoryInfo>();
        pending.Push(new DirectoryInfo(src.Full));
        while (pending.Count > 0)
        {
            foreach (var entry in pending.Pop().EnumerateFileSystemInfos())
            {
                if (entry.Name.StartsWith('.')) continue;
                if (entry.LinkTarget != null)
                {
                    var real = RealPath.Of(entry.FullName);
                    if (!RealPath.IsInside(real, realRoot))
                        throw new BuildException($"{src.Show(entry.FullName)}: a symbolic link to {real}, outside the game folder; copy what it points at into the game folder");
                    if (entry is DirectoryInfo && RealPath.IsInside(RealPath.Of(Path.GetDirectoryName(entry.FullName)!), real))
                        throw new BuildException($"{src.Show(entry.FullName)}: a symbolic link to a folder that holds it; the files below it would never end");
                }
                else if (entry is DirectoryInfo d) pending.Push(d);
            }
        }
    }

    /// <summary>A path relative to <paramref name="root"/> with "/" separators.</summary>
    public static string Relative(string root, string path) =>
        Path.GetRelativePath(root, path).Replace(Path.DirectorySeparatorChar, '/');

    public static string ReadText(string path, string display)
    {
        var bytes = ReadBytes(path, display);
        try
        {
            var text = StrictUtf8.GetString(bytes);
            return text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;
        }
        catch (DecoderFallbackException) { throw new BuildException($"{display}: is not UTF-8 text"); }
    }

    public static byte[] ReadBytes(string path, string display)
    {
        try { return File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BuildException($"{display}: cannot be read: {e.Message}", e);
        }
    }
}
