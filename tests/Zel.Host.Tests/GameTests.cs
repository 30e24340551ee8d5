/*
 * Exercises the static Game facade over a host's whole life: starting Lua, entering and loading
 * scenes, messages, tasks, updates, restart and quit. Most tests build a HostScene from a small
 * script and compare either its trace, to which the script functions append, or the console lines.
 * Creating a HostScene already starts the scene Main and runs one frame. Game and LuaLoader hold
 * static state, so one scene is disposed before another is created.
 */
using System.Collections;
using System.Text.RegularExpressions;
using zel.proj;

namespace HostTests;

public sealed class GameTests
{
    [Fact]
    public void The_first_scene_starts_lua_and_the_first_update_runs_in_the_same_frame()
    {
        using var scene = new HostScene(Scripts.Game(Scripts.TracingGame));
        Assert.Equal("init;enter;update;late;", scene.Trace);
        Assert.True(GameInit.isInitFlag);
        Assert.Equal("Main", Game.sceneName);
        Assert.Same(scene.Root!.Transform, Game.rootTrans);
        Assert.NotNull(GTimer.instance);
        Assert.False(scene.Engine.Engine.Input.MultiTouchEnabled);
        Assert.Equal(60, scene.Engine.Engine.TargetFrameRate);
        // The seven-digit fraction is optional because a TimeSpan in its default format leaves it
        // out for whole seconds.
        var time = @"\d\d:\d\d:\d\d(\.\d{7})?";
        Assert.Contains("luaLoader init", scene.Log.Lines);
        Assert.Contains(scene.Log.Lines, l => Regex.IsMatch(l, @"^\[\[\[-----Load script ab time:" + time + @"-----\]\]\]$"));
        Assert.Contains(scene.Log.Lines, l => Regex.IsMatch(l, @"^------\[\[\[---------------------------------Load game script time:" + time + @"--------------\]\]\]$"));
    }

    [Fact]
    public void A_later_scene_entry_only_enters_and_pause_reaches_the_scripts()
    {
        using var scene = new HostScene(Scripts.Game(Scripts.TracingGame));
        scene.StartScene("Battle");
        scene.Engine.Engine.SetPaused(true);
        // There is one init for two scenes: the second start adds only enter and a frame's update
        // and late. The pause call arrives without a further frame.
        Assert.Equal("init;enter;update;late;enter;update;late;pause true;", scene.Trace);
        Assert.Equal("Battle", Game.sceneName);
    }

    [Fact]
    public void Restarting_lua_runs_init_without_enter_calls_back_last_and_reads_the_new_bundle()
    {
        using var scene = new HostScene(Scripts.Game("require 'ui.view'\n" + Scripts.TracingGame, ("view", "version = 1")));
        Assert.Equal(1L, scene.Eval("version"));
        // The new bundle goes to the persistent folder, which is preferred to the one the scene
        // started with, as the log line checked at the end confirms.
        HostScene.WriteScripts(scene.Persistent, Scripts.Game("require 'ui.view'\n" + Scripts.TracingGame, ("view", "version = 2")));
        var order = new List<string>();
        // The callback stores the trace at the moment it runs. Exactly "init;" shows a fresh
        // environment, since the old entries are gone, with init finished before the callback and
        // no enter.
        Game.luaGameStart(false, () => order.Add(scene.Trace));
        Assert.Equal(new[] { "init;" }, order);
        Assert.Equal(2L, scene.Eval("version"));
        Assert.Contains("----------PPPPPersistent data use: script.data", scene.Log.Lines);
    }

    [Fact]
    public void Messages_reach_gameCsMsg_at_once_and_are_dropped_without_it()
    {
        // The inner block disposes the silent scene before the next one starts. Its script has no
        // gameCsMsg, so the message vanishes without an error.
        using (var silent = new HostScene(Scripts.Game("trace = ''")))
        {
            Game.sendMsgL(MSG_L_DEF.LOGIN_TIP + "hello");
            Assert.Equal("", silent.Trace);
        }
        using var scene = new HostScene(Scripts.Game(Scripts.TracingGame));
        // A message is one string with its text appended to the constant, which already carries
        // the separator, so the script receives cs_login_version|yes.
        Game.sendMsgL(MSG_L_DEF.LOGIN_VERSION + "yes");
        Assert.EndsWith("msg cs_login_version|yes;", scene.Trace);
    }

    [Fact]
    public void SetSConfigDic_replaces_the_table_or_logs_and_keeps_it()
    {
        using var scene = new HostScene(Scripts.Game("trace = ''"));
        Game.setSConfigDic("{\"a__server\":\"http://127.0.0.1:8000\"}");
        Assert.Equal(new Dictionary<string, string> { ["a__server"] = "http://127.0.0.1:8000" }, Game.serverConfigDic);
        Assert.Contains("setSConfigDic success", scene.Log.Lines);
        var before = Game.serverConfigDic;
        // Three kinds of bad input: text that is not JSON, an array instead of an object, and a
        // value that is not a string. Each must leave the very same dictionary in place.
        foreach (var bad in new[] { "not json", "[\"a\"]", "{\"n\":1}" })
        {
            Game.setSConfigDic(bad);
            Assert.Same(before, Game.serverConfigDic);
        }
        // The prefix is 21 characters long, so a longer line shows that a reason follows it.
        Assert.Equal(3, scene.Log.Lines.Count(l => l.StartsWith("setSConfigDic failed:", StringComparison.Ordinal) && l.Length > 21));
        Assert.Equal("http://127.0.0.1:8000", scene.Eval("host.zel.proj.Game.serverConfigDic['a__server']"));
    }

    [Fact]
    public void Tasks_end_with_their_scene_and_lua_tables_run_as_tasks()
    {
        // MoveNext returns true while more steps remain: makeTask(3) gives true, true, false and
        // so ends after three steps, although five frames run.
        using var scene = new HostScene(Scripts.Game("""
            steps = 0
            function makeTask(n)
              return { MoveNext = function(self) steps = steps + 1; return steps < n end }
            end
            """));
        int hostSteps = 0;
        Game.runCoroutine(Forever(() => hostSteps++));
        LuaLoader.luaenv!.DoString("host.zel.proj.Game.runCoroutine(makeTask(3))");
        scene.Engine.Frames(5);
        Assert.Equal(3L, scene.Eval("steps"));
        // One step runs as soon as the task is started and one more in each of the five frames,
        // which makes six.
        Assert.Equal(6, hostSteps);
        // Starting another scene ends the endless task, so the count stays at six over the frames
        // that follow.
        scene.StartScene("Next");
        scene.Engine.Frames(3);
        Assert.Equal(6, hostSteps);

        // A table that cannot step is refused at the call, not at its first step.
        var refused = Assert.ThrowsAny<Exception>(() => LuaLoader.luaenv!.DoString("host.zel.proj.Game.runCoroutine({})"));
        Assert.Contains("bad argument #1 to 'zel.proj.Game.runCoroutine' (table with a MoveNext function expected, got table)", refused.Message);

        static IEnumerator Forever(Action step) { while (true) { step(); yield return null; } }
    }

    [Fact]
    public void Quit_runs_gameExit_before_disposing_lua_and_resets_the_start_flag()
    {
        // Disposed in the finally block and not by a using, because the assertions after it look
        // at the state left behind. The host is fetched beforehand for the same reason.
        var scene = new HostScene(Scripts.Game(Scripts.TracingGame));
        var host = scene.Host;
        try
        {
            LuaLoader.luaenv!.DoString("host.zel.proj.Game.quitApp()");
            Assert.True(scene.Engine.Engine.QuitRequested);
            // The start flag is cleared by the quit request itself, before the engine is torn
            // down.
            Assert.False(GameInit.isInitFlag);
        }
        finally { scene.Dispose(); }
        Assert.Contains("gameExit ran", scene.Log.Lines);
        Assert.Null(LuaLoader.luaenv);
        Assert.Null(host.Scene.Name);
        Assert.Null(host.Scripts.UpdateFunction);
    }

    [Fact]
    public void The_update_calls_reach_the_update_flow_from_the_scripts()
    {
        using var scene = new HostScene(Scripts.Game(Scripts.TracingGame));
        Assert.Equal(false, scene.Eval("host.zel.proj.GameConfig.NEED_CHECK_UPDATE"));
        // With no update under way the progress reads as complete, so a script's progress bar
        // would not wait for a download that never comes.
        Assert.Equal(1.0, scene.Eval("host.zel.proj.Game.getUpdateProgress()"));
        var early = Assert.ThrowsAny<Exception>(() => LuaLoader.luaenv!.DoString("host.zel.proj.Game.startVersionUpdate()"));
        Assert.Contains("nothing to download", early.Message);

        // Without update checking no version file named a live update server: the check fails like any request and says no.
        LuaLoader.luaenv!.DoString("host.zel.proj.Game.checkVersionUpdate()");
        // The request fails off the main thread, so frames run until the answer has been passed to
        // the scripts.
        scene.Engine.FramesUntil(() => scene.Trace.Contains("msg cs_login_need_update|no;"));
        Assert.Contains(scene.Log.Lines, l => l.StartsWith("url: ") && l.EndsWith("version.txt; tag: serverDownloadVersionInfo"));
    }

    [Fact]
    public void The_scene_scale_is_the_screen_aspect_taken_once()
    {
        using var scene = new HostScene(Scripts.Game("trace = ''"));
        // Compared to five decimals because the value goes through Lua, where a number is a
        // double.
        Assert.Equal((double)GameConfig.SCENE_SCALE, Convert.ToDouble(scene.Eval("host.zel.proj.GameConfig.SCENE_SCALE")), 5);
        Assert.Equal("Main", scene.Eval("host.zel.proj.GameConfig.FIRST_SCENE_NAME"));
        Assert.Equal(false, scene.Eval("host.zel.proj.GameConfig.isEditor"));
    }

    [Fact]
    public void A_scene_load_reports_progress_until_the_new_scene_is_entered()
    {
        using var scene = new HostScene(Scripts.Game(Scripts.TracingGame));
        Directory.CreateDirectory(scene.ScenesFolder);
        // The SceneMono component in the file is what announces the scene to the host; its
        // sceneName becomes Game.sceneName.
        File.WriteAllText(Path.Combine(scene.ScenesFolder, "Battle.json"),
            """{ "objects": [ { "name": "Battle", "components": [ { "type": "SceneMono", "sceneName": "Battle" } ] } ] }""");
        // With no load running, progress reads 1 and the loading flag is false. The same pair must
        // come back once the load is over.
        Assert.Equal((1f, false), (Game.getLoadScenePro(), Game.isLoadingScene()));
        LuaLoader.luaenv!.DoString("host.zel.proj.Game.loadScene('Battle')");
        Assert.True(Game.isLoadingScene());
        scene.Engine.FramesUntil(() => Game.sceneName == "Battle");
        scene.Engine.Frame();
        Assert.Equal("Battle", Game.sceneName);
        Assert.Equal((1f, false), (Game.getLoadScenePro(), Game.isLoadingScene()));
        // The two enters belong to Main and Battle; Lua itself was started only once.
        Assert.Equal(2, Regex.Matches(scene.Trace, "enter;").Count);
        Assert.Single(Regex.Matches(scene.Trace, "init;"));

        // No file exists for this scene. The load still has to end, with a logged failure, and the
        // current scene stays Battle.
        Game.loadScene("Nowhere");
        scene.Engine.FramesUntil(() => !Game.isLoadingScene());
        Assert.False(Game.isLoadingScene());
        Assert.Contains(scene.Log.Lines, l => l.StartsWith("loadScene failed:", StringComparison.Ordinal));
        Assert.Equal("Battle", Game.sceneName);
    }

    /// <summary>
    /// Both calls end the running environment from inside one of its own functions, the first by
    /// closing it and the second by starting another in its place.
    /// </summary>
    [Theory]
    [InlineData("host.zel.proj.LuaLoader.exit()")]
    [InlineData("host.zel.proj.LuaLoader.initAsync(nil)")]
    public void A_script_that_ends_its_own_environment_stops_the_entry_calls_with_one_line(string misuse)
    {
        // With two dollar signs the raw string inserts only {{misuse}} and leaves single braces to
        // Lua. The frame run on creation logs update 1, and the next frame logs update 2 and ends
        // the environment.
        using var scene = new HostScene(Scripts.Game($$"""
            local frames = 0
            function gameUpdate()
                frames = frames + 1
                host.zel.proj.GameLog.setLog('update ' .. frames)
                if frames == 2 then {{misuse}} end
            end
            function gameLateUpdate() end
            function gamePause() end
            """));
        // Ten frames, a pause change and a message all try to reach the dead scripts. Together
        // they may log the explanation only once, and no ObjectDisposedException may surface.
        scene.Engine.Frames(10);
        scene.Engine.Engine.SetPaused(true);
        scene.Engine.Engine.SetPaused(false); // a paused engine runs no frame: the restart below needs it running
        Game.sendMsgL(MSG_L_DEF.LOGIN_TIP + "after");

        Assert.Equal(["update 1", "update 2"], scene.Log.Lines.Where(l => l.StartsWith("update ")));
        Assert.Single(scene.Log.Lines, l => l.Contains("ended or replaced without Game.luaGameStart"));
        Assert.DoesNotContain(scene.Log.Lines, l => l.Contains(nameof(ObjectDisposedException)));

        // The facade's own restart brings the scripts back.
        Game.luaGameStart(true, null);
        // The restart loads the scripts anew, so their local counter begins at 0 and the last
        // update line is update 1 again.
        scene.Engine.Frame();
        Assert.Equal("update 1", scene.Log.Lines.Last(l => l.StartsWith("update ")));
    }

    [Fact]
    public void Closing_the_window_takes_the_whole_quit_path()
    {
        var scene = new HostScene(Scripts.Game(Scripts.TracingGame));
        var host = scene.Host;
        try
        {
            scene.Engine.Backend.RequestClose();
            // Run normally loops until quit; the frame limit keeps the test from hanging if the
            // close request were not honoured.
            scene.Engine.Engine.Run(maxFrames: 10);
        }
        finally { scene.Dispose(); }
        Assert.Contains("gameExit ran", scene.Log.Lines);
        Assert.Null(LuaLoader.luaenv);
        // The start-up state is reset along with the scripts, so it no longer counts as done after
        // the quit.
        Assert.False(host.StartUp.Done);
    }

    [Fact]
    public void A_failing_gameExit_still_disposes_lua()
    {
        var scene = new HostScene(Scripts.Game("function gameExit() error('exit broke') end"));
        // Dispose must not throw although the script's gameExit does: the error is logged and the
        // Lua environment is still released.
        scene.Dispose();
        Assert.Contains(scene.Log.Lines, l => l.Contains("exit broke"));
        Assert.Null(LuaLoader.luaenv);
    }
}
