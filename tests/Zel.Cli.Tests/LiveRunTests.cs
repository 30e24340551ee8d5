/*
 * Starts the zel command as a separate process and judges it by its exit code, its output and a
 * screenshot. Every test first makes a new game in a temporary folder with zel new, then changes
 * or builds it. The live test has to follow a game that is still running, so it reads standard
 * output line by line through ReadUntil; the others wait for the process to end and look at what
 * it left.
 */
using System.Diagnostics;
using Zel.Engine;

namespace Zel.Cli.Tests;

/// <summary>zel run's live reload and error screen as a game maker starts them, in their own process.</summary>
public class LiveRunTests
{
    [Fact]
    public async Task Zel_run_live_reloads_a_saved_module_and_prints_one_line()
    {
        using var dir = new TempFolder();
        var game = Path.Combine(dir.Path, "Game");
        Assert.Equal(0, ZelProcess.Run("new", game).ExitCode);
        File.WriteAllText(Path.Combine(game, "scripts", "game.lua"), Beat("one"));

        using var zel = ZelProcess.Start("run", game, "--live", "--headless", "--seconds", "20", "--persistent", Path.Combine(dir.Path, "data"));
        // Read in the background from the start, so that a full pipe cannot block the game, and
        // awaited once the process has been killed.
        var stderr = zel.StandardError.ReadToEndAsync();
        try
        {
            // The old code must be seen running before the file is saved, or the edit could become
            // part of the first build.
            Assert.NotNull(ReadUntil(zel, "beat one"));
            File.WriteAllText(Path.Combine(game, "scripts", "game.lua"), Beat("two"));
            Assert.Contains("live: scripts/game.lua reloaded (game) in", ReadUntil(zel, "live: scripts/game.lua"));
            Assert.NotNull(ReadUntil(zel, "beat two"));
        }
        finally
        {
            zel.Kill(entireProcessTree: true);
            zel.WaitForExit();
        }
        Assert.DoesNotContain("zel:", await stderr);
    }

    [Fact]
    public void Live_on_a_built_folder_ends_with_one_line()
    {
        using var dir = new TempFolder();
        var game = Path.Combine(dir.Path, "Game");
        Assert.Equal(0, ZelProcess.Run("new", game).ExitCode);
        var built = Path.Combine(dir.Path, "built");
        Assert.Equal(0, ZelProcess.Run("build", game, built).ExitCode);
        var run = ZelProcess.Run("run", built, "--live", "--headless", "--frames", "1");
        Assert.Equal(1, run.ExitCode);
        Assert.Contains("--live needs a source game folder", run.Stderr);
    }

    [NeedsDisplayFact]
    public void A_Lua_error_in_a_window_shows_the_error_screen_unless_turned_off()
    {
        using var dir = new TempFolder();
        var game = Path.Combine(dir.Path, "Game");
        Assert.Equal(0, ZelProcess.Run("new", game).ExitCode);
        // Comes last in the file, so it replaces any gameUpdate defined above it.
        File.AppendAllText(Path.Combine(game, "scripts", "game.lua"), "\nfunction gameUpdate() error('broken') end\n");

        foreach (var (flags, shown) in new[] { (Array.Empty<string>(), true), (new[] { "--no-error-overlay" }, false) })
        {
            var shot = Path.Combine(dir.Path, $"shot{shown}.png");
            var run = ZelProcess.Run(["run", game, "--frames", "20", "--screenshot", shot, "--persistent", Path.Combine(dir.Path, "data"), "--no-pause", .. flags]);
            Assert.True(run.ExitCode == 0, run.Stderr);
            Assert.Contains("broken", run.Stderr);
            var (w, _, rgba) = PngCodec.Decode(File.ReadAllBytes(shot));
            // Four bytes a pixel, row by row: in a shot 960 wide this is (100 * 960 + 400) * 4 =
            // 385600.
            int at = (100 * w + 400) * 4;       // inside the panel, left of the centre, where the game draws nothing
            // Red has to stand out from blue, so (60, 10, 10) counts and a grey (60, 60, 60) does
            // not.
            bool red = rgba[at] > rgba[at + 2] + 15 && rgba[at] > 25;
            Assert.True(red == shown, $"the pixel at (400, 100) is ({rgba[at]}, {rgba[at + 1]}, {rgba[at + 2]}) with {string.Join(' ', flags)}");
        }
    }

    /// <summary>
    /// Prints on every tenth frame, so a reader that has already dropped some lines still meets a
    /// later beat.
    /// </summary>
    private static string Beat(string word) => $$"""
        local n = 0
        function gameUpdate()
            n = n + 1
            if n % 10 == 0 then print('beat {{word}} ' .. n) end
        end
        """;

    // The first line of standard output that contains what is wanted, within 15 s; null when the output ends first.
    private static string? ReadUntil(Process zel, string wanted)
    {
        // One deadline covers the whole search. Lines read on the way are dropped, so successive
        // calls must ask for things in the order they are printed.
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (DateTime.UtcNow < deadline)
        {
            var read = zel.StandardOutput.ReadLineAsync();
            // Waits no longer than the time left, so a game that prints nothing cannot hang the
            // test.
            if (!read.Wait(deadline - DateTime.UtcNow)) break;
            if (read.Result is not { } line) return null;
            if (line.Contains(wanted, StringComparison.Ordinal)) return line;
        }
        throw new TimeoutException($"'{wanted}' was not printed within 15 s");
    }
}
