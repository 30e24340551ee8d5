using System.Text.RegularExpressions;
using Zel.Engine;

namespace Zel.Cli.Tests;

/// <summary>
/// docs/guide.md done as a reader does it, on a game `zel new` makes: each section's files written, its diffs
/// applied and its commands run, in order; wherever the guide plays the game, it starts and runs clean; and where a
/// step promises something (the car on the screen, keys and a pad driving it, the button, the saved best score, the
/// second scene, live reload, the errors it shows, the build, the export) the game is played headless through
/// `zel run --drive` to see it. So the guide cannot drift from the code.
/// </summary>
[Collection(ExportCollection.Name)]     // its export shares the compiled player program with the export tests
public class GuideTests
{
    private const string Game = "coinchase";
    // The Start and Play again buttons on the 960 x 540 screen, and the car's blue.
    private const string StartButton = "click 480 460", AgainButton = "click 480 390";
    private static readonly Color CarBlue = new(40 / 255f, 110 / 255f, 220 / 255f);

    [Fact]
    public void The_guides_game_built_from_its_own_code_blocks_plays_as_the_guide_says()
    {
        var page = GuidePage.Read(Path.Combine(GuideWorkbench.RepositoryRoot, "docs", "guide.md"));
        using var bench = new GuideWorkbench(Game, Game + ": hello");
        var checks = new Dictionary<string, Action<GuidePage.Section>>
        {
            ["A sprite"] = section => { DoAll(bench, section); TheCarStandsInTheMiddle(bench); },
            ["Moving it with keys and a gamepad"] = section => { DoAll(bench, section); KeysAndAPadDriveTheCar(bench); },
            ["A button that takes clicks"] = section => { DoAll(bench, section); TheStartButtonStartsARound(bench); },
            ["A second scene"] = section => { DoAll(bench, section); ARoundEndsInTheSecondSceneAndItsBestOutlivesTheGame(bench); },
            ["Live reload"] = section => ASaveChangesTheRunningRound(bench, section),
            ["Reading an error"] = section => TheErrorsAreTheOnesTheGuideShows(bench, section),
            ["zel build"] = section => { DoAll(bench, section); TheBuildIsWhereTheGuideSays(bench); },
            ["zel export"] = section => { DoAll(bench, section); ThePlayerBuildCarriesWhatTheGuideSays(bench); },
        };
        foreach (var title in checks.Keys) _ = page[title];
        Assert.Equal("A new game", page.Sections[0].Title);
        Assert.Equal($"zel new {Game}", page.Sections[0].Blocks[0].Text);

        foreach (var section in page.Sections)
        {
            if (checks.TryGetValue(section.Title, out var check)) check(section);
            else DoAll(bench, section);
        }
    }

    private static void DoAll(GuideWorkbench bench, GuidePage.Section section)
    {
        foreach (var block in section.Blocks) bench.Do(block);
    }

    private static void TheCarStandsInTheMiddle(GuideWorkbench bench)
    {
        var shot = Path.Combine(bench.Work, "sprite.png");
        var run = ZelProcess.Run("run", bench.Game, "--headless", "--frames", "5", "--screenshot", shot, "--persistent", Persistent(bench, "sprite"));
        Assert.True(run.ExitCode == 0, run.Stderr);
        var (x, y) = CarOn(shot);
        Assert.True(Math.Abs(x - 480) < 6 && Math.Abs(y - 270) < 6, $"the car is at ({x}, {y}), not in the middle of the screen");
    }

    private static void KeysAndAPadDriveTheCar(GuideWorkbench bench)
    {
        using var game = Drive(bench, "moving");
        var still = CarOn(Shot(bench, game, "still"));
        game.Send("down Right");
        game.Wait(0.5);
        game.Send("up Right");
        var right = CarOn(Shot(bench, game, "keys"));
        game.Send("pad connect 0");
        game.Send("pad axis 0 LeftY -1");
        game.Wait(0.3);
        game.Send("pad axis 0 LeftY 0");
        var up = CarOn(Shot(bench, game, "stick"));
        game.Send("pad down 0 DpadLeft");
        game.Wait(0.3);
        game.Send("pad up 0 DpadLeft");
        var left = CarOn(Shot(bench, game, "dpad"));
        Assert.Equal(0, game.Quit());

        // Four units a second, a hundred pixels a unit; the screen's y grows downwards.
        Assert.True(right.X > still.X + 150 && Math.Abs(right.Y - still.Y) < 6, $"the right arrow moved the car from {still} to {right}");
        Assert.True(up.Y < right.Y - 80 && Math.Abs(up.X - right.X) < 6, $"the stick pushed up moved the car from {right} to {up}");
        Assert.True(left.X < up.X - 80 && Math.Abs(left.Y - up.Y) < 6, $"the d-pad's left moved the car from {up} to {left}");
    }

    private static void TheStartButtonStartsARound(GuideWorkbench bench)
    {
        using var game = Drive(bench, "button");
        Assert.Equal([1, 2, 3], PlayThreeCoins(game));
        game.WaitFor("^coinchase: round over, score 3$");
        Assert.Equal(0, game.Quit());
    }

    private static void ARoundEndsInTheSecondSceneAndItsBestOutlivesTheGame(GuideWorkbench bench)
    {
        using (var first = Drive(bench, "best", "--log"))
        {
            PlayThreeCoins(first);
            first.WaitFor(@"^coinchase: round over, score 3 \(a new best\)$");
            first.WaitFor("^coinchase: scene GameOver$");
            first.Do(AgainButton, "^coinchase: scene Main$");
            Assert.Equal(0, first.Quit());
            // With the log on, a sound or a music that is not found would be a warning.
            Assert.DoesNotContain("[warning]", first.Output);
            Assert.DoesNotContain("[error]", first.Stderr);
        }
        using var second = Drive(bench, "best");
        second.Do(StartButton, "^coinchase: round starts$");
        Collect(second, "down Right", "up Right");
        var over = second.WaitFor(@"^coinchase: round over, score 1( \(a new best\))?$");
        Assert.True(over.Groups[1].Value == "", "the best score of the first run did not outlive it");
        Assert.Equal(0, second.Quit());
    }

    private static void ASaveChangesTheRunningRound(GuideWorkbench bench, GuidePage.Section section)
    {
        var edit = Assert.Single(section.Of(GuidePage.Kind.Diff));
        foreach (var play in section.Of(GuidePage.Kind.Play)) bench.Do(play);
        using var game = Drive(bench, "live", "--live");
        game.Do(StartButton, "^coinchase: round starts$");
        bench.Do(edit);
        game.WaitFor($@"^live: {Regex.Escape(edit.Label)} reloaded \(play\) in \d+ ms$");
        // Early in the round a coin is now worth more than one.
        Assert.True(Collect(game, "down Right", "up Right") > 1, game.Output);
        Assert.Equal(0, game.Quit());
    }

    private static void TheErrorsAreTheOnesTheGuideShows(GuideWorkbench bench, GuidePage.Section section)
    {
        var diffs = section.Of(GuidePage.Kind.Diff).ToList();
        var shown = section.Of(GuidePage.Kind.Output).Select(o => o.Lines[0]).ToList();
        Assert.True(diffs.Count == 4 && shown.Count == 2, "the section shows a script's mistake, what the console says, the fix; a scene's, the same");
        var (scriptMistake, scriptFix, sceneMistake, sceneFix) = (diffs[0], diffs[1], diffs[2], diffs[3]);

        using (var game = Drive(bench, "errors", "--live"))
        {
            game.Do(StartButton, "^coinchase: round starts$");
            bench.Do(scriptMistake);
            game.WaitForStderr(shown[0]);
            bench.Do(scriptFix);
            game.WaitFor($@"^live: {Regex.Escape(scriptFix.Label)} reloaded");
            Collect(game, "down Right", "up Right");        // the round runs again
            bench.Do(sceneMistake);
            game.WaitFor("^live: .*FontSzie.*; the game runs on unchanged$");
            Assert.Equal(0, game.Quit());
        }
        var build = bench.Shell($"zel build {Game}");
        Assert.Equal(1, build.ExitCode);
        Assert.Equal(shown[1], build.Stderr.TrimEnd('\n'));
        bench.Do(sceneFix);
    }

    private static void TheBuildIsWhereTheGuideSays(GuideWorkbench bench)
    {
        foreach (var file in new[] { "game.json", "scenes/GameOver.json", "StreamingAssets/art.data", "StreamingAssets/fonts.data",
                     "StreamingAssets/sfx.data", "StreamingAssets/script.data", "StreamingAssets/version.txt" })
            Assert.True(File.Exists(bench.GameFile(".zel/build/" + file)), file + " is not in the built game");
    }

    private static void ThePlayerBuildCarriesWhatTheGuideSays(GuideWorkbench bench)
    {
        var output = Path.Combine(bench.Work, "out", Game);
        foreach (var file in new[] { Game, "game/game.json", $"{Game}.desktop", "licenses/game/LICENSE-font.txt", $"{Game}-linux-x64.tar.gz" })
            Assert.True(File.Exists(Path.Combine(output, file)), file + " is not in the player build");
        Assert.Equal(File.ReadAllBytes(bench.GameFile("bundles/art/coin.png")), File.ReadAllBytes(Path.Combine(output, Game + ".png")));
    }

    // The round the tests play: Start, then the first three coins, each with another of the car's controls.
    private static List<int> PlayThreeCoins(DrivenGame game)
    {
        game.Do(StartButton, "^coinchase: round starts$");
        var scores = new List<int> { Collect(game, "down Right", "up Right") };
        game.Send("pad connect 0");
        scores.Add(Collect(game, "pad axis 0 LeftX -1", "pad axis 0 LeftX 0"));
        scores.Add(Collect(game, "pad down 0 DpadUp", "pad up 0 DpadUp"));
        return scores;
    }

    // Holds a control until the car reaches the coin; answers the score.
    private static int Collect(DrivenGame game, string hold, string release)
    {
        var score = game.Do(hold, @"^coinchase: coin, score (\d+)$");
        game.Send(release);
        return int.Parse(score.Groups[1].Value);
    }

    // The game played headless from standard input; runs of one name share their saved data.
    private static DrivenGame Drive(GuideWorkbench bench, string run, params string[] more)
    {
        var game = new DrivenGame(["run", bench.Game, "--headless", "--persistent", Persistent(bench, run), .. more]);
        game.WaitFor("^coinchase: hello$");
        return game;
    }

    private static string Persistent(GuideWorkbench bench, string name) => Path.Combine(bench.Data, "runs", name);

    private static string Shot(GuideWorkbench bench, DrivenGame game, string name)
    {
        var path = Path.Combine(bench.Work, name + ".png");
        game.Shot(path);
        return path;
    }

    /// <summary>The middle of the car's blue on a screenshot, in pixels from the top left.</summary>
    private static (int X, int Y) CarOn(string png)
    {
        var (w, h, rgba) = PngCodec.Decode(File.ReadAllBytes(png));
        long sumX = 0, sumY = 0, count = 0;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int at = (y * w + x) * 4;
                if (Math.Abs(rgba[at] - CarBlue.R8) > 12 || Math.Abs(rgba[at + 1] - CarBlue.G8) > 12 || Math.Abs(rgba[at + 2] - CarBlue.B8) > 12) continue;
                (sumX, sumY, count) = (sumX + x, sumY + y, count + 1);
            }
        Assert.True(count > 100, $"{Path.GetFileName(png)} shows no car");
        return ((int)(sumX / count), (int)(sumY / count));
    }
}
