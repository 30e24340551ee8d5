namespace Zel.Build;

/// <summary>A source game folder: its full path, and the path as the user gave it, which error lines show.</summary>
public sealed record SourceFolder(string Full, string Display)
{
    public static SourceFolder Of(string given) =>
        new(Path.GetFullPath(given), given.Length > 1 ? given.TrimEnd('/', Path.DirectorySeparatorChar) : given);

    /// <summary>How an error line names a file of this folder.</summary>
    public string Show(string fullPath) => Display + "/" + SourceFiles.Relative(Full, fullPath);
}
