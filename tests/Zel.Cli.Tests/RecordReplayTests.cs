/*
 * Drives zel run --record and zel replay as separate processes and compares what the two print,
 * draw and return. A test usually makes a game, records it with DrivenGame or a fixed number of
 * frames, then changes something the replay must do without or notice: the server, the scripts,
 * the game's folder or the record's bytes. Success is exit code 0 with the recorded lines again; a
 * refusal or a divergence is exit code 1 with its reason on the error stream. RecordOfTheNewGame
 * and Reinflated supply the plain and the damaged records, and TokenServer an answer that cannot
 * be guessed.
 */
using System.IO.Compression;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Logging;
using Zel.Engine.Tests;

namespace Zel.Cli.Tests;

/// <summary><c>zel run --record</c> and <c>zel replay</c>: a run played again from its record alone, frame by frame.</summary>
public class RecordReplayTests
{
    // A game that takes in one of each kind of outside input: a random draw, a web answer, the persistent folder, a key
    // and the clock, and prints what it got.
    private const string GameScript = """
        local Engine = host.Zel.Engine
        local visits = tonumber(Engine.Prefs.GetString('visits', '0'))
        function gameInit()
            print('R: random ' .. math.random(1, 1000000000))
            print('R: visits ' .. visits)
            Engine.Prefs.SetString('visits', tostring(visits + 1))
            host.zel.proj.HttpUtil.wwwGet('$URL', function(text) print('R: answer ' .. text) end, function(e) print('R: failed ' .. e) end)
        end
        function gameEnterScene() end
        function gameUpdate()
            local input = Engine.Engine.Current.Input
            if input:WasKeyPressed(Engine.Key.Space) then
                print('R: space at frame ' .. Engine.FrameTime.FrameCount .. ', time ' .. os.time() .. ', clock ' .. string.format('%.3f', os.clock()))
            end
            local logo = Engine.SceneObject.Find('Main/Canvas/Logo')
            if logo then logo.Transform.AnchoredPosition = { x = input.MousePosition.x - 480, y = 0 } end
        end
        function gameLateUpdate() end
        function gameFixedUpdate() end
        function gamePause(paused) end
        function gameExit() print('R: bye') end
        function gameCsMsg(msg) end
        """;

    /// <summary>
    /// The record has to supply the random draw, the web answer, the saved visits and the clock by
    /// itself: by the time of the replay the server is disposed and the folder has moved on.
    /// </summary>
    [Fact]
    public async Task A_replay_without_the_server_reproduces_the_runs_lines_and_its_last_frame()
    {
        using var dir = new TempFolder();
        string game, record, runShot;
        string[] runLines;
        int frames;
        // The block ends the server's life before the first replay, so a request that really went
        // out would print a failure line instead of the token.
        await using (var server = await TokenServer.Start())
        {
            game = MakeGame(dir, server.Url);
            record = Path.Combine(dir.Path, "run.zelrec");
            runShot = Path.Combine(dir.Path, "run.png");
            var persistent = Path.Combine(dir.Path, "data");
            Directory.CreateDirectory(persistent);
            // Saved before the run, so that the script reads 3 and writes 4. A replay that read
            // the live folder would print 4 and fail the comparison of lines.
            File.WriteAllText(Path.Combine(persistent, "prefs.json"), "{\"visits\": \"3\"}");
            using var run = new DrivenGame(["run", game, "--headless", "--persistent", persistent, "--record", record, "--screenshot", runShot]);
            run.WaitFor("^R: answer token-");
            // The script places the logo at the mouse's x less 480, here 220, so the last frame's
            // picture depends on recorded mouse input too.
            run.Send("move 700 200");
            run.Send("key Space");
            run.WaitFor("^R: space at frame");
            Assert.Equal(0, run.Quit());
            // The number of frames depends on how long the driven run took, so it is read from the
            // run's own closing line and used below to name the last frame.
            frames = int.Parse(System.Text.RegularExpressions.Regex.Match(run.Output, "recorded (\\d+) frames").Groups[1].Value);
            runLines = RLines(run.Output);
            Assert.Contains("R: visits 3", runLines);
        }

        // The server is gone, and the persistent folder says 4 visits now: the replay has the record's answer and folder.
        var shot = Path.Combine(dir.Path, "replay.png");
        // Stopping at the last recorded frame gives a picture to set beside the one the run took
        // at its end. The files are compared byte by byte, which leaves no room for a small drift.
        var replay = ZelProcess.Run("replay", record, "--screenshot-at", frames.ToString(), "--screenshot", shot);
        Assert.True(replay.ExitCode == 0, replay.Stdout + replay.Stderr);
        Assert.Contains($"zel: frame {frames} written to {shot}", replay.Stdout);
        Assert.Equal(File.ReadAllBytes(runShot), File.ReadAllBytes(shot));

        // A second replay, with no frame to write, goes through to the end. This is the one that
        // must report the full count and the matching log and scene.
        var whole = ZelProcess.Run("replay", record);
        Assert.True(whole.ExitCode == 0, whole.Stdout + whole.Stderr);
        Assert.Equal(runLines, RLines(whole.Stdout));
        Assert.Contains($"replayed {frames} of {frames} frames", whole.Stdout);
        Assert.Contains("the same log and scene as the recording, frame by frame", whole.Stdout);
    }

    /// <summary>
    /// Changed scripts do not stop a replay from starting: it says that they differ, plays on, and
    /// fails at the first frame whose result is another one.
    /// </summary>
    [Fact]
    public async Task A_replay_of_changed_scripts_names_the_frame_where_it_takes_another_way()
    {
        using var dir = new TempFolder();
        await using var server = await TokenServer.Start();
        var game = MakeGame(dir, server.Url);
        var record = Path.Combine(dir.Path, "run.zelrec");
        int pressedAt;
        using (var run = new DrivenGame(["run", game, "--headless", "--persistent", Path.Combine(dir.Path, "data"), "--record", record]))
        {
            run.WaitFor("^R: answer");
            // Puts half a second of frames between the answer and the key. The replay must get
            // through these without a complaint, although the scripts have already changed.
            run.Send("wait 0.5");
            run.WaitFor("^zel: waited");
            run.Send("key Space");
            // The script prints the frame in which it saw the key, and that is the frame the
            // divergence must name.
            pressedAt = int.Parse(run.WaitFor("^R: space at frame (\\d+)").Groups[1].Value);
            Assert.Equal(0, run.Quit());
        }

        // The same game, but a key press now moves the logo elsewhere: the scene differs in the frame of the key.
        var script = Path.Combine(game, "scripts", "game.lua");
        // Adds 1 to the logo's x in the frame of the key press and 0 in others. What is printed
        // stays the same, so the log cannot give the change away and the comparison of scenes has
        // to find it.
        File.WriteAllText(script, File.ReadAllText(script).Replace("x = input.MousePosition.x - 480", "x = input.MousePosition.x - 480 + (input:WasKeyPressed(Engine.Key.Space) and 1 or 0)"));
        var replay = ZelProcess.Run("replay", record);

        Assert.Equal(1, replay.ExitCode);
        Assert.Contains("the game's scripts are not those of the recording", replay.Stdout);
        Assert.StartsWith($"zel: the replay diverged at frame {pressedAt} (", replay.Stderr);
        Assert.Contains("the scene differs from the recording's after it", replay.Stderr);
    }

    /// <summary>
    /// The same promise for the bundled sample, whose outside input comes over several connections
    /// rather than from one request.
    /// </summary>
    [Fact]
    public void The_samples_online_login_replays_without_its_servers()
    {
        using var dir = new TempFolder();
        var record = Path.Combine(dir.Path, "online.zelrec");
        string[] runLines;
        // The sample with its game server and update server in the process: the handshake, the enter request's
        // answer, the chat's push, the leaderboard and the avatar over HTTP all come from outside.
        using (var run = new DrivenGame(["run", "--headless", "--splash-time", "0", "--persistent", Path.Combine(dir.Path, "data"), "--record", record]))
        {
            run.WaitFor("^skidlane: screen login");
            // Presses the login screen's button at this point; the welcome and the leaderboard
            // waited for next come from the servers in answer.
            run.Send("click 480 362");
            run.WaitFor("^skidlane: server: welcome");
            run.WaitFor("^skidlane: leaderboard");
            Assert.Equal(0, run.Quit());
            runLines = SampleLines(run.Output);
        }
        // Makes sure that a line pushed by the chat server is among those compared. Without it the
        // run could have quit too early and the comparison would prove less.
        Assert.Contains(runLines, l => l.StartsWith("skidlane: chat server: guest", StringComparison.Ordinal));

        var replay = ZelProcess.Run("replay", record);

        Assert.True(replay.ExitCode == 0, replay.Stdout + replay.Stderr);
        Assert.Equal(runLines, SampleLines(replay.Stdout));
        // The run's servers announce that they listen; a replay that printed this would have
        // started them again.
        Assert.DoesNotContain("listening", replay.Stdout);
    }

    /// <summary>
    /// Input that comes from a real window system, namely key events, size changes and focus, must
    /// be in the record in a form that a replay without a display can use.
    /// </summary>
    [NeedsXInputFact("/usr/bin/xmessage")]
    public void A_window_run_with_keys_a_fullscreen_switch_and_a_lost_focus_replays_headless()
    {
        using var dir = new TempFolder();
        using var display = new PrivateDisplay();
        var game = Path.Combine(dir.Path, "Probe");
        Assert.Equal(0, ZelProcess.Run("new", game).ExitCode);
        // Appended to the starter's script, these definitions take the place of its gameUpdate and
        // gamePause, as a later global function of the same name does in Lua. Each line carries
        // its frame number, so a replay that is one frame off fails.
        File.AppendAllText(Path.Combine(game, "scripts", "game.lua"), """

            local E = host.Zel.Engine
            local input = E.Engine.Current.Input
            local w, h = 0, 0
            function gameUpdate()
                if E.Device.ScreenWidth ~= w or E.Device.ScreenHeight ~= h then
                    w, h = E.Device.ScreenWidth, E.Device.ScreenHeight
                    print('probe: size ' .. w .. 'x' .. h .. ' at ' .. E.FrameTime.FrameCount)
                end
                if input:WasKeyPressed(E.Key.Space) then print('probe: space at ' .. E.FrameTime.FrameCount) end
                if input:WasKeyPressed(E.Key.F) then E.Device.Fullscreen = not E.Device.Fullscreen end
            end
            function gamePause(paused) print('probe: pause ' .. tostring(paused) .. ' at ' .. E.FrameTime.FrameCount) end
            """);
        var record = Path.Combine(dir.Path, "window.zelrec");
        string[] runLines;
        using (var run = new DrivenGame(["run", game, "--persistent", Path.Combine(dir.Path, "data"), "--record", record], display.Name))
        {
            run.WaitFor("^probe: size 960x540");
            var window = XTools.FindWindow(display.Name, "^Probe$");
            // Keys sent by xdotool go to the focused window, and --sync waits until the focus has
            // moved.
            XTools.XDoTool(display.Name, "windowfocus", "--sync", window);
            XTools.XDoTool(display.Name, "key", "space");
            run.WaitFor("^probe: space");
            // Waiting for each new size before the next key keeps the two switches apart: 960x540,
            // then 1280x720, then back.
            XTools.XDoTool(display.Name, "key", "f");
            run.WaitFor("^probe: size 1280x720");
            XTools.XDoTool(display.Name, "key", "f");
            run.WaitFor("^probe: size 960x540");
            // A second window takes the focus, which pauses the game. It stays open until the
            // pause has been printed and is closed at the end of the block, before the focus is
            // given back.
            using (XTools.Start(display.Name, "xmessage", "-geometry", "300x80+1000+600", "another window"))
            {
                XTools.XDoTool(display.Name, "windowfocus", "--sync", XTools.FindWindow(display.Name, "^xmessage$"));
                run.WaitFor("^probe: pause true");
            }
            XTools.XDoTool(display.Name, "windowfocus", "--sync", window);
            run.WaitFor("^probe: pause false");
            Assert.Equal(0, run.Quit());
            runLines = run.Output.Split('\n').Where(l => l.StartsWith("probe: ", StringComparison.Ordinal)).ToArray();
        }

        // Run with no display at hand, so a replay that tried to open the window again could not
        // pass.
        var replay = ZelProcess.RunWithoutDisplay("replay", record);

        Assert.True(replay.ExitCode == 0, replay.Stdout + replay.Stderr);
        Assert.Equal(runLines, replay.Stdout.Split('\n').Where(l => l.StartsWith("probe: ", StringComparison.Ordinal)).ToArray());
    }

    /// <summary>
    /// Keeps the sample's own lines in their order and drops what zel adds, which differs between a
    /// run and a replay.
    /// </summary>
    private static string[] SampleLines(string output) =>
        output.Split('\n').Where(l => l.StartsWith("skidlane: ", StringComparison.Ordinal)).ToArray();

    /// <summary>
    /// One row for each way to spoil a record: a name for the test list, a function from the good
    /// bytes to the bad ones, and a part of the message expected. Byte 6 is the version, right
    /// after the six letters of ZELREC. The two file names are both ten characters long, as
    /// Reinflated needs. The good record has 30 frames, so a frame put in before the end is met as
    /// frame 31.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Damages => new()
    {
        { "not a record", _ => Encoding.UTF8.GetBytes("a shopping list, not a record"), "not a Zel record" },
        { "another version", bytes => { var b = bytes.ToArray(); b[6] = 9; return b; }, "a record of version 9; this zel reads version 1" },
        { "a file name that leaves the folder", bytes => Reinflated(bytes, "prefs.json", "../evil.js"), "the record is damaged in its header: a persistent file named \"../evil.js\"" },
        { "a frame count that lies", bytes => Reinflated(bytes, null, null, lieAboutFrames: true), "its end counts other frames than it holds" },
        { "a frame without its input", bytes => Reinflated(bytes, null, null, lieAboutFrames: true, frameWithoutInput: true), "at frame 31: a frame without its input" },
    };

    /// <summary>
    /// The first parameter names the case in the test list and is not used. Whatever the damage,
    /// the answer has one form: exit code 1 and a single line that starts with the record's path.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_record_is_refused_in_one_line_and_nothing_is_written_for_it(string _, Func<byte[], byte[]> damage, string expected)
    {
        using var dir = new TempFolder();
        var record = RecordOfTheNewGame(dir);
        // The damaged record lies one folder down, so that ../evil.js, taken from there, would be
        // the very path the last assertion looks at.
        var damaged = Path.Combine(dir.Path, "inner", "damaged.zelrec");
        Directory.CreateDirectory(Path.GetDirectoryName(damaged)!);
        File.WriteAllBytes(damaged, damage(File.ReadAllBytes(record)));

        var replay = ZelProcess.Run("replay", damaged);

        Assert.Equal(1, replay.ExitCode);
        Assert.Single(replay.Stderr.TrimEnd('\n').Split('\n'));
        Assert.StartsWith("zel: " + damaged + ": ", replay.Stderr);
        Assert.Contains(expected, replay.Stderr);
        Assert.False(File.Exists(Path.Combine(dir.Path, "evil.js")));
    }

    /// <summary>
    /// Two messages for two situations: a folder named on the command line is reported as it was
    /// typed, while a missing recorded folder comes with a hint on how to name another.
    /// </summary>
    [Fact]
    public void A_missing_game_folder_is_named_in_one_line_the_one_given_or_else_the_recorded_one()
    {
        using var dir = new TempFolder();
        var record = RecordOfTheNewGame(dir);
        var mistyped = Path.Combine(dir.Path, "Plian");

        // Runs while the recorded folder is still there, which shows that a mistyped name is not
        // quietly replaced by the recorded one. The folder is moved away only after this.
        var given = ZelProcess.Run("replay", record, mistyped);
        Directory.Move(Path.Combine(dir.Path, "Plain"), Path.Combine(dir.Path, "Moved"));
        var recorded = ZelProcess.Run("replay", record);

        Assert.Equal((1, $"zel: {mistyped}: game folder not found\n"), (given.ExitCode, given.Stderr));
        Assert.Equal(1, recorded.ExitCode);
        Assert.Equal($"zel: {record}: the recorded game's folder {Path.Combine(dir.Path, "Plain")} is not there; name the game: zel replay {record} GAME\n", recorded.Stderr);
    }

    /// <summary>
    /// A record without its end is still of use: the replay exits with 0, plays the frames it can
    /// read and says that the record stops early.
    /// </summary>
    [Fact]
    public void A_record_cut_short_by_a_killed_run_replays_as_far_as_it_goes()
    {
        using var dir = new TempFolder();
        var record = RecordOfTheNewGame(dir, frames: 180);
        var bytes = File.ReadAllBytes(record);
        var cut = Path.Combine(dir.Path, "cut.zelrec");
        // Keeps the first two thirds, so 3000 bytes become 2000. The cut falls inside the
        // compressed part, and the 180 frames give it enough length for whole frames to remain
        // before the cut.
        File.WriteAllBytes(cut, bytes[..(bytes.Length * 2 / 3)]);

        var replay = ZelProcess.Run("replay", cut);

        Assert.True(replay.ExitCode == 0, replay.Stdout + replay.Stderr);
        Assert.Matches("replayed \\d+ of \\d+ frames", replay.Stdout);
        Assert.Contains("the record ends early (its run did not end it)", replay.Stdout);
    }

    /// <summary>
    /// Quick taps must stay apart in the record: three presses give three lines, each with its
    /// frame number, and the replay must give the same three.
    /// </summary>
    [Fact]
    public void Pad_taps_in_consecutive_frames_all_replay()
    {
        using var dir = new TempFolder();
        var game = Path.Combine(dir.Path, "Pad");
        Assert.Equal(0, ZelProcess.Run("new", game).ExitCode);
        var script = Path.Combine(game, "scripts", "game.lua");
        // Puts the check at the head of the starter's gameUpdate and leaves the rest of the
        // function as it is. It uses the script's own Engine variable.
        File.WriteAllText(script, File.ReadAllText(script).Replace("function gameUpdate()", """
            function gameUpdate()
                if Engine.Engine.Current.Input:WasGamepadButtonPressed(0, Engine.GamepadButton.A) then print('R: tap at frame ' .. Engine.FrameTime.FrameCount) end
            """));
        var record = Path.Combine(dir.Path, "pad.zelrec");
        string[] runLines;
        using (var run = new DrivenGame(["run", game, "--headless", "--persistent", Path.Combine(dir.Path, "data"), "--record", record]))
        {
            run.Send("pad connect 0");
            // Sent as one text of three lines, so that the presses reach the game together instead
            // of a round trip apart.
            run.Send("pad press 0 A\npad press 0 A\npad press 0 A");
            run.WaitFor("^R: tap at frame");
            // The wait above ends at the first tap; this gives the other two time to be played and
            // printed before the game is told to quit.
            run.Send("wait 0.2");
            run.WaitFor("^zel: waited");
            Assert.Equal(0, run.Quit());
            runLines = RLines(run.Output);
        }
        Assert.Equal(3, runLines.Length);

        var replay = ZelProcess.Run("replay", record);

        Assert.True(replay.ExitCode == 0, replay.Stdout + replay.Stderr);
        Assert.Equal(runLines, RLines(replay.Stdout));
    }

    /// <summary>
    /// A game that ends earlier than its recording has diverged, even if nothing it printed or drew
    /// was different up to then.
    /// </summary>
    [Fact]
    public void A_replay_whose_game_quits_before_the_frame_to_write_diverges_there_and_writes_none()
    {
        using var dir = new TempFolder();
        var record = RecordOfTheNewGame(dir, frames: 60);
        // The game now quits, quietly, at its 20th frame: nothing of its log or scene says so before the quit.
        var script = Path.Combine(dir.Path, "Plain", "scripts", "game.lua");
        // The second replacement removes the farewell line, so that the log does not differ before
        // the quit itself is noticed.
        File.WriteAllText(script, File.ReadAllText(script)
            .Replace("function gameUpdate()", "function gameUpdate()\n    if Engine.FrameTime.FrameCount == 20 then Engine.Engine.Current:Quit() end")
            .Replace("print('Plain: bye')", ""));
        var shot = Path.Combine(dir.Path, "frame40.png");

        // Frame 40 lies between the quit at 20 and the recording's end at 60, so it is never
        // reached and no picture may be written.
        var replay = ZelProcess.Run("replay", record, "--screenshot-at", "40", "--screenshot", shot);

        Assert.Equal(1, replay.ExitCode);
        Assert.Contains("the game quit in this frame, and the recording goes on to frame 60", replay.Stderr);
        Assert.False(File.Exists(shot));
    }

    /// <summary>
    /// The folder's content goes into the record, hence a limit on its size, checked before the
    /// game starts and before a record file is made.
    /// </summary>
    [Fact]
    public void A_persistent_folder_larger_than_a_record_keeps_is_refused_before_the_run_in_one_line()
    {
        using var dir = new TempFolder();
        var game = Path.Combine(dir.Path, "Big");
        Assert.Equal(0, ZelProcess.Run("new", game).ExitCode);
        var persistent = Path.Combine(dir.Path, "data");
        Directory.CreateDirectory(persistent);
        // 3 GiB, far above the 256 MB limit. The L matters: 3 << 30 in 32 bits would come out
        // negative.
        using (var big = File.Create(Path.Combine(persistent, "video.bin"))) big.SetLength(3L << 30);  // sparse: no disk used
        var record = Path.Combine(dir.Path, "big.zelrec");

        var run = ZelProcess.Run("run", game, "--headless", "--frames", "5", "--persistent", persistent, "--record", record);

        Assert.Equal(1, run.ExitCode);
        Assert.Equal($"zel: {persistent}: the persistent folder holds more than 256 MB, more than a record keeps; run with --persistent and a smaller one\n", run.Stderr);
        Assert.False(File.Exists(record));
    }

    /// <summary>
    /// The failure comes while the record is being started, and what was already written must be
    /// taken away again.
    /// </summary>
    [NeedsSmallDiskFact]
    public void A_record_that_cannot_begin_on_a_full_disk_ends_in_one_line_and_leaves_no_file()
    {
        using var dir = new TempFolder();
        using var disk = new SmallDisk();
        var game = Path.Combine(dir.Path, "Full");
        Assert.Equal(0, ZelProcess.Run("new", game).ExitCode);
        var persistent = Path.Combine(dir.Path, "data");
        Directory.CreateDirectory(persistent);
        // Random bytes do not shrink when compressed, so four times the disk's size cannot fit on
        // it. The folder itself is on the ordinary disk; the record alone goes to the small one.
        File.WriteAllBytes(Path.Combine(persistent, "noise.bin"), RandomNumberGenerator.GetBytes(4 * SmallDisk.Size));

        var run = ZelProcess.Run("run", game, "--headless", "--frames", "5", "--persistent", persistent, "--record", disk.File("full.zelrec"));

        Assert.Equal(1, run.ExitCode);
        Assert.Single(run.Stderr.TrimEnd('\n').Split('\n'));
        Assert.Contains("No space left on device", run.Stderr);
        Assert.Empty(Directory.GetFileSystemEntries(disk.Path));
    }

    /// <summary>
    /// A character outside the basic plane is a pair of UTF-16 units, and half a pair does not
    /// survive being written as UTF-8. The recorded and the replayed line must still count as the
    /// same.
    /// </summary>
    [Fact]
    public void A_long_log_line_cut_beside_a_two_unit_character_replays_as_it_was_recorded()
    {
        using var dir = new TempFolder();
        var game = Path.Combine(dir.Path, "Long");
        Assert.Equal(0, ZelProcess.Run("new", game).ExitCode);
        // 2^18 - 1 letters, then a character of two UTF-16 units, where a record cuts a line that long.
        var script = Path.Combine(game, "scripts", "game.lua");
        // The letters fill units 1 to 262143, so the pair takes 262144 and 262145 and a cut after
        // 2^18 units falls between its halves. The doubled backslash leaves the escape for Lua to
        // read.
        File.WriteAllText(script, File.ReadAllText(script).Replace("function gameInit()", "function gameInit()\n    print(string.rep('a', 262143) .. '\\u{1F600}')"));
        var record = Path.Combine(dir.Path, "long.zelrec");
        var run = ZelProcess.Run("run", game, "--headless", "--frames", "10", "--persistent", Path.Combine(dir.Path, "data"), "--record", record);
        Assert.True(run.ExitCode == 0, run.Stderr);

        var replay = ZelProcess.Run("replay", record);

        Assert.True(replay.ExitCode == 0, replay.Stderr);
        Assert.Contains("the same log and scene as the recording, frame by frame", replay.Stdout);
    }

    /// <summary>
    /// The script's own lines, in order and without a carriage return, so that output read in two
    /// ways compares equal.
    /// </summary>
    private static string[] RLines(string output) =>
        output.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.StartsWith("R: ", StringComparison.Ordinal)).ToArray();

    /// <summary>
    /// Makes a starter game and replaces its whole script by GameScript, with the server's address
    /// put in for $URL. The port differs from run to run, so it cannot stand in the script itself.
    /// </summary>
    private static string MakeGame(TempFolder dir, string url)
    {
        var game = Path.Combine(dir.Path, "Recorded");
        Assert.Equal(0, ZelProcess.Run("new", game).ExitCode);
        File.WriteAllText(Path.Combine(game, "scripts", "game.lua"), GameScript.Replace("$URL", url));
        return game;
    }

    // The new game's own record, with a prefs.json in its persistent folder, over a number of frames.
    private static string RecordOfTheNewGame(TempFolder dir, int frames = 30)
    {
        // The folder names Plain and data are relied on by the callers: tests move or edit Plain
        // afterwards, and the prefs.json saved here is the name that one kind of damage looks for
        // in the record.
        var game = Path.Combine(dir.Path, "Plain");
        Assert.Equal(0, ZelProcess.Run("new", game).ExitCode);
        var persistent = Path.Combine(dir.Path, "data");
        Directory.CreateDirectory(persistent);
        File.WriteAllText(Path.Combine(persistent, "prefs.json"), "{\"clicks\": \"2\"}");
        var record = Path.Combine(dir.Path, "plain.zelrec");
        var run = ZelProcess.Run("run", game, "--headless", "--frames", frames.ToString(), "--persistent", persistent, "--record", record);
        Assert.True(run.ExitCode == 0, run.Stderr);
        return record;
    }

    // The record inflated, changed (a text replaced by one of the same length, a frame with nothing in it before the
    // end, or the end's frame count), and deflated again.
    private static byte[] Reinflated(byte[] record, string? from, string? to, bool lieAboutFrames = false, bool frameWithoutInput = false)
    {
        const int Start = 7; // "ZELREC" and the version
        using var inflated = new MemoryStream();
        // The first seven bytes are not compressed and are skipped; the rest is one deflate
        // stream, opened up so that its content can be changed at known places.
        using (var inflate = new DeflateStream(new MemoryStream(record, Start, record.Length - Start), CompressionMode.Decompress)) inflate.CopyTo(inflated);
        var content = inflated.ToArray();
        if (from != null)
        {
            var at = content.AsSpan().IndexOf(Encoding.UTF8.GetBytes(from));
            Assert.True(at >= 0, $"\"{from}\" is not in the record");
            // Written over the old text in place. With equal lengths the bytes after it stay where
            // they were, so the name is the one thing changed.
            Encoding.UTF8.GetBytes(to!).CopyTo(content, at);
        }
        // The end takes five bytes, its tag and a count of four, so the lone tag goes in just
        // before them.
        if (frameWithoutInput) content = [.. content[..^5], 3, .. content[^5..]];  // a frame's tag before the end's
        if (lieAboutFrames) content[^4]++;  // the end's count, the last four bytes
        using var output = new MemoryStream();
        output.Write(record, 0, Start);
        // The block closes the compressor before the bytes are taken, as its last part is written
        // out on closing; leaveOpen keeps the memory stream usable meanwhile.
        using (var deflate = new DeflateStream(output, CompressionLevel.Optimal, leaveOpen: true)) deflate.Write(content);
        return output.ToArray();
    }

    /// <summary>Answers every request with a token it never gave before: a replay can only have it from its record.</summary>
    private sealed class TokenServer : IAsyncDisposable
    {
        private readonly WebApplication _app;

        /// <summary>
        /// Private, because starting is asynchronous and a constructor cannot wait for it: Start
        /// hands out a server that already listens.
        /// </summary>
        private TokenServer(WebApplication app) => _app = app;

        /// <summary>
        /// Holds the real port once the server has started, which is why it is read from the
        /// running application.
        /// </summary>
        public string Url => _app.Urls.First() + "/token";

        public static async Task<TokenServer> Start()
        {
            var builder = WebApplication.CreateSlimBuilder();
            builder.Logging.ClearProviders();
            // Port 0 lets the system choose a free one, so tests running side by side do not
            // collide, and the loopback address keeps the server on this machine.
            builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
            var app = builder.Build();
            app.MapGet("/token", () => "token-" + Guid.NewGuid().ToString("N"));
            await app.StartAsync();
            return new TokenServer(app);
        }

        /// <summary>
        /// Stops the server as well, which the first test counts on before it replays.
        /// </summary>
        public async ValueTask DisposeAsync() => await _app.DisposeAsync();
    }
}
