namespace Zel.Cli;

/// <summary>Where the scripts' <c>print</c> goes in a recorded run or a replay: the console, as always, and the
/// journal, which holds the replay's lines to the record's.</summary>
public sealed class ScriptOutput
{
    private readonly Action<string> _line;

    internal ScriptOutput(Action<string> line) => _line = line;

    /// <summary>One printed line (the arguments joined by tabs, as print joins them).</summary>
    public void Line(string text) => _line(text);
}
