namespace Zel.Cli.Tests;

/// <summary>A temporary folder removed afterwards.</summary>
internal sealed class TempFolder : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "zel-update-" + Guid.NewGuid().ToString("N")[..8]);
    public TempFolder() { Directory.CreateDirectory(Path); }
    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}
