/*
 * Checks what survives and what changes when a running game's scripts, data, art or scene are
 * edited. The tests start a LiveGame, run some frames, change files through its helpers, then
 * compare the printed lines with state read from Lua or the scene. Expected numbers count frames:
 * the constructor runs one and Frames adds the rest, while applying a change runs none. Many
 * edited sources are made with Replace, so a search text that no longer matches leaves the source
 * as it was. The last test alone goes through a file watcher.
 */
using zel.proj;
using Zel.Build;
using Zel.Engine;
using GameEngine = Zel.Engine.Engine;

namespace Zel.Cli.Tests;

/// <summary>
/// Live reload against a real game: a folder made by zel new with a module of its own, built by the builder,
/// run through the host on a headless engine with a manual clock; the tests edit its files and apply the changes
/// as the watcher would hand them over.
/// </summary>
[Collection(LiveGame.OneEngine)]
public sealed class LiveReloadTests
{
    /// <summary>
    /// Holds state in three places a reload could lose: plain fields of M, the table in M.made and
    /// the local calls, which describe() shows after its version label. The fifth line has to stay
    /// the one with describe(), because a test looks for a syntax error reported there.
    /// </summary>
    private const string Counter = """
        local M = { version = 1, ticks = 0 }
        M.made = {}                       -- an object the module made once: must survive reloads
        local calls = 0                   -- local state behind the functions
        function M.tick() M.ticks = M.ticks + 1; calls = calls + 1 end
        function M.describe() return 'v1 ' .. calls end
        return M
        """;

    /// <summary>
    /// Counts frames in updates and scene entries in entered, both globals that Eval can read.
    /// Running this chunk again would set updates to 0, so a count that carries on shows that the
    /// reload kept the live value.
    /// </summary>
    private const string Game = """
        local counter = require 'logic.counter'
        updates = 0
        function gameUpdate() updates = updates + 1; counter.tick() end
        function gameEnterScene() entered = (entered or 0) + 1 end
        """;

    [Fact]
    public void A_module_edited_three_times_with_a_syntax_error_between_ends_on_the_last_good_version_with_its_state()
    {
        using var game = new LiveGame(("scripts/logic/counter.lua", Counter), ("scripts/game.lua", Game));
        game.Frames(3);
        var made = game.Eval("require('logic.counter').made");

        game.Edit("scripts/logic/counter.lua", Counter.Replace("'v1 '", "'v2 '"));
        Assert.Contains("live: scripts/logic/counter.lua reloaded (logic.counter) in", game.LastLine);
        // Without the closing parenthesis the chunk does not compile, so v2 must stay in force,
        // with the four ticks of the constructor's frame and the three above.
        game.Edit("scripts/logic/counter.lua", Counter.Replace("function M.describe()", "function M.describe("));
        Assert.Contains("live: scripts/logic/counter.lua did not reload, the old code runs on: logic.counter:5:", game.LastLine);
        Assert.Equal("v2 4", game.Eval("require('logic.counter').describe()"));
        // Built from the first text again, not from the broken one. The version = 3 is there to
        // show that a field the live table already has keeps its value, 1.
        game.Edit("scripts/logic/counter.lua", Counter.Replace("'v1 '", "'v3 '").Replace("version = 1", "version = 3"));
        game.Frames(2);

        // The new function, the old state: the counted calls, the table's fields and the object it made.
        Assert.Equal("v3 6", game.Eval("require('logic.counter').describe()"));
        Assert.Equal(6L, game.Eval("require('logic.counter').ticks"));
        Assert.Equal(1L, game.Eval("require('logic.counter').version"));
        // Compares the reference, since a fresh empty table in its place would look alike.
        Assert.Same(made, game.Eval("require('logic.counter').made"));
        Assert.Single(game.Failures);
    }

    [Fact]
    public void A_local_that_only_a_local_helper_uses_keeps_its_value_while_the_helper_takes_its_new_code()
    {
        const string Spots = """
            local M = {}
            local spot = 1
            local function nextSpot() spot = spot + 1; return spot end
            function M.tick() return nextSpot() end
            return M
            """;
        using var game = new LiveGame(("scripts/logic/spots.lua", Spots), ("scripts/game.lua", "spots = require 'logic.spots'"));
        game.Eval("spots.tick() + spots.tick()");
        game.Edit("scripts/logic/spots.lua", Spots.Replace("spot + 1", "spot + 10"));
        // The two calls above took spot from 1 to 3, so the new helper gives 3 + 10 = 13; a local
        // reset to 1 would give 11.
        Assert.Equal(13L, game.Eval("spots.tick()"));
    }

    [Fact]
    public void A_changed_entry_function_runs_from_the_next_frame_its_counters_carry_on_and_a_failing_chunk_changes_nothing()
    {
        using var game = new LiveGame(("scripts/logic/counter.lua", Counter), ("scripts/game.lua", Game));
        game.Frames(4);
        game.Edit("scripts/game.lua", Game.Replace("updates = updates + 1", "updates = updates + 100"));
        game.Frames(1);
        // Five frames of adding 1, then one of adding 100. The scene is not entered again by a
        // script reload, so entered stays 1.
        Assert.Equal(105L, game.Eval("updates"));
        Assert.Equal(1L, game.Eval("entered"));

        // A chunk that fails half way puts back the globals it had already changed.
        game.Edit("scripts/game.lua", "function gameUpdate() updates = -1 end\nerror('half way')");
        Assert.Contains("did not reload, the old code runs on: game:2: half way", game.LastLine);
        game.Frames(1);
        // 105 + 100: the last good edit still runs, and neither the -1 nor a reset to 0 got
        // through.
        Assert.Equal(205L, game.Eval("updates"));
    }

    [Fact]
    public void A_deleted_module_stays_loaded_and_comes_back_when_re_added_and_a_renamed_file_or_folder_loads_by_its_new_name()
    {
        using var game = new LiveGame(("scripts/logic/counter.lua", Counter), ("scripts/game.lua", Game));
        game.Frames(2);

        game.Delete("scripts/logic/counter.lua");
        Assert.Contains("removed", game.LastLine);
        game.Frames(1);
        // Three frames before the delete and one after it: the loaded module goes on ticking
        // without its file.
        Assert.Equal(4L, game.Eval("require('logic.counter').ticks"));

        game.Edit("scripts/logic/counter.lua", Counter.Replace("'v1 '", "'back '"));
        Assert.Equal("back 4", game.Eval("require('logic.counter').describe()"));

        game.Rename("scripts/logic/counter.lua", "scripts/logic/tally.lua");
        // No script has required tally before, so its chunk runs from the start and calls is 0,
        // while counter below keeps its own 4.
        Assert.Equal("back 0", game.Eval("(function() local t = require('logic.tally'); return t.describe() end)()"));
        Assert.Equal("back 4", game.Eval("require('logic.counter').describe()"));

        // A renamed folder reports only itself: the files now in it are what changed.
        Directory.Move(game.Path("scripts/logic"), game.Path("scripts/core"));
        game.Apply("scripts/logic", "scripts/core");
        Assert.Contains("live: scripts/core/tally.lua reloaded (logic.tally) in", game.LastLine);
    }

    [Fact]
    public void A_changed_image_replaces_the_sprite_in_use_and_a_changed_current_scene_reloads_with_the_scripts_kept()
    {
        // A stub with an empty tick takes the place of the module, so this game needs no
        // counter.lua.
        using var game = new LiveGame(("scripts/game.lua", Game.Replace("local counter = require 'logic.counter'", "local counter = { tick = function() end }")));
        game.Frames(2);
        var image = SceneObject.Find("Main/Canvas/Logo")!.GetComponent<Zel.Engine.UI.Image>()!;
        Assert.Equal(64, image.Sprite!.Texture.Width);

        game.Write("bundles/art/logo.png", PngCodec.Encode(32, 32, new byte[32 * 32 * 4]));
        game.Apply("bundles/art/logo.png");
        Assert.Contains("live: bundles/art/logo.png reloaded (1 in use) in", game.LastLine);
        Assert.Equal(32, image.Sprite!.Texture.Width);


        // A bundle that comes and goes: nothing uses it, and its going is said as such.
        Directory.CreateDirectory(game.Path("bundles/extra"));
        game.Write("bundles/extra/dot.png", PngCodec.Encode(2, 2, new byte[2 * 2 * 4]));
        game.Apply("bundles/extra/dot.png");
        Assert.Contains("live: bundles/extra/dot.png reloaded (0 in use) in", game.LastLine);
        Directory.Delete(game.Path("bundles/extra"), recursive: true);
        game.Apply("bundles/extra", "bundles/extra/dot.png");
        Assert.Contains("live: bundles/extra/dot.png removed in", game.LastLine);

        var scene = File.ReadAllText(game.Path("scenes/Main.json")).Replace("\"name\": \"Main Camera\"", "\"name\": \"Extra\"");
        game.Edit("scenes/Main.json", scene);
        game.Frames(1);
        Assert.Contains("live: scenes/Main.json reloaded the current scene in", game.Lines[^1]);
        Assert.NotNull(SceneObject.Find("Extra"));
        // The start and the scene reload make two entries. The one frame since then takes updates
        // from 3 to 4; scripts started afresh would have shown 1.
        Assert.Equal(2L, game.Eval("entered"));
        Assert.Equal(4L, game.Eval("updates"));
    }

    [Fact]
    public void An_image_the_scripts_took_from_the_resource_manager_is_replaced_and_the_next_load_reads_the_new_bundle()
    {
        const string script = """
            local UI = host.Zel.Engine.UI
            local resources = host.zel.proj.ResourceManager.instance
            function gameEnterScene()
                local rt = UI.UIObjects.Create('Badge', host.Zel.Engine.SceneObject.Find('Main/Canvas').Transform)
                badge = rt.SceneObject:AddComponent(require('zel.util').typeof(UI.Image))
                badge.Sprite = resources:getSprite('art/logo')
            end
            function width() return resources:getSprite('art/logo').Texture.Width end
            """;
        using var game = new LiveGame(("scripts/game.lua", script));
        game.Frames(1);
        Assert.Equal(64L, game.Eval("badge.Sprite.Texture.Width"));

        game.Write("bundles/art/logo.png", PngCodec.Encode(16, 16, new byte[16 * 16 * 4]));
        game.Apply("bundles/art/logo.png");
        Assert.Contains("(2 in use)", game.LastLine);   // the scene's logo and the scripts' badge
        Assert.Equal(16L, game.Eval("badge.Sprite.Texture.Width"));
        // The badge above was changed in place; this asks the resource manager again, so a stale
        // cached sprite would show up here as 64.
        Assert.Equal(16L, game.Eval("width()"));
    }

    [Fact]
    public void A_module_whose_new_chunk_runs_away_is_stopped_by_the_call_time_limit_and_the_old_one_runs_on()
    {
        // The endless loop below holds up Apply until this limit stops it, so the limit sets how
        // long the test takes; ordinary calls into the scripts have to fit in it too.
        using var game = new LiveGame(TimeSpan.FromMilliseconds(200), ("scripts/logic/counter.lua", Counter), ("scripts/game.lua", Game));
        game.Edit("scripts/logic/counter.lua", "while true do end");
        Assert.True(game.LastLine.Contains("did not reload, the old code runs on: ") && game.LastLine.Contains("the call into Lua ran for more than"), game.LastLine);
        game.Frames(1);
        Assert.Equal("v1 2", game.Eval("require('logic.counter').describe()"));
    }

    [Fact]
    public void A_changed_data_file_of_the_scripts_is_read_anew()
    {
        using var game = new LiveGame(("scripts/game.lua", Game.Replace("local counter = require 'logic.counter'", "local counter = { tick = function() end }")),
            ("scripts/data/tuning.json", "{ \"speed\": 1 }"));
        Assert.Equal("{ \"speed\": 1 }", game.Eval("host.zel.proj.LuaLoader.getJsonString('data.tuning')"));
        game.Edit("scripts/data/tuning.json", "{ \"speed\": 2 }");
        Assert.Contains("live: scripts/data/tuning.json rebuilt in", game.LastLine);
        Assert.Equal("{ \"speed\": 2 }", game.Eval("host.zel.proj.LuaLoader.getJsonString('data.tuning')"));
    }

    [Fact]
    public void A_build_that_fails_keeps_the_game_running_and_says_why()
    {
        using var game = new LiveGame(("scripts/logic/counter.lua", Counter), ("scripts/game.lua", Game));
        game.Frames(1);
        game.Edit("scenes/Main.json", "{ \"objects\": [ { \"name\": ");
        Assert.Contains("Main.json", game.LastLine);
        Assert.EndsWith("the game runs on unchanged", game.LastLine);
        game.Frames(1);
        // One frame in the constructor, one before the failed build and one after it.
        Assert.Equal(3L, game.Eval("updates"));
    }

    [Fact]
    public void Scripts_that_did_not_start_start_once_fixed_and_an_editors_own_files_are_passed_over()
    {
        using var game = new LiveGame(("scripts/game.lua", "function gameUpdate( end"));
        game.Frames(1);
        // Swap, backup and temporary names that editors write beside the real file; none of them
        // may cause a reload or a line of output.
        game.Apply("scripts/.game.lua.swp", "scripts/game.lua~", "bundles/art/.logo.png.tmp");
        Assert.Empty(game.Lines);

        game.Edit("scripts/game.lua", "updates = 0\nfunction gameUpdate() updates = updates + 1 end");
        Assert.Contains("live: scripts/game.lua: the scripts started again in", game.LastLine);
        game.Frames(2);
        // The restart set updates to 0 and ran no frame itself, so two frames give 2.
        Assert.Equal(2L, game.Eval("updates"));
    }

    [Fact]
    public void The_watcher_hands_a_saved_file_to_the_next_frames()
    {
        using var game = new LiveGame(("scripts/logic/counter.lua", Counter), ("scripts/game.lua", Game));
        using var watcher = new SourceWatcher(game.Source, TimeSpan.FromMilliseconds(10));
        // A second reloader, which takes its changes from the watcher and, as a system of the
        // engine, applies them while frames run. The game's own reloader is told of nothing in
        // this test.
        var reloader = new LiveReloader(game.Source, game.Built, game.Output, watcher);
        game.Engine.AddSystem(reloader);
        game.Frames(1);

        // Write, not Edit, since Edit would apply the change itself and bypass the watcher.
        game.Write("scripts/logic/counter.lua", Counter.Replace("'v1 '", "'saved '"));
        // File events arrive in real time, whatever the manual clock says, so this waits on the
        // wall clock. On timeout the loop just ends and the assertion after it fails.
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (!game.Output.ToString().Contains("reloaded (logic.counter)") && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(5);
            game.Frames(1);
        }
        // The number after the label depends on how many turns the loop took, so the test compares
        // the label alone.
        Assert.StartsWith("saved ", (string)game.Eval("require('logic.counter').describe()")!);
    }
}
