using System.Text.RegularExpressions;

namespace Zel.Cli;

/// <summary>
/// The host's error for a call into Lua that ran past its time limit ("… ran for more than N s"): Lua that loops
/// without letting a frame run, in a test or in the game. The runner tells it as a timeout, in its own words.
/// </summary>
internal static partial class RunawayLua
{
    [GeneratedRegex(@"^(?<at>[^\n]*?)the call into Lua ran for more than (?<limit>[0-9.]+) s(?=\n|$)")]
    private static partial Regex LimitError();

    /// <summary>The limit's seconds when the error is the one for a call past the limit; otherwise null.</summary>
    public static string? Limit(string error) => LimitError().Match(error) is { Success: true } m ? m.Groups["limit"].Value : null;

    /// <summary>A test's failure for the limit, to follow the line where the test (or the game code it called) ran.</summary>
    public static string InTest(string limit) =>
        $"the test ran past its timeout, {limit} s of Lua without letting a frame run (a loop that never ends?)";

    /// <summary>A game's error, told as a timeout when it is the limit's ("game:44: the game ran past its timeout, …"),
    /// with its traceback; any other error as it is.</summary>
    public static string InGame(string error) =>
        LimitError().Match(error) is { Success: true } m
            ? TestModule.Readable($"{m.Groups["at"].Value}the game ran past its timeout, {m.Groups["limit"].Value} s of Lua within one frame (a loop that never ends?)"
                + error[m.Length..])
            : error;
}
