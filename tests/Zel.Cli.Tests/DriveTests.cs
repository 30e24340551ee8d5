namespace Zel.Cli.Tests;

/// <summary>zel run --drive: commands from standard input, a bad one named and skipped.</summary>
public class DriveTests
{
    [Fact]
    public void Bad_commands_are_named_on_stderr_and_the_run_goes_on_to_report_its_frame_times_and_memory()
    {
        using var game = new SampleCopy();
        using var driven = new DrivenGame("run", game.Game, "--headless", "--splash-time", "0", "--persistent", game.Persistent);
        driven.WaitFor("^skidlane: screen login$");
        foreach (var bad in new[] { "jump 1 2", "click 1", "click 1 NaN", "key Nope", "shot", "wait -1" }) driven.Send(bad);
        driven.Do("frames", @"^zel: frames \d+, median [\d.]+ ms, p99 [\d.]+ ms, max [\d.]+ ms, over 50 ms \d+$");
        // The game's clock never runs ahead of the wall clock, so a wait takes at least as long in the test.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        driven.Wait(0.5);
        Assert.True(waited.Elapsed >= TimeSpan.FromSeconds(0.5), $"a wait of 0.5 s ended after {waited.Elapsed.TotalSeconds:F2} s");
        // The runtime setting reaches the process: the collector's gen0 budget is zel's 2 MB, not the cache-sized default.
        driven.Do("memory", @"^zel: memory heap [\d.]+ MB, committed [\d.]+ MB, gen0 budget 2\.0 MB, collections \d+/\d+/\d+, paused [\d.]+ ms$");
        Assert.Equal(0, driven.Quit());
        var stderr = driven.Stderr;
        foreach (var (line, why) in new[] { ("jump 1 2", "unknown command"), ("click 1", "two numbers"), ("click 1 NaN", "two numbers"),
                     ("key Nope", "no key named"), ("shot", "needs a file name"), ("wait -1", "a number of seconds") })
        {
            var said = stderr.Split('\n').Single(l => l.StartsWith($"zel: --drive: \"{line}\": "));
            Assert.Contains(why, said);
        }
        Assert.Equal(6, stderr.Split('\n').Count(l => l.StartsWith("zel: --drive: ")));
    }
}
