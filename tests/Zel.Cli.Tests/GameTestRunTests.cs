/*
 * Runs zel test as a separate process on small games and checks what a game maker gets back: the
 * exit code, the printed lines, the JUnit report and the stored pictures. Nearly every test
 * follows one path: zel new makes a game in a temporary folder, a Lua test file is written into
 * its tests folder, zel test runs, and the output is compared. The last test uses a copy of the
 * sample instead. Many expected texts hold Lua line numbers, so adding or removing a line in an
 * embedded script means changing the expectations with it. No state is shared between the tests
 * but the constant script Cases.
 */
using System.Net;
using System.Xml.Linq;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Logging;
using Zel.Engine;

namespace Zel.Cli.Tests;

/// <summary><c>zel test</c>: a game's Lua tests, each in a fresh start of the game, reported one line each.</summary>
public class GameTestRunTests
{
    // One file of tests that pass and fail in each of the ways a maker meets, beside the example zel new makes.
    private const string Cases = """
        local t = require 'zel.test'
        local util = require 'zel.util'     -- a module may be required at the top: only its use must wait for a test
        local UI = host.Zel.Engine.UI

        t.test('counts two clicks and keys nothing', function()
            t.click('Button')
            t.press('Space')
            t.click('Canvas/Button')
            t.eq(t.text('Clicks'), 'Clicks: 2 (saved)')
            t.truthy(t.logged('Cases: click 2'), 'the second click\'s line')
        end)

        t.test('tables compare by value', function()
            t.eq({ a = 1, b = { 2, 3 } }, { a = 1, b = { 2, 4 } })
        end)

        t.test('an error of the game fails the test', function()
            t.find('Button'):GetComponent(util.typeof(UI.Button)).OnClick:AddListener(function() error('boom in a click') end)
            t.click('Button')
            t.frames(5)
        end)

        t.test('a missing object is named', function()
            t.click('Buton')
        end)

        t.test('a wait ends at its bound', function()
            t.waitForLog('never printed', 2)
        end)

        t.test('a fresh start for each test', function()
            t.eq(t.text('Clicks'), 'Clicks: 0 (saved)')
            t.seconds(1.5)
            t.eq(t.frame(), 92)           -- the start's two frames, then 90 at 60 a second
        end)

        t.test('a missing text is named with the texts there are', function()
            t.text('Clcks')
        end)
        """;

    /// <summary>
    /// The expected total is worked out over three files. Passing are the example from zel new, the
    /// two clicks and the fresh start; failing are the other five tests in Cases and top_test.lua,
    /// which counts as one failure though none of its tests could be listed. That makes 3 passed, 6
    /// failed and 9 in the report.
    /// </summary>
    [Fact]
    public void Each_test_gets_a_line_a_failure_says_where_and_what_and_the_summary_and_report_count_them()
    {
        using var dir = new TempFolder();
        var game = Path.Combine(dir.Path, "Cases");
        Assert.Equal(0, ZelProcess.Run("new", game).ExitCode);
        File.WriteAllText(Path.Combine(game, "tests", "cases_test.lua"), Cases);
        File.WriteAllText(Path.Combine(game, "tests", "top_test.lua"), "local t = require 'zel.test'\nlocal name = host.zel.proj.Game.sceneName .. '!'\n");
        var report = Path.Combine(dir.Path, "report.xml");

        var run = ZelProcess.Run("test", game, "--junit", report);

        Assert.True(run.ExitCode == 1, run.Stdout + run.Stderr);
        var lines = run.Stdout.Split('\n');
        // Single throws unless exactly one line has this start, so each lookup also proves that
        // the test was reported once and not repeated.
        string Line(string start) => lines.Single(l => l.StartsWith(start, StringComparison.Ordinal));
        Assert.StartsWith("ok    tests/game_test.lua: a click on the button counts it and shows it", Line("ok    tests/game_test.lua"));
        Assert.StartsWith("ok    tests/cases_test.lua: counts two clicks and keys nothing", Line("ok    tests/cases_test.lua: counts"));
        Assert.StartsWith("ok    tests/cases_test.lua: a fresh start for each test", Line("ok    tests/cases_test.lua: a fresh"));
        Assert.Contains("tests/cases_test.lua:14: t.eq({ a = 1, b = { 2, 3 } }, { a = 1, b = { 2, 4 } }): got {a = 1, b = {2, 3}}, expected {a = 1, b = {2, 4}}", run.Stdout);
        Assert.Contains("the game failed: tests/cases_test.lua:18: boom in a click", run.Stdout);
        Assert.Contains("tests/cases_test.lua:24: no active object named 'Buton' (what can be clicked now: Button)", run.Stdout);
        Assert.Contains("tests/cases_test.lua:28: no log line with \"never printed\" within 2 s", run.Stdout);
        Assert.Contains("tests/cases_test.lua:38: no active object named 'Clcks' (what shows a text now: Clicks, Label)", run.Stdout);
        Assert.Contains("FAIL  tests/top_test.lua: (its tests could not be listed)", run.Stdout);
        Assert.Contains("tests/top_test.lua:2: the game does not run while zel test lists the tests, and the top of this file uses host.zel.proj.Game.sceneName", run.Stdout);
        Assert.Contains("      | Cases: hello", run.Stdout);       // the game's log under a failure
        // The output ends with a line break, so Split leaves an empty last entry; the summary is
        // the last entry that is not empty.
        Assert.Equal("3 passed, 6 failed", lines.Last(l => l.Length > 0));

        var suites = XDocument.Load(report).Root!;
        Assert.Equal(("9", "6"), ((string)suites.Attribute("tests")!, (string)suites.Attribute("failures")!));
        var failed = suites.Descendants("testcase").Single(c => (string)c.Attribute("name")! == "a missing object is named");
        Assert.Equal("tests/cases_test.lua", (string)failed.Attribute("classname")!);
        Assert.Contains("no active object named 'Buton'", (string)failed.Element("failure")!.Attribute("message")!);

        // A pattern picks tests by "file: name".
        var picked = ZelProcess.Run("test", game, "fresh start");
        // The exit code is 0 although top_test.lua still lies in the folder: with a pattern that
        // picks one test, the file that cannot be listed does not fail the run.
        Assert.True(picked.ExitCode == 0, picked.Stdout);
        Assert.Contains("testing Cases: 1 test of 3 files", picked.Stdout);
        Assert.EndsWith("1 passed, 0 failed\n", picked.Stdout);
    }

    /// <summary>
    /// Infinity and NaN get their own cases because a plain check for a value above 0 lets infinity
    /// through, and NaN makes every ordering comparison false. In the third case C# turns the
    /// double backslash into one, so Lua reads \t and the scene's name holds a real tab.
    /// </summary>
    [Theory]
    [InlineData("{ timeout = math.huge }", "a test's timeout is seconds of game time above 0")]
    [InlineData("{ timeout = 0/0 }", "a test's timeout is seconds of game time above 0")]
    [InlineData("{ scene = 'Main\\tMenu' }", "a test's scene is the name of a scene, in one line")]
    public void Options_a_test_cannot_run_with_fail_its_file_in_one_line(string options, string expected)
    {
        using var dir = new TempFolder();
        var game = Path.Combine(dir.Path, "Options");
        Assert.Equal(0, ZelProcess.Run("new", game).ExitCode);
        File.WriteAllText(Path.Combine(game, "tests", "odd_test.lua"), $"local t = require 'zel.test'\nt.test('odd', {options}, function() end)\n");

        var run = ZelProcess.Run("test", game);

        Assert.True(run.ExitCode == 1, run.Stdout + run.Stderr);
        // A mistake in a test file is a test result and belongs on standard output; standard error
        // must stay empty.
        Assert.Equal("", run.Stderr);
        Assert.Contains("FAIL  tests/odd_test.lua: (its tests could not be listed)", run.Stdout);
        Assert.Contains("tests/odd_test.lua:2: " + expected, run.Stdout);
    }

    /// <summary>
    /// Both waits are far beyond the timeout of 1 s: 1 &lt;&lt; 40 is 1,099,511,627,776 frames, too
    /// many for a 32-bit integer, and 1e9 seconds is over thirty years. The run must end at the
    /// timeout, not overflow or wait.
    /// </summary>
    [Theory]
    [InlineData("t.frames(1 << 40)")]
    [InlineData("t.seconds(1e9)")]
    public void A_wait_longer_than_the_tests_timeout_ends_at_the_timeout(string wait)
    {
        using var dir = new TempFolder();
        var game = Path.Combine(dir.Path, "Long");
        Assert.Equal(0, ZelProcess.Run("new", game).ExitCode);
        // The doubled braces come out as single ones in an interpolated string, so Lua sees the
        // table { timeout = 1 }, while {wait} is replaced by the case's call.
        File.WriteAllText(Path.Combine(game, "tests", "long_test.lua"), $"local t = require 'zel.test'\nt.test('long', {{ timeout = 1 }}, function() {wait} end)\n");

        var run = ZelProcess.Run("test", game);

        Assert.True(run.ExitCode == 1, run.Stdout + run.Stderr);
        Assert.Equal("", run.Stderr);
        Assert.Contains("the test ran past its timeout, 1 s of game time", run.Stdout);
    }

    // Lua that never lets a frame run is stopped by the host's limit on one call, and the failure names the line
    // where it ran: in the test, in a game function the test calls, in the game's gameUpdate during t.frames.
    [Theory]
    [InlineData("while true do end", "tests/loop_test.lua:4: the test ran past its timeout", "tests/loop_test.lua:4: in function <tests/loop_test.lua:3>")]
    [InlineData("spin()", "game:{spin}: the test ran past its timeout", "tests/loop_test.lua:4: in function <tests/loop_test.lua:3>")]
    [InlineData("spinInUpdate = true t.frames(5)", "the game failed: game:{update}: the game ran past its timeout", "game:{update}: in function 'gameUpdate'")]
    public void A_loop_that_never_ends_fails_at_its_own_line_and_the_next_test_runs_in_a_fresh_game(string body, string failure, string frame)
    {
        using var dir = new TempFolder();
        var game = Path.Combine(dir.Path, "Loops");
        Assert.Equal(0, ZelProcess.Run("new", game).ExitCode);
        var script = Path.Combine(game, "scripts", "game.lua");
        // Two ways to hang are added to the game's own script: gameUpdate loops once a test sets
        // spinInUpdate, and spin loops when it is called. Each loop sits on a single line, so the
        // place where it is stopped is known.
        var code = File.ReadAllText(script).Replace("function gameUpdate()\n", "function gameUpdate()\n    if spinInUpdate then while true do end end\n")
            + "\nfunction spin()\n    local n = 0\n    while true do n = n + 1 end\nend\n";
        // Replace returns the text unchanged when it finds no match, so this makes sure that
        // gameUpdate really got its loop. Without it, a change in the script zel new makes would
        // show up only as a puzzling failure further down.
        Assert.Contains("spinInUpdate", code);
        File.WriteAllText(script, code);
        var lines = code.Split('\n');
        // The line numbers are looked up in the changed script, so they follow whatever zel new
        // writes. FindIndex counts from 0 and Lua from 1, hence the + 1; Placed then puts the
        // numbers where {spin} and {update} stand in the expected texts.
        string LineOf(string text) => (Array.FindIndex(lines, l => l.Contains(text, StringComparison.Ordinal)) + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        string Placed(string text) => text.Replace("{spin}", LineOf("n = n + 1")).Replace("{update}", LineOf("if spinInUpdate"));
        File.WriteAllText(Path.Combine(game, "tests", "loop_test.lua"), $$"""
            local t = require 'zel.test'

            t.test('loops', function()
                {{body}}
            end)

            t.test('the next test starts a fresh game', function()
                t.frames(2)
                t.eq(spinInUpdate, nil)
                t.eq(t.text('Clicks'), 'Clicks: 0 (saved)')
            end)
            """);

        // The pattern matches the file's name, which leaves out the example test of the new game
        // and makes the summary 1 passed, 1 failed.
        var run = ZelProcess.Run("test", game, "loop_test");

        Assert.True(run.ExitCode == 1, run.Stdout + run.Stderr);
        Assert.Contains("FAIL  tests/loop_test.lua: loops", run.Stdout);
        Assert.Contains("      " + Placed(failure) + ", 10 s of Lua ", run.Stdout);
        Assert.Contains("(a loop that never ends?)\n      stack traceback:\n", run.Stdout);
        Assert.Contains("\n      \t" + Placed(frame) + "\n", run.Stdout);
        // The stack traceback shows the maker's own lines, with no frames from the test library.
        Assert.DoesNotContain("zel/test.lua", run.Stdout);
        Assert.Contains("ok    tests/loop_test.lua: the next test starts a fresh game", run.Stdout);
        Assert.EndsWith("1 passed, 1 failed\n", run.Stdout);
    }

    [Fact]
    public void A_host_error_that_a_script_raises_in_a_listener_fails_the_test_naming_the_scripts_line()
    {
        using var dir = new TempFolder();
        var game = Path.Combine(dir.Path, "HostError");
        Assert.Equal(0, ZelProcess.Run("new", game).ExitCode);
        File.WriteAllText(Path.Combine(game, "tests", "host_test.lua"), """
            local t = require 'zel.test'
            local util = require 'zel.util'
            t.test('in a click', function()
                t.find('Button'):GetComponent(util.typeof(host.Zel.Engine.UI.Button)).OnClick:AddListener(function()
                    host.System.MathF.Round(1.5, 100)
                end)
                t.click('Button')
                t.frames(2)
            end)
            """);

        var run = ZelProcess.Run("test", game);

        Assert.True(run.ExitCode == 1, run.Stdout + run.Stderr);
        Assert.Contains("the game failed: tests/host_test.lua:5: ArgumentOutOfRangeException: Rounding digits", run.Stdout);
        Assert.Contains("tests/host_test.lua:5: in function <tests/host_test.lua:4>", run.Stdout);
        Assert.DoesNotContain(" at System.", run.Stdout);
    }

    [Fact]
    public void A_hidden_object_a_test_reaches_for_is_named_with_its_path()
    {
        using var dir = new TempFolder();
        var game = Path.Combine(dir.Path, "Hidden");
        Assert.Equal(0, ZelProcess.Run("new", game).ExitCode);
        // This replaces the example test of the new game, so the hidden button is the only test
        // that runs.
        File.WriteAllText(Path.Combine(game, "tests", "game_test.lua"), """
            local t = require 'zel.test'
            t.test('a hidden button', function()
                t.find('Button'):SetActive(false)
                t.click('Button')
            end)
            """);

        var run = ZelProcess.Run("test", game);

        Assert.True(run.ExitCode == 1, run.Stdout + run.Stderr);
        Assert.Contains("'Button' is not active (Main/Canvas/Button is there, hidden)", run.Stdout);
    }

    /// <summary>
    /// XML 1.0 allows neither U+0007, which Lua's \7 gives, nor U+FFFF. The raw C# string passes
    /// both escapes on untouched, and Lua makes the characters.
    /// </summary>
    [Fact]
    public void The_report_keeps_a_test_whose_name_and_failure_hold_characters_XML_cannot()
    {
        using var dir = new TempFolder();
        var game = Path.Combine(dir.Path, "Odd");
        Assert.Equal(0, ZelProcess.Run("new", game).ExitCode);
        File.WriteAllText(Path.Combine(game, "tests", "game_test.lua"), """
            local t = require 'zel.test'
            t.test('a bell \7 in its name', function() t.fail('a bell \7 and a \u{FFFF} in its failure') end)
            """);
        var report = Path.Combine(dir.Path, "report.xml");

        var run = ZelProcess.Run("test", game, "--junit", report);

        Assert.True(run.ExitCode == 1, run.Stdout + run.Stderr);
        Assert.Equal("", run.Stderr);
        // Loading is a check in itself, as XDocument throws on a character that XML forbids. The
        // characters are dropped and not replaced, so the spaces on both sides meet: "a bell  in
        // its name" has two.
        var failed = XDocument.Load(report).Root!.Descendants("testcase").Single();
        Assert.Equal("a bell  in its name", (string)failed.Attribute("name")!);
        Assert.Contains("a bell  and a  in its failure", (string)failed.Element("failure")!.Attribute("message")!);
    }

    /// <summary>
    /// The runs depend on their order: the first has no stored picture, fails and leaves
    /// start.actual.png; the second stores the frame and removes that file; the third passes
    /// against it. Only then is the scene changed, so that the fourth run fails because of the new
    /// colour alone.
    /// </summary>
    [Fact]
    public void A_picture_is_stored_on_request_then_holds_the_frame_to_it_and_a_changed_frame_leaves_its_diff()
    {
        using var dir = new TempFolder();
        var game = Path.Combine(dir.Path, "Shots");
        Assert.Equal(0, ZelProcess.Run("new", game).ExitCode);
        File.WriteAllText(Path.Combine(game, "tests", "game_test.lua"), """
            local t = require 'zel.test'
            t.test('the first screen', function()
                t.frames(1)
                t.picture('start', { tolerance = 4 })
            end)
            """);
        var pictures = Path.Combine(game, "tests", "pictures");

        var missing = ZelProcess.Run("test", game);
        Assert.Equal(1, missing.ExitCode);
        Assert.Contains("no stored picture tests/pictures/start.png", missing.Stdout);
        Assert.True(File.Exists(Path.Combine(pictures, "start.actual.png")));

        var stored = ZelProcess.Run("test", game, "--update-pictures");
        Assert.True(stored.ExitCode == 0, stored.Stdout);
        Assert.Contains("stored tests/pictures/start.png", stored.Stdout);
        Assert.False(File.Exists(Path.Combine(pictures, "start.actual.png")), "the failure's picture stays after the frame was stored");
        Assert.Equal(0, ZelProcess.Run("test", game).ExitCode);

        // The button turns from orange to green: its pixels differ, the rest of the frame does not.
        var scene = Path.Combine(game, "scenes", "Main.json");
        File.WriteAllText(scene, File.ReadAllText(scene).Replace("#e07a1fff", "#20c040ff"));
        var changed = ZelProcess.Run("test", game);
        Assert.Equal(1, changed.ExitCode);
        Assert.Contains("the frame differs from tests/pictures/start.png", changed.Stdout);
        var (w, h, diff) = PngCodec.Decode(File.ReadAllBytes(Path.Combine(pictures, "start.diff.png")));
        // Counts the pixels in pure magenta, red 255, green 0 and blue 255, which is how the diff
        // marks a difference. The right and bottom bounds are not included. A pixel takes four
        // bytes, row after row: at a width of 960, pixel (380, 430) starts at (430 * 960 + 380) *
        // 4 = 1,652,720.
        int Marked(int x0, int y0, int x1, int y1)
        {
            int n = 0;
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                    if (diff[(y * w + x) * 4] == 255 && diff[(y * w + x) * 4 + 1] == 0 && diff[(y * w + x) * 4 + 2] == 255) n++;
            return n;
        }
        // The rectangle around the button holds 200 x 60 = 12,000 pixels, of which more than 5,000
        // must be marked. The top 300 rows must have no mark, which shows that the diff points at
        // the change and not at the whole frame.
        Assert.True(Marked(380, 430, 580, 490) > 5000, "the button's pixels are not marked in the diff");
        Assert.Equal(0, Marked(0, 0, w, 300));
        Assert.Equal((960, 540), (w, h));
    }

    [Fact]
    public async Task An_answer_from_another_thread_lands_in_the_next_frame_however_fast_the_frames_go()
    {
        // A server that takes a third of a second: thousands of manual-clock frames, unless each frame waits for it.
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system choose a free port. The real address is known only once the
        // server has started, so Urls is read after StartAsync.
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        await using var server = builder.Build();
        server.MapGet("/slow", async () => { await Task.Delay(300); return "slow hello"; });
        await server.StartAsync();
        var url = server.Urls.First() + "/slow";

        using var dir = new TempFolder();
        var game = Path.Combine(dir.Path, "Slow");
        Assert.Equal(0, ZelProcess.Run("new", game).ExitCode);
        // The Lua test waits a single frame and then expects the answer. The error callback writes
        // into got as well, so a failed request shows its reason in the comparison instead of a
        // bare nil.
        File.WriteAllText(Path.Combine(game, "tests", "game_test.lua"), $$"""
            local t = require 'zel.test'
            t.test('a slow answer', function()
                local got
                host.zel.proj.HttpUtil.wwwGet('{{url}}', function(text) got = text end, function(e) got = 'failed: ' .. e end)
                t.frames(1)
                t.eq(got, 'slow hello')
            end)
            """);
        var run = ZelProcess.Run("test", game);
        Assert.True(run.ExitCode == 0, run.Stdout);
    }

    [Fact]
    public void The_samples_tests_pass_and_its_build_leaves_them_out()
    {
        using var game = new SampleCopy();
        var run = ZelProcess.Run("test", game.Game);
        Assert.True(run.ExitCode == 0, run.Stdout + run.Stderr);
        // One passing line for each file is asked for, so a file that was skipped would be
        // noticed, which the check for FAIL alone would not do.
        foreach (var file in new[] { "login_test.lua", "round_test.lua", "gameover_test.lua" })
            Assert.Contains($"ok    tests/{file}: ", run.Stdout);
        Assert.DoesNotContain("FAIL", run.Stdout);

        var built = Path.Combine(game.Game, ".zel", "build");
        Assert.False(Directory.Exists(Path.Combine(built, "tests")), "the tests went into the built game");
        // EnumerateFiles throws when the folder does not exist, so this line also proves that
        // there is a built game; the check before it would pass without one.
        Assert.DoesNotContain(Directory.EnumerateFiles(built, "*", SearchOption.AllDirectories), f => f.EndsWith(".png", StringComparison.Ordinal) && f.Contains("pictures"));
    }
}
