namespace Zel.Cli;

/// <summary>One test of a game's test file: where it is, what it is called, the scene it starts at (null: the game's
/// first) and the seconds of game time it may take.</summary>
internal sealed record GameTest(string File, string Name, string? Scene, double Timeout)
{
    /// <summary>How the output and a pattern name it: "tests/round_test.lua: a whole round".</summary>
    public string FullName => $"{File}: {Name}";
}
