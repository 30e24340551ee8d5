namespace Zel.Engine;

/// <summary>Thrown when a bundle file is missing, truncated or not a bundle; the message names the file.</summary>
public sealed class BundleException : IOException
{
    public BundleException(string path, string problem, Exception? inner = null)
        : base($"Bundle '{path}': {problem}", inner)
    {
        FilePath = path;
        Problem = problem;
    }

    public string FilePath { get; }
    public string Problem { get; }
}
