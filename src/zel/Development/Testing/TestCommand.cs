namespace Zel.Cli;

/// <summary>zel test GAME [PATTERN] [--update-pictures] [--junit FILE] [--log]</summary>
public sealed record TestCommand(string Game) : Command
{
    /// <summary>Only the tests whose "file: name" holds this text run (case aside).</summary>
    public string? Pattern { get; init; }

    /// <summary>Each picture a test compares is stored from its frame instead.</summary>
    public bool UpdatePictures { get; init; }

    /// <summary>Where the JUnit XML report goes, for CI.</summary>
    public string? JUnit { get; init; }

    /// <summary>The game's log lines (and its prints) are shown as the tests run, not only for a test that fails.</summary>
    public bool Log { get; init; }
}
