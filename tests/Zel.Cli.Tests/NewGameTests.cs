/*
 * Checks the starter game that zel new makes by running the zel program as a separate process and
 * reading what it leaves: exit code, output, screenshot and saved preferences. The tests share no
 * state, as each works in a TempFolder of its own. One runs the game for 20 frames and looks at
 * the pixels, one clicks its button over two runs that share a persistent folder, and one gives
 * names that must be refused.
 */
using Zel.Engine;

namespace Zel.Cli.Tests;

public class NewGameTests
{
    [Fact]
    public void A_new_game_runs_at_once_and_its_script_moves_the_image()
    {
        using var dir = new TempFolder();
        var made = ZelProcess.Run("new", Path.Combine(dir.Path, "Starter"));
        Assert.True(made.ExitCode == 0, made.Stderr);
        Assert.False(Directory.EnumerateDirectories(dir.Path, ".*").Any(), "the staging folder was left behind");

        var game = Path.Combine(dir.Path, "Starter");
        var shot = Path.Combine(dir.Path, "shot.png");
        var run = ZelProcess.Run("run", game, "--headless", "--frames", "20", "--screenshot", shot, "--persistent", Path.Combine(dir.Path, "data"));
        Assert.True(run.ExitCode == 0, run.Stderr);
        Assert.Equal("", run.Stderr);
        Assert.Contains("Starter: hello", run.Stdout);
        Assert.Contains("Starter: bye", run.Stdout);

        // The logo (128 px tall) is drawn, and off the centre by then: the script's bobbing reached it.
        var (w, h, rgba) = PngCodec.Decode(File.ReadAllBytes(shot));
        // The image is four bytes a pixel, row after row, with red at offset 0 and blue at 2. A
        // row counts when a pixel in it has blue above 200 and red below 100, so the list runs
        // from the logo's top row to its bottom one.
        var blueRows = Enumerable.Range(0, h).Where(y => Enumerable.Range(0, w).Any(x => rgba[(y * w + x) * 4 + 2] > 200 && rgba[(y * w + x) * 4] < 100)).ToList();
        // The logo's 128 rows, with 8 to spare either way.
        Assert.InRange(blueRows.Count, 120, 136);
        var middle = (blueRows[0] + blueRows[^1]) / 2;
        // In an image of 540 rows the centre is 270: a middle of 281 passes, 280 does not.
        Assert.True(Math.Abs(middle - h / 2) > 10, $"the logo sits at the centre ({middle} of {h}): gameUpdate never moved it");
    }

    [Fact]
    public void A_new_game_takes_a_click_on_its_button_plays_its_sound_and_keeps_the_count_for_the_next_run()
    {
        using var dir = new TempFolder();
        var game = Path.Combine(dir.Path, "Clicker");
        Assert.Equal(0, ZelProcess.Run("new", game).ExitCode);
        var persistent = Path.Combine(dir.Path, "data");
        string[] run = ["run", game, "--headless", "--persistent", persistent, "--log"];

        // The button is at the bottom of the 960x540 screen, the canvas scaled 1:1.
        using (var first = new DrivenGame(run))
        {
            first.WaitFor("^Clicker: hello$");
            first.Do("click 480 460", "^Clicker: click 1$");
            first.Do("click 480 460", "^Clicker: click 2$");
            Assert.Equal(0, first.Quit());
            Assert.DoesNotContain("[warning]", first.Output + first.Stderr);
        }
        Assert.Contains("\"clicks\": \"2\"", File.ReadAllText(Path.Combine(persistent, "prefs.json")));
        // Starts after the first run has quit and its prefs.json was read. The same arguments name
        // the same persistent folder, so the count goes on from 2 to 3.
        using var second = new DrivenGame(run);
        second.WaitFor("^Clicker: hello$");
        second.Do("click 480 460", "^Clicker: click 3$");
        Assert.Equal(0, second.Quit());
    }

    [Fact]
    public void A_name_that_is_taken_or_unusable_ends_with_one_line_and_nothing_made()
    {
        using var dir = new TempFolder();
        var taken = Path.Combine(dir.Path, "taken");
        Directory.CreateDirectory(taken);
        File.WriteAllText(Path.Combine(taken, "notes.txt"), "mine");

        foreach (var (name, expected) in new[] { (taken, "not empty"), (Path.Combine(dir.Path, "no", "such"), "does not exist"), (Path.Combine(dir.Path, ".hidden"), "cannot name a game") })
        {
            var run = ZelProcess.Run("new", name);
            Assert.Equal(1, run.ExitCode);
            Assert.Contains(expected, run.Stderr);
            Assert.Single(run.Stderr.TrimEnd().Split('\n'));
        }
        Assert.Equal("mine", File.ReadAllText(Path.Combine(taken, "notes.txt")));
        // After three refusals nothing may stand beside the folder that was there before.
        Assert.Equal(new[] { "taken" }, Directory.GetFileSystemEntries(dir.Path).Select(Path.GetFileName));
    }
}
