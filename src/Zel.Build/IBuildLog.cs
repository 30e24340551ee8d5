namespace Zel.Build;

/// <summary>Where a build reports its progress and the things it skipped.</summary>
public interface IBuildLog
{
    /// <summary>An output is being made again: <paramref name="index"/> of <paramref name="count"/> outputs that need it.</summary>
    void Building(int index, int count, string output);

    void Warning(string message);
}
