namespace Zel.Build;

/// <summary>Where a build reports its progress and the things it skipped.</summary>
public interface IBuildLog
{
    /// <summary>An output is being made again: <paramref name="index"/> of <paramref name="count"/> outputs that need it.</summary>
    void Building(int index, int count, string output);

    void Warning(string message);
}

/// <summary>A build log that keeps nothing.</summary>
public sealed class SilentBuildLog : IBuildLog
{
    public static readonly SilentBuildLog Instance = new();
    public void Building(int index, int count, string output) { }
    public void Warning(string message) { }
}
