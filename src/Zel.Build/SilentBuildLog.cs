namespace Zel.Build;

/// <summary>A build log that keeps nothing.</summary>
public sealed class SilentBuildLog : IBuildLog
{
    public static readonly SilentBuildLog Instance = new();
    public void Building(int index, int count, string output) { }
    public void Warning(string message) { }
}
