namespace Zel.Cli;

/// <summary>What became of one test: its failure in words (null when it passed), how long it took on the wall clock
/// and in frames, and the game's log lines meanwhile.</summary>
internal sealed record TestOutcome(GameTest Test, string? Failure, TimeSpan Took, int Frames, IReadOnlyList<string> Log)
{
    public bool Passed => Failure is null;
}
