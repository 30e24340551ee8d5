namespace Zel.Cli.Tests;

/// <summary>An empty temporary folder, removed afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("zel-cli-").FullName;

    public void Dispose() => TempTree.Remove(Path);
}
