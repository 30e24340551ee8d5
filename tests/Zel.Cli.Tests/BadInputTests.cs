/*
 * Runs the zel program as a separate process on damaged games and wrong command lines, and checks
 * its exit code and standard error. Each test works on its own SampleCopy, so it may break files
 * freely. Most mistakes are rows of one table, run by a single theory. The disk test and the tests
 * of games that never start stand apart, because they need special disks or look at the last line
 * of a longer run.
 */
using Zel.Engine.Tests;

namespace Zel.Cli.Tests;

/// <summary>A user's mistake ends with one line on standard error and a non-zero exit code, never a stack trace.</summary>
public class BadInputTests
{
    /// <summary>
    /// Each row holds a label, the damage done to a fresh copy, the arguments built from that copy,
    /// the exit code and the fragments standard error must contain. Code 2 means the command line
    /// itself is wrong; code 1 means the command was understood but a file, folder or game stopped
    /// it. Rows about run time build first and then damage the output, because the build would
    /// otherwise refuse or replace the bad file. The duplicate row adds scripts/track.lua beside
    /// the sample's scripts/lanes/track.lua, and both shorten to track.
    /// </summary>
    public static TheoryData<string, Action<SampleCopy>, Func<SampleCopy, string[]>, int, string[]> Cases => new()
    {
        { "missing folder", _ => { }, g => ["run", Path.Combine(g.Root, "nothing"), "--headless", "--frames", "1"], 1, ["nothing: game folder not found"] },
        { "folder that is no game", g => File.Delete(g.File("game.json")), g => ["run", g.Game, "--headless", "--frames", "1"], 1, ["not a game folder"] },
        { "wrong game.json field", g => File.WriteAllText(g.File("game.json"), """{ "name": "S", "firstScene": "Main", "window": { "width": -3 } }"""), g => ["run", g.Game, "--headless", "--frames", "1"], 1, ["game.json", "\"window.width\""] },
        { "duplicate short names", g => File.WriteAllText(g.File("scripts/track.lua"), "return {}"), g => ["build", g.Game], 1, ["scripts/lanes/track.lua", "scripts/track.lua"] },
        { "corrupt bundle at run time", g => { Build(g); File.WriteAllText(g.File("built/StreamingAssets/road.data"), new string('x', 100)); }, g => ["run", g.File("built"), "--headless", "--frames", "1"], 1, ["road.data", "not a Zel bundle"] },
        { "truncated bundle at run time", g => { Build(g); Truncate(g.File("built/StreamingAssets/round.data")); }, g => ["run", g.File("built"), "--headless", "--frames", "1"], 1, ["round.data", "truncated"] },
        { "scene that does not parse at run time", g => { Build(g); File.WriteAllText(g.File("built/scenes/Main.json"), "{ objects"); }, g => ["run", g.File("built"), "--headless", "--frames", "1"], 1, ["Main.json", "not valid JSON"] },
        { "FIFO in place of a shipped bundle", g => { Build(g); File.Delete(g.File("built/StreamingAssets/road.data")); Shell($"mkfifo \"{g.File("built/StreamingAssets/road.data")}\""); }, g => ["run", g.File("built"), "--headless", "--frames", "1"], 1, ["road.data", "not a regular file"] },
        { "duplicate key in game.json", g => File.WriteAllText(g.File("game.json"), """{ "name": "S", "name": "T", "firstScene": "Main" }"""), g => ["build", g.Game], 1, ["game.json", "Duplicate property 'name'"] },
        { "duplicate key in a scene", g => File.WriteAllText(g.File("scenes/Main.json"), """{ "objects": [ { "name": "a", "name": "b" } ] }"""), g => ["build", g.Game], 1, ["scenes/Main.json", "Duplicate property 'name'"] },
        { "duplicate key in server.json", g => File.WriteAllText(g.File("server/server.json"), """{ "heartbeat": 5, "heartbeat": 6 }"""), g => ["serve", g.Game], 1, ["server.json", "Duplicate property 'heartbeat'"] },
        { "huge window in game.json", g => File.WriteAllText(g.File("game.json"), """{ "name": "S", "firstScene": "Main", "window": { "width": 100000, "height": 100000 } }"""), g => ["run", g.Game, "--headless", "--frames", "1"], 1, ["\"window.width\"", "from 1 to 16384"] },
        { "size below the game's smallest window", g => File.WriteAllText(g.File("game.json"), """{ "name": "S", "firstScene": "Main", "window": { "width": 960, "height": 540, "minWidth": 640, "minHeight": 360 } }"""), g => ["run", g.Game, "--headless", "--frames", "1", "--size", "700x300"], 1, ["--size 700x300", "smallest window, 640x360"] },
        { "screenshot to a folder", _ => { }, g => ["run", g.Game, "--headless", "--frames", "1", "--screenshot", g.Root], 1, ["--screenshot names a folder"] },
        { "screenshot to a full device", g => SpecialFiles.FullDevice(g.Root), g => ["run", g.Game, "--headless", "--frames", "1", "--screenshot", FullDeviceOf(g)], 1, ["No space left on device"] },
        { "file name that is not UTF-8", g => Shell($"touch \"{g.File("bundles/round")}/$(printf 'bad\\377').txt\""), g => ["build", g.Game], 1, ["bad", "not UTF-8"] },
        { "wrong server.json field", g => File.WriteAllText(g.File("server/server.json"), """{ "heartbat": 5 }"""), g => ["serve", g.Game], 1, ["server.json", "unknown field \"heartbat\""] },
        { "unknown command", _ => { }, _ => ["jump"], 2, ["unknown command \"jump\"", "usage:"] },
        { "frames and seconds", _ => { }, _ => ["run", "--frames", "3", "--seconds", "1"], 2, ["--frames or --seconds"] },
        { "bad size", _ => { }, _ => ["run", "--size", "wide"], 2, ["--size needs WIDTHxHEIGHT"] },
        { "game server without port", _ => { }, _ => ["run", "--game-server", "127.0.0.1"], 2, ["--game-server needs HOST:PORT"] },
        { "game server with bare IPv6", _ => { }, _ => ["run", "--game-server", "::1:3010"], 2, ["--game-server needs HOST:PORT"] },
        { "unknown services mode", _ => { }, _ => ["run", "--services", "flaky"], 2, ["--services needs fail, succeed or a list of them", "\"flaky\""] },
        { "services latency out of range", _ => { }, _ => ["run", "--services", "fail,latency=-1"], 2, ["latency=SECONDS (0 to 600)", "\"latency=-1\""] },
        { "androidConfig value not a text", g => File.WriteAllText(g.File("game.json"), """{ "name": "S", "firstScene": "Main", "androidConfig": { "hasAD": true } }"""), g => ["run", g.Game, "--headless", "--frames", "1"], 1, ["game.json", "\"androidConfig.hasAD\" must be a text"] },
        { "build without source", _ => { }, _ => ["build"], 2, ["SRC is missing"] },
        { "bad port", _ => { }, _ => ["serve", "--http", "70000"], 2, ["port from 1 to 65535, or 0 for any free one"] },
        { "new without a name", _ => { }, _ => ["new"], 2, ["NAME is missing"] },
        { "stubs with two folders", _ => { }, g => ["stubs", g.File("a"), g.File("b")], 2, ["unexpected argument"] },
        { "stubs onto a file", g => File.WriteAllText(g.File("taken"), ""), g => ["stubs", g.File("taken")], 1, ["taken", "the stubs cannot be written"] },
        { "test without a game", _ => { }, _ => ["test"], 2, ["GAME is missing"] },
        { "test of a built folder", Build, g => ["test", g.File("built")], 1, ["needs the game's source folder"] },
        { "test of a game without tests", g => Directory.Delete(g.File("tests"), recursive: true), g => ["test", g.Game], 1, ["no tests", "tests/**/*_test.lua"] },
        { "test pattern that matches nothing", _ => { }, g => ["test", g.Game, "no such test"], 1, ["no test matches \"no such test\""] },
        { "record into a folder", _ => { }, g => ["run", g.Game, "--headless", "--frames", "1", "--record", g.Root], 1, ["--record names a folder"] },
        { "record of a live run", _ => { }, g => ["run", g.Game, "--live", "--record", g.File("a.zelrec")], 2, ["--record cannot go with --live"] },
        { "replay without a record", _ => { }, _ => ["replay"], 2, ["the record FILE is missing"] },
        { "replay of no file", _ => { }, g => ["replay", g.File("none.zelrec")], 1, ["none.zelrec: no such record"] },
        { "replay screenshot without its frame", _ => { }, g => ["replay", g.File("a.zelrec"), "--screenshot", g.File("a.png")], 2, ["--screenshot goes with --screenshot-at N"] },
        { "test report into no folder", _ => { }, g => ["test", g.Game, "--junit", g.File("none/report.xml")], 1, ["--junit needs a file in a folder that exists"] },
        { "empty game folder name", _ => { }, _ => ["new", ""], 2, ["new: an empty argument (\"\") names no folder or file"] },
        { "empty source folder", _ => { }, _ => ["build", ""], 2, ["build: an empty argument"] },
        { "empty export folder", _ => { }, g => ["export", g.Game, ""], 2, ["export: an empty argument"] },
        { "empty screenshot file", _ => { }, g => ["run", g.Game, "--screenshot", ""], 2, ["run: --screenshot needs a value, not \"\""] },
        { "empty persistent folder", _ => { }, g => ["run", g.Game, "--persistent", ""], 2, ["run: --persistent needs a value, not \"\""] },
        { "empty record file", _ => { }, g => ["run", g.Game, "--record", ""], 2, ["run: --record needs a value, not \"\""] },
        { "empty test report", _ => { }, g => ["test", g.Game, "--junit", ""], 2, ["test: --junit needs a value, not \"\""] },
    };

    /// <summary>
    /// A new row in Cases is a new test; this method needs no change for it. The label is not used
    /// in the body and only tells the rows apart in the test report.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void A_mistake_ends_with_a_clear_line_and_an_exit_code(string _, Action<SampleCopy> mistake, Func<SampleCopy, string[]> args, int exitCode, string[] expected)
    {
        using var game = new SampleCopy();
        // The damage has to come before the arguments are made, since FullDeviceOf looks for a
        // node that the mistake may have created.
        mistake(game);
        // The args function runs twice, so it must only compute paths and leave the copy
        // unchanged.
        var run = ZelProcess.Run([.. args(game), .. PersistentFor(args(game), game)]);
        Assert.Equal(exitCode, run.ExitCode);
        Assert.StartsWith("zel: ", run.Stderr);
        // Lines of a .NET stack trace begin with three spaces and the word at, so this catches an
        // exception that reached the user.
        Assert.DoesNotContain("   at ", run.Stderr);
        // Only code 1 promises a single line, as a wrong command line may be followed by the usage
        // text. The final line end is trimmed first, or Split would return an empty second
        // element.
        if (exitCode == 1) Assert.Single(run.Stderr.TrimEnd('\n').Split('\n'));
        foreach (var part in expected) Assert.Contains(part, run.Stderr);
    }

    // The node the case made in the game's folder, or the system's when no node could be made there.
    private static string FullDeviceOf(SampleCopy g) => File.Exists(Path.Combine(g.Root, "full")) ? Path.Combine(g.Root, "full") : "/dev/full";

    /// <summary>
    /// The game is read from an ordinary copy and only the output lies on the special disk, so the
    /// failure comes from writing.
    /// </summary>
    [NeedsSmallDiskFact]
    public void Building_onto_a_read_only_or_full_disk_ends_with_one_line()
    {
        using var game = new SampleCopy();
        using var readOnly = new SmallDisk(readOnly: true);
        using var full = new SmallDisk();
        // Both disks must lead to the same form of message, and only the system's reason differs.
        foreach (var (disk, problem) in new[] { (readOnly, "Read-only file system"), (full, "No space left on device") })
        {
            var run = ZelProcess.Run("build", game.Game, disk.File("out"));
            Assert.Equal(1, run.ExitCode);
            Assert.StartsWith("zel: ", run.Stderr);
            Assert.Single(run.Stderr.TrimEnd('\n').Split('\n'));
            Assert.Contains(problem, run.Stderr);
        }
    }

    /// <summary>
    /// The rows fail at three stages: the first does not compile, the second fails while the module
    /// loads, and the third loads but raises an error once gameInit is called.
    /// </summary>
    [Theory]
    [InlineData("local x = = 1", "unexpected symbol")]
    [InlineData("require 'no.such.module'", "no.such.module")]
    [InlineData("function gameInit() error('no road today') end", "no road today")]
    public void A_game_whose_scripts_never_start_runs_its_frames_and_then_ends_with_exit_code_1(string entryModule, string why)
    {
        using var game = new SampleCopy();
        // Replaces the sample's whole entry module, so nothing of its normal start is left.
        File.WriteAllText(game.File("scripts/game.lua"), entryModule);

        // Enough frames for the splash, the scene switch and the update flow's read of the local version file.
        var run = ZelProcess.Run("run", game.Game, "--headless", "--frames", "30", "--splash-time", "0", "--persistent", game.Persistent);

        // The run completes its 30 frames even though the scripts failed, so the exit code is what
        // tells a calling script about it.
        Assert.Equal(1, run.ExitCode);
        // Other output may come before the verdict, so only the last line is examined.
        var last = run.Stderr.TrimEnd('\n').Split('\n')[^1];
        Assert.StartsWith("zel: the game did not start: ", last);
        Assert.Contains(why, last);
    }

    /// <summary>
    /// The scene root is missed whether the scene is entered from the splash or opened directly, so
    /// both ways in are tried.
    /// </summary>
    [Theory]
    [InlineData(false)]     // the scene the splash leads to
    [InlineData(true)]      // the first scene itself
    public void A_game_scene_without_the_scene_root_runs_its_frames_and_then_ends_with_exit_code_1(bool first)
    {
        using var game = new SampleCopy();
        var main = game.File("scenes/Main.json");
        // Removes just the SceneMono component from the scene and leaves its object in place. The
        // pattern allows any white space but expects type before sceneName; with the fields in
        // another order it would match nothing and the scene would keep its root.
        File.WriteAllText(main, System.Text.RegularExpressions.Regex.Replace(File.ReadAllText(main), @"\{\s*""type"": ""SceneMono"",\s*""sceneName"": ""Main""\s*\}", ""));
        // Skips the splash by naming Main as the first scene. Replace changes nothing when the
        // text is not found, so this relies on the sample's game.json having exactly this spacing.
        if (first) File.WriteAllText(game.File("game.json"), File.ReadAllText(game.File("game.json")).Replace("\"firstScene\": \"Splash\"", "\"firstScene\": \"Main\""));

        var run = ZelProcess.Run("run", game.Game, "--headless", "--frames", "30", "--splash-time", "0", "--persistent", game.Persistent);

        Assert.Equal(1, run.ExitCode);
        // No init line on standard output means that the game's scripts were not started at all,
        // rather than started and failed.
        Assert.DoesNotContain("skidlane: init", run.Stdout);
        var last = run.Stderr.TrimEnd('\n').Split('\n')[^1];
        // The whole line is compared, because the advice on how to repair the scene is part of
        // what the user needs.
        Assert.Equal("zel: the game did not start: the scene 'Main' has no scene root: give its root object the component SceneMono, which starts the scripts", last);
    }

    /// <summary>
    /// Gives a headless run the copy's own persistent folder, so that runs do not share saved data.
    /// For example, run with --headless gains two arguments, while build, serve or a run without
    /// --headless gains none. The length check keeps an empty argument list from being indexed.
    /// </summary>
    private static string[] PersistentFor(string[] args, SampleCopy game) =>
        args.Length > 0 && args[0] == "run" && args.Contains("--headless") ? ["--persistent", game.Persistent] : [];

    /// <summary>
    /// Does what .NET file calls do not offer, such as making a FIFO or a file name with the byte
    /// 377 octal, which is not valid UTF-8. It needs sh on the path.
    /// </summary>
    private static void Shell(string command)
    {
        // The command is passed as one argument, so sh alone interprets its quotes.
        using var sh = System.Diagnostics.Process.Start("sh", ["-c", command]);
        sh.WaitForExit();
        // A setup command that fails is reported here, not later as a puzzling message from zel.
        Assert.Equal(0, sh.ExitCode);
    }

    /// <summary>
    /// Builds into the folder built inside the copy, where the run-time rows then damage single
    /// files. The exit code is checked so that a row starts from a sound build.
    /// </summary>
    private static void Build(SampleCopy game)
    {
        var build = ZelProcess.Run("build", game.Game, game.File("built"));
        Assert.Equal(0, build.ExitCode);
    }

    /// <summary>
    /// Cuts off the last 10 bytes and keeps the beginning, so the bundle is still recognised and
    /// reported as truncated. The row that overwrites a bundle with 100 letters x gets "not a Zel
    /// bundle" instead. The file must hold at least 10 bytes, or the range throws.
    /// </summary>
    private static void Truncate(string path)
    {
        var bytes = File.ReadAllBytes(path);
        File.WriteAllBytes(path, bytes[..(bytes.Length - 10)]);
    }
}
