/*
 * Runs the command-line program as a separate process and judges it by what a user could see: exit
 * code, console text, screenshots and the files left on disk. Each test makes its own sample copy
 * or temporary folder and passes a persistent folder inside that setup with --persistent, so runs
 * share saved state only where a test reuses the folder on purpose. Most runs go through
 * ZelProcess, which returns once the outcome is known, while DrivenGame is used where the game
 * must be waited on and then told to quit. Screenshots are decoded to RGBA bytes and checked by
 * size, by sampled pixels or by CountColours.
 */
using Zel.Engine;
using Zel.Engine.Tests;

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

        // Runs the same folder again with the build from the first run still in place. No
        // StreamingAssets/ path may be printed this time, which is how the test sees that an
        // unchanged game is not built over again.
        var again = ZelProcess.Run("run", game.Game, "--headless", "--frames", "1", "--persistent", game.Persistent);
        Assert.Equal(0, again.ExitCode);
        Assert.DoesNotContain("StreamingAssets/", again.Stdout);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_splash_screens_progress_lines_reach_the_console_only_with_log(bool log)
    {
        using var game = new SampleCopy();
        string[] args = ["run", game.Game, "--headless", "--frames", "120", "--splash-time", "0", "--persistent", game.Persistent];
        var run = ZelProcess.Run(log ? [.. args, "--log"] : args);
        Assert.True(run.ExitCode == 0, run.Stderr);
        // Comparing with log checks both directions: with --log the line must be there, and
        // without it the line must be absent.
        Assert.Equal(log, run.Stdout.Contains("_showIndex: 1\n"));
        Assert.Equal(log, run.Stdout.Contains("show splash finish:"));
        // Reaching the login screen is required in both cases, so a missing splash line cannot be
        // explained by a run that ended before the splash was over.
        Assert.Contains("skidlane: screen login", run.Stdout);
    }

    [Fact]
    public void A_headless_screenshot_is_a_png_of_the_drawn_scene()
    {
        using var game = new SampleCopy();
        // The picture goes beside the game folder's other test data under Root, and its 320x180
        // size is a third of the 960 × 540 screen in both directions. The sample point (160, 20),
        // for example, stands for (480, 60) on the full layout.
        var shot = Path.Combine(game.Root, "shot.png");
        var run = ZelProcess.Run("run", game.Game, "--headless", "--frames", "12", "--splash-time", "0", "--size", "320x180", "--screenshot", shot, "--persistent", game.Persistent);
        Assert.True(run.ExitCode == 0, run.Stderr);

        var (w, h, _) = PngCodec.Decode(File.ReadAllBytes(shot));
        Assert.Equal((320, 180), (w, h));
        // The login screen over the road, laid out for the small screen.
        Pixels.AssertNear(shot, 30, 100, Pixels.Grass, "the grass left of the road");
        Pixels.AssertNear(shot, 290, 100, Pixels.Grass, "the grass right of the road");
        Pixels.AssertNear(shot, 160, 20, Pixels.Road, "the road above the login panel");
        Pixels.AssertNear(shot, 160, 150, Pixels.Car, "the car below it");
        Pixels.AssertNear(shot, 125, 98, Pixels.Button, "the panel's first button");
        Pixels.AssertNear(shot, 118, 120, Pixels.SelectedButton, "the panel's second button, selected for keys and pads");
    }

    [Fact]
    public void A_screenshot_into_a_pipe_arrives_whole_and_the_pipe_stays_a_pipe()
    {
        using var game = new SampleCopy();
        var fifo = SpecialFiles.Fifo(game.Root, "shot.pipe");
        ZelProcess.Outcome? run = null;
        // The pipe needs a reader while the game writes, so the run happens inside the callback.
        // ReadWhile hands back the bytes, which leaves the captured variable as the only way to
        // get the run's outcome out; it is null until the callback has finished.
        var png = SpecialFiles.ReadWhile(fifo, () => run = ZelProcess.Run("run", game.Game, "--headless", "--frames", "2", "--size", "64x32", "--screenshot", fifo, "--persistent", game.Persistent));
        Assert.True(run!.ExitCode == 0, run.Stderr);
        var (w, h, _) = PngCodec.Decode(png);
        Assert.Equal((64, 32), (w, h));
        // Checked after the write, because saving by renaming a finished file over the path would
        // leave an ordinary file where the pipe was.
        Assert.True(SpecialFiles.IsSpecial(fifo));
    }

    [Fact]
    public void Damaged_preferences_are_set_aside_with_one_warning_and_the_game_plays()
    {
        using var game = new SampleCopy();
        Directory.CreateDirectory(game.Persistent);
        var prefs = Path.Combine(game.Persistent, "prefs.json");
        // The bytes are joined by hand because 0xFF never occurs in valid UTF-8 and so could not
        // come from writing a string. The JSON around it is well formed, which leaves that one
        // byte as the only damage.
        File.WriteAllBytes(prefs, [.. "{\"skidlane.scenery\": \"2"u8, 0xFF, .. "\"}"u8]);
        using var driven = new DrivenGame("run", "--headless", "--splash-time", "0", "--persistent", game.Persistent);
        driven.WaitFor("^skidlane: screen login$");
        Assert.Equal(0, driven.Quit());
        Assert.True(File.Exists(prefs + ".bad"));
        // The message must be on exactly one line: none would mean a silent loss of the settings,
        // two a repeated warning.
        Assert.Single(driven.Output.Split('\n'), l => l.Contains("prefs.json") && l.Contains("it is not UTF-8 text"));
    }

    /// <summary>
    /// Counts the distinct colours by packing red, green and blue into one integer and collecting
    /// them in a set, so (1, 2, 3) becomes 0x010203. Alpha is left out: pixels that differ only
    /// there count as one colour.
    /// </summary>
    private static int CountColours(string png)
    {
        var (_, _, rgba) = PngCodec.Decode(File.ReadAllBytes(png));
        var colours = new HashSet<int>();
        for (int i = 0; i < rgba.Length; i += 4) colours.Add(rgba[i] << 16 | rgba[i + 1] << 8 | rgba[i + 2]);
        return colours.Count;
    }

    /// <summary>
    /// Each row pairs the file name the warning must mention with an action that does the damage,
    /// given the persistent folder. The actions run inside the test, since the folder does not
    /// exist when the rows are made. The last row puts a named pipe where the bundle should be;
    /// opening one to read normally blocks until a writer comes, so a run that simply opened it
    /// could hang.
    /// </summary>
    public static TheoryData<string, Action<string>> DamagedDownloads => new()
    {
        { "ui_loginbg.data", p => File.WriteAllBytes(Path.Combine(p, "ui_loginbg.data"), []) },
        { "ui_loginbg.data", p => File.WriteAllBytes(Path.Combine(p, "ui_loginbg.data"), [0x5a, 0x45, 0x4c, 0x42, 0x4e]) },
        { "ui_loginbg.data", p =>
            {
                // The last update's list of files not yet confirmed on the disk still names it: its digest is checked.
                File.WriteAllBytes(Path.Combine(p, "ui_loginbg.data"), [1, 2, 3, 4, 5]);
                File.WriteAllText(Path.Combine(p, "version.txt"), "{\"ui_loginbg.data\": \"sha256:" + new string('0', 64) + "\"}");
                File.WriteAllText(Path.Combine(p, ".zel-unsettled"), "ui_loginbg.data");
            } },
        { "road.data", p => File.WriteAllText(Path.Combine(p, "road.data"), new string('x', 100)) },
        { "road.data", p => System.Diagnostics.Process.Start("mkfifo", Path.Combine(p, "road.data")).WaitForExit() },
    };

    // A download torn by a power loss (or any file that is no bundle where a downloaded one should be) is set aside with
    // one warning, and the game runs on what it shipped with; a killed write's temporary file goes too.
    [Theory]
    [MemberData(nameof(DamagedDownloads))]
    public void A_damaged_download_is_set_aside_and_the_game_runs_on_its_shipped_bundles(string damaged, Action<string> damage)
    {
        // The folder has to be created before the damage is done, because writing a file does not
        // create its parent folder.
        using var game = new SampleCopy();
        Directory.CreateDirectory(game.Persistent);
        damage(game.Persistent);
        // An undamaged file that the clean-up must leave alone; the last assertion expects it to
        // survive.
        File.WriteAllText(Path.Combine(game.Persistent, "user.json"), "{}");
        // What a write killed half-way leaves (the process is long gone): swept at the start as well.
        File.WriteAllText(Path.Combine(game.Persistent, ".zel-999999999-0badf00d.tmp"), "{\"half");

        var run = ZelProcess.Run("run", game.Game, "--headless", "--frames", "10", "--splash-time", "0", "--persistent", game.Persistent);

        Assert.True(run.ExitCode == 0, run.Stderr);
        Assert.Contains("skidlane: init", run.Stdout);
        // Single both demands exactly one such warning and returns it, so the next line can check
        // that it names the damaged file.
        var warning = Assert.Single(run.Stdout.Split('\n'), l => l.StartsWith("[warning] UpdateAssist: "));
        Assert.Contains(damaged, warning);
        // GetFiles looks only at the top level and includes names that start with a dot. The
        // damaged bundle, the temporary file and, in the digest row, version.txt and
        // .zel-unsettled must therefore all be gone from there. Preferences and analytics are
        // filtered out because they are not what this test is about.
        Assert.Equal(["user.json"], Directory.GetFiles(game.Persistent).Select(Path.GetFileName).Where(n => !n!.StartsWith("prefs.json") && n != "analytics.jsonl"));
    }

    [NeedsDisplayFact]
    public void The_sample_opens_a_window_and_its_screenshot_shows_the_scene()
    {
        using var game = new SampleCopy();
        var shot = Path.Combine(game.Root, "window.png");
        // Other tests' windows on the same display take the focus now and then: this run must not pause for it.
        var run = ZelProcess.Run("run", game.Game, "--frames", "90", "--splash-time", "0", "--screenshot", shot, "--persistent", game.Persistent, "--no-pause");
        Assert.True(run.ExitCode == 0, run.Stderr);
        // A blank window would give one colour or very few, so more than four is taken as a sign
        // that a scene was drawn.
        Assert.True(CountColours(shot) > 4, "the window's screenshot is blank");
        Assert.DoesNotContain("ALSA lib", run.Stderr); // a machine without sound gets one warning line, no library spew

        // The login button is a sliced sprite (drawn as textured triangles after the scene's quads): dark blue, not flat white.
        var (w, _, rgba) = PngCodec.Decode(File.ReadAllBytes(shot));
        // Pixels are stored row by row at four bytes each, so the offset is (y * width + x) * 4.
        // With a width of 960, (360, 285) gives (273600 + 360) * 4 = 1095840.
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
        // Dropping empty entries removes the piece after the final newline, so Single really means
        // one line of text.
        var line = Assert.Single(run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("no display", line);
        Assert.Contains("--headless", line);
    }

    [Fact]
    public void An_error_every_frame_is_printed_once_then_as_counts_that_add_up()
    {
        using var dir = new TempFolder();
        var game = Path.Combine(dir.Path, "Failing");
        Assert.Equal(0, ZelProcess.Run("new", game).ExitCode);
        var entry = Path.Combine(game, "scripts", "game.lua");
        // Puts the error first in the function, so every call of gameUpdate fails. The replacement
        // depends on the new project's script containing that exact text; if it did not, the
        // script would stay unchanged and the assertions on the errors would fail.
        File.WriteAllText(entry, File.ReadAllText(entry).Replace("function gameUpdate()", "function gameUpdate()\n    error('the road is gone')"));

        var run = ZelProcess.Run("run", game, "--headless", "--frames", "150", "--persistent", Path.Combine(dir.Path, "data"));
        Assert.True(run.ExitCode == 0, run.Stderr);
        var lines = run.Stderr.TrimEnd('\n').Split('\n');
        Assert.Single(lines, l => l.Contains("stack traceback:"));
        var errors = lines.Where(l => l.StartsWith("[error] ", StringComparison.Ordinal)).ToList();
        Assert.Contains("the road is gone", errors[0]);
        // The first error is the one printed whole; the rest must be summaries ending in a form
        // such as "(12 more times in 1.0 s)", with "time" allowed for a count of one.
        var counts = errors.Skip(1).Select(l => System.Text.RegularExpressions.Regex.Match(l, @"the road is gone \((\d+) more times? in \d+\.\d s\)$")).ToList();
        Assert.All(counts, c => Assert.True(c.Success));
        // Every failing frame is accounted for: the one printed whole and those counted after it.
        Assert.InRange(counts.Count, 1, 20);
        // One failure per frame makes 150, less the one printed whole, so the counts must add up
        // to 149: summaries of 60, 60 and 29 would pass. A lower sum would mean failures were
        // dropped, for instance those still uncounted when the run ended.
        Assert.Equal(150 - 1, counts.Sum(c => int.Parse(c.Groups[1].Value)));
    }

    [Fact]
    public void A_host_error_from_a_script_call_is_printed_with_the_scripts_line_and_traceback()
    {
        using var dir = new TempFolder();
        var game = Path.Combine(dir.Path, "Failing");
        Assert.Equal(0, ZelProcess.Run("new", game).ExitCode);
        var entry = Path.Combine(game, "scripts", "game.lua");
        // Rounding to 100 digits is outside the range MathF.Round accepts, so the exception comes
        // from the .NET method and not from Lua code.
        var source = File.ReadAllText(entry).Replace("function gameUpdate()", "function gameUpdate()\n    host.System.MathF.Round(1.5, 100)");
        File.WriteAllText(entry, source);
        int line = source[..source.IndexOf("host.System.MathF", StringComparison.Ordinal)].Count(c => c == '\n') + 1;

        var run = ZelProcess.Run("run", game, "--headless", "--frames", "2", "--persistent", Path.Combine(dir.Path, "data"));
        Assert.True(run.ExitCode == 0, run.Stderr);
        var first = run.Stderr.Split('\n').First(l => l.StartsWith("[error] ", StringComparison.Ordinal));
        Assert.Contains($"failed: LuaException: game:{line}: ArgumentOutOfRangeException: ", first);
        Assert.Contains($"game:{line}: in function 'gameUpdate'", run.Stderr);
        // .NET stack frames are printed as " at System...", so their absence shows that only the
        // script's own traceback reaches the user.
        Assert.DoesNotContain(" at System.", run.Stderr);
    }

    [Fact]
    public void A_built_folder_runs_as_it_is()
    {
        using var game = new SampleCopy();
        var output = Path.Combine(game.Root, "built");
        var build = ZelProcess.Run("build", game.Game, output);
        Assert.True(build.ExitCode == 0, build.Stderr);
        Assert.Contains("built Skidlane into", build.Stdout);

        // The build's output folder is given to run in place of the source folder, and the empty
        // error output checked below means it must start without even a warning there.
        var run = ZelProcess.Run("run", output, "--headless", "--frames", "10", "--splash-time", "0", "--persistent", game.Persistent);
        Assert.True(run.ExitCode == 0, run.Stderr);
        Assert.Contains("skidlane: init", run.Stdout);
        Assert.Equal("", run.Stderr);
    }
}

/// <summary>A test that opens a window (on the display <see cref="TestDisplay"/> gives): skipped, saying why, where
/// there is none.</summary>
public sealed class NeedsDisplayFactAttribute : FactAttribute
{
    /// <summary>
    /// xUnit runs a test whose Skip is null and otherwise skips it, showing the string as the
    /// reason, so SkipReason has to be null where a display can be used.
    /// </summary>
    public NeedsDisplayFactAttribute() => Skip = TestDisplay.SkipReason;
}
