using Zel.Engine.Tests;
using Zel.Engine;

namespace Zel.Cli.Tests;

public class RunTests
{
    [Fact]
    public void Running_a_source_folder_headless_builds_it_runs_the_frames_and_exits_cleanly()
    {
        using var game = new SampleCopy();
        var run = ZelProcess.Run("run", game.Game, "--headless", "--frames", "5", "--persistent", game.Persistent);
        Assert.True(run.ExitCode == 0, run.Stderr);
        Assert.Contains("StreamingAssets/script.data", run.Stdout);
        Assert.True(File.Exists(Path.Combine(game.Game, ".zel", "build", "StreamingAssets", "version.txt")));
        Assert.True(Directory.Exists(game.Persistent));

        var again = ZelProcess.Run("run", game.Game, "--headless", "--frames", "1", "--persistent", game.Persistent);
        Assert.Equal(0, again.ExitCode);
        Assert.DoesNotContain("StreamingAssets/", again.Stdout);
    }

    [Fact]
    public void A_headless_screenshot_is_a_png_of_the_drawn_scene()
    {
        using var game = new SampleCopy();
        var shot = Path.Combine(game.Root, "shot.png");
        var run = ZelProcess.Run("run", game.Game, "--headless", "--frames", "12", "--splash-time", "0", "--size", "320x180", "--screenshot", shot, "--persistent", game.Persistent);
        Assert.True(run.ExitCode == 0, run.Stderr);

        var (w, h, _) = PngCodec.Decode(File.ReadAllBytes(shot));
        Assert.Equal((320, 180), (w, h));
        Assert.True(CountColours(shot) > 4, "the headless screenshot is blank");
    }

    [Fact]
    public void A_screenshot_into_a_pipe_arrives_whole_and_the_pipe_stays_a_pipe()
    {
        using var game = new SampleCopy();
        var fifo = SpecialFiles.Fifo(game.Root, "shot.pipe");
        ZelProcess.Outcome? run = null;
        var png = SpecialFiles.ReadWhile(fifo, () => run = ZelProcess.Run("run", game.Game, "--headless", "--frames", "2", "--size", "64x32", "--screenshot", fifo, "--persistent", game.Persistent));
        Assert.True(run!.ExitCode == 0, run.Stderr);
        var (w, h, _) = PngCodec.Decode(png);
        Assert.Equal((64, 32), (w, h));
        Assert.True(SpecialFiles.IsSpecial(fifo));
    }

    [Fact]
    public void Damaged_preferences_are_set_aside_with_one_warning_and_the_game_plays()
    {
        using var game = new SampleCopy();
        Directory.CreateDirectory(game.Persistent);
        var prefs = Path.Combine(game.Persistent, "prefs.json");
        File.WriteAllBytes(prefs, [.. "{\"skidlane.scenery\": \"2"u8, 0xFF, .. "\"}"u8]);
        using var driven = new DrivenGame("run", "--headless", "--splash-time", "0", "--persistent", game.Persistent);
        driven.WaitFor("^skidlane: screen login$");
        Assert.Equal(0, driven.Quit());
        Assert.True(File.Exists(prefs + ".bad"));
        Assert.Single(driven.Output.Split('\n'), l => l.Contains("prefs.json") && l.Contains("it is not UTF-8 text"));
    }

    private static int CountColours(string png)
    {
        var (_, _, rgba) = PngCodec.Decode(File.ReadAllBytes(png));
        var colours = new HashSet<int>();
        for (int i = 0; i < rgba.Length; i += 4) colours.Add(rgba[i] << 16 | rgba[i + 1] << 8 | rgba[i + 2]);
        return colours.Count;
    }

    [NeedsDisplayFact]
    public void The_sample_opens_a_window_and_its_screenshot_shows_the_scene()
    {
        using var game = new SampleCopy();
        var shot = Path.Combine(game.Root, "window.png");
        // Other tests' windows on the same display take the focus now and then: this run must not pause for it.
        var run = ZelProcess.Run("run", game.Game, "--frames", "90", "--splash-time", "0", "--screenshot", shot, "--persistent", game.Persistent, "--no-pause");
        Assert.True(run.ExitCode == 0, run.Stderr);
        Assert.True(CountColours(shot) > 4, "the window's screenshot is blank");
        Assert.DoesNotContain("ALSA lib", run.Stderr); // a machine without sound gets one warning line, no library spew

        // The login button is a sliced sprite (drawn as textured triangles after the scene's quads): dark blue, not flat white.
        var (w, _, rgba) = PngCodec.Decode(File.ReadAllBytes(shot));
        int at = (285 * w + 360) * 4;
        var (r, g, b) = (rgba[at], rgba[at + 1], rgba[at + 2]);
        Assert.True(b > r + 20 && b > g + 20 && r < 100, $"the login button at (360, 285) is ({r}, {g}, {b}), not the panel sprite's dark blue");
    }

    [Fact]
    public void Without_a_display_a_window_run_says_so_in_one_line_and_names_headless()
    {
        using var game = new SampleCopy();
        var run = ZelProcess.RunWithoutDisplay("run", game.Game, "--frames", "1", "--persistent", game.Persistent);
        Assert.NotEqual(0, run.ExitCode);
        var line = Assert.Single(run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("no display", line);
        Assert.Contains("--headless", line);
    }

    [Fact]
    public void A_built_folder_runs_as_it_is()
    {
        using var game = new SampleCopy();
        var output = Path.Combine(game.Root, "built");
        var build = ZelProcess.Run("build", game.Game, output);
        Assert.True(build.ExitCode == 0, build.Stderr);
        Assert.Contains("built Skidlane into", build.Stdout);

        var run = ZelProcess.Run("run", output, "--headless", "--frames", "10", "--splash-time", "0", "--persistent", game.Persistent);
        Assert.True(run.ExitCode == 0, run.Stderr);
        Assert.Contains("skidlane: init", run.Stdout);
        Assert.Equal("", run.Stderr);
    }
}

/// <summary>A test that opens a window: skipped, saying why, where there is no display.</summary>
public sealed class NeedsDisplayFactAttribute : FactAttribute
{
    public NeedsDisplayFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No DISPLAY: this test opens a window (run it under xvfb-run)";
    }
}
