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
        driven.Send("pad connect 0");
        foreach (var bad in BadCommands) driven.Send(bad.Line);
        driven.Do("frames", @"^zel: frames \d+, median [\d.]+ ms, p99 [\d.]+ ms, max [\d.]+ ms, over 50 ms \d+$");
        // The game's clock never runs ahead of the wall clock, so a wait takes at least as long in the test.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        driven.Wait(0.5);
        Assert.True(waited.Elapsed >= TimeSpan.FromSeconds(0.5), $"a wait of 0.5 s ended after {waited.Elapsed.TotalSeconds:F2} s");
        // The runtime setting reaches the process: the collector's gen0 budget is zel's 2 MB, not the cache-sized default.
        driven.Do("memory", @"^zel: memory heap [\d.]+ MB, committed [\d.]+ MB, gen0 budget 2\.0 MB, collections \d+/\d+/\d+, paused [\d.]+ ms$");
        Assert.Equal(0, driven.Quit());
        var stderr = driven.Stderr;
        foreach (var (line, why) in BadCommands)
        {
            var said = stderr.Split('\n').Single(l => l.StartsWith($"zel: --drive: \"{line}\": "));
            Assert.Contains(why, said);
        }
        Assert.Equal(BadCommands.Length, stderr.Split('\n').Count(l => l.StartsWith("zel: --drive: ")));
    }

    private static readonly (string Line, string Why)[] BadCommands =
    [
        ("jump 1 2", "unknown command"), ("click 1", "two numbers"), ("click 1 NaN", "two numbers"), ("key Nope", "no key named"),
        ("shot", "needs a file name"), ("focus sideways", "in or out"), ("size 0 540", "two whole numbers"),
        ("pad press 1 A", "pad connect 1 first"), ("pad connect 9", "from 0 to 3"), ("pad axis 0 LeftZ 1", "no pad axis named"),
        ("wait -1", "a number of seconds"),
    ];

    [Fact]
    public void The_window_going_into_the_background_and_back_calls_gamePause_once_a_change_and_holds_the_frames_between()
    {
        using var dir = new TempFolder();
        var game = Path.Combine(dir.Path, "Paused");
        Assert.Equal(0, ZelProcess.Run("new", game).ExitCode);
        File.AppendAllText(Path.Combine(game, "scripts", "game.lua"), """

            local updates = 0
            function gameUpdate() updates = updates + 1 end
            function gamePause(paused) print('pause ' .. tostring(paused) .. ' after ' .. updates .. ' updates') end
            """);
        using var driven = new DrivenGame("run", game, "--headless", "--persistent", Path.Combine(dir.Path, "data"));
        driven.WaitFor("^Paused: hello$");
        var lost = driven.Do("focus out", @"^pause true after (\d+) updates$").Groups[1].Value;
        // Minimised while unfocused is no new pause; restored, it comes back once, not one update later.
        driven.Send("minimize");
        driven.Do("restore", $"^pause false after {lost} updates$");
        driven.Do("minimize", @"^pause true after \d+ updates$");
        driven.Do("restore", @"^pause false after \d+ updates$");
        Assert.Equal(0, driven.Quit());
        Assert.Equal(4, driven.Output.Split('\n').Count(l => l.StartsWith("pause ")));

        // --no-pause runs on through it all.
        using var steady = new DrivenGame("run", game, "--headless", "--no-pause", "--persistent", Path.Combine(dir.Path, "data"));
        steady.WaitFor("^Paused: hello$");
        foreach (var command in new[] { "focus out", "minimize", "restore", "focus in" }) steady.Send(command);
        Assert.Equal(0, steady.Quit());
        Assert.DoesNotContain("pause ", steady.Output);
    }
}
