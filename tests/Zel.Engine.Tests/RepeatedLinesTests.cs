/*
 * Feeds lines with made-up times to RepeatedLines and compares what it adds to a list with the
 * expected text. No real clock is involved, so the times in the expected counts follow from the
 * steps alone.
 */
using Zel.Engine;

namespace EngineTests;

/// <summary>Lines repeated frame after frame reach the console once, then once a second with their count.</summary>
public sealed class RepeatedLinesTests
{
    // Each step: at a time, a line logged ("E:text" an error, "W:text" a warning) or only the clock looked at ("tick").
    public static TheoryData<string, (double At, string Line)[], string[]> Timelines => new()
    {
        {
            "an error every frame for 2.5 s, then quiet",
            [.. Enumerable.Range(0, 150).Select(f => (f / 60.0, "E:boom\ntraceback")), (2.6, "tick"), (3.7, "tick"), (3.8, "E:boom\ntraceback")],
            ["E:boom\ntraceback", "E:boom (59 more times in 1.0 s)", "E:boom (60 more times in 1.0 s)", "E:boom (30 more times in 1.7 s)", "E:boom\ntraceback"]
        },
        {
            "two errors taking turns are followed apart",
            [(0, "E:a"), (0, "E:b"), (0.1, "E:a"), (0.1, "E:b"), (0.2, "E:a"), (1.2, "tick"), (1.3, "E:a")],
            ["E:a", "E:b", "E:a (2 more times in 1.2 s)", "E:b (1 more time in 1.2 s)", "E:a"]
        },
        {
            "the same text at another level is another line",
            [(0, "E:x"), (0.1, "W:x"), (0.2, "W:x"), (1.5, "tick")],
            ["E:x", "W:x", "W:x (1 more time in 1.4 s)"]
        },
        {
            "a line once a second or less often always prints whole",
            [(0, "E:slow"), (1.2, "tick"), (1.3, "E:slow"), (2.6, "E:slow")],
            ["E:slow", "E:slow", "E:slow"]
        },
    };

    /// <summary>
    /// In the first timeline frame 0 prints whole, frames 1 to 59 are reported at 1.0 s and frames
    /// 60 to 119 at 2.0 s. The last 30 are not yet due at 2.6 s, so they come out at 3.7 s as 1.7
    /// s. Counts quote just the first line of the text.
    /// </summary>
    [Theory]
    [MemberData(nameof(Timelines))]
    public void A_repeated_line_prints_once_then_its_count_each_second(string _, (double At, string Line)[] steps, string[] printed)
    {
        var repeats = new RepeatedLines();
        var print = new List<(LogLevel Level, string Text)>();
        foreach (var (at, line) in steps)
        {
            // Due prints counts whose second is over without logging a line; Take needs the
            // two-character level prefix cut off.
            if (line == "tick") repeats.Due(at, print);
            else repeats.Take(line[0] == 'E' ? LogLevel.Error : LogLevel.Warning, line[2..], at, print);
        }
        Assert.Equal(printed, print.Select(p => (p.Level == LogLevel.Error ? "E:" : "W:") + p.Text));
    }

    [Fact]
    public void Counts_left_at_the_end_are_flushed_and_lines_past_the_capacity_print_as_they_come()
    {
        var repeats = new RepeatedLines(capacity: 2);
        var print = new List<(LogLevel Level, string Text)>();
        // With room for two, a and b are followed and their repeats counted, while c finds no
        // place and prints all three times. Flush then reports after 0.8 - 0.5 = 0.3 s, without
        // waiting for a full second.
        foreach (var text in new[] { "a", "b", "c", "a", "b", "c", "c" }) repeats.Take(LogLevel.Error, text, 0.5, print);
        repeats.Flush(0.8, print);
        Assert.Equal(["a", "b", "c", "c", "c", "a (1 more time in 0.3 s)", "b (1 more time in 0.3 s)"], print.Select(p => p.Text));
    }
}
