/*
 * Checks the profiler overlay at three levels: on an engine inside the test process, in a headless
 * run of the zel program and in a real window. The in-process tests attach the overlay, step
 * frames and read its profiler, the text drawn and single pixels. The others drive a copy of the
 * sample to its login screen with --profiler and judge the panel from a screenshot. Opening the
 * overlay is what gives the engine a profiler and has the Lua environment time its scripts, and
 * closing it must take both away.
 */
using System.Text.RegularExpressions;
using zel.proj;
using Zel.Engine;
using GameEngine = Zel.Engine.Engine;

namespace Zel.Cli.Tests;

/// <summary>
/// xunit runs the tests of one collection one after another. These build engines in this process
/// and read the static LuaLoader.luaenv, so they must not run beside others that do the same.
/// </summary>
[Collection(LiveGame.OneEngine)]
public sealed class ProfilerOverlayTests
{
    // Each update spends a while in Lua, so that the scripts' share of a frame stands out.
    private const string BusyGame = """
        total = 0
        function gameUpdate()
            for i = 1, 600000 do total = total + i % 7 end
        end
        """;

    /// <summary>
    /// The colour of the scripts' part in the graph, which Columns looks for.
    /// </summary>
    private static readonly Color Lua = new(0.98f, 0.78f, 0.20f);

    /// <summary>
    /// Holds the key for one frame and releases it for another, so that a second call with the same
    /// key is a new press. A call therefore steps two frames.
    /// </summary>
    private static void Press(LiveGame game, Key key)
    {
        game.Backend.PressKey(key, true);
        game.Frames(1);
        game.Backend.PressKey(key, false);
        game.Frames(1);
    }

    [Fact]
    public void F3_shows_each_frames_parts_in_a_graph_and_in_numbers_and_closed_nothing_is_measured()
    {
        using var game = new LiveGame(("scripts/game.lua", BusyGame));
        var overlay = ProfilerOverlay.Attach(game.Engine);
        var env = LuaLoader.luaenv!;
        game.Frames(5);
        Assert.Null(game.Engine.Profiler);
        Assert.False(env.MeasuresScriptTime);

        Press(game, ProfilerOverlay.Toggle);
        game.Frames(30);
        Assert.True(overlay.IsOpen);
        var profiler = overlay.Profiler;
        Assert.Same(profiler, game.Engine.Profiler);
        // 30 frames come from the call above; the range leaves room for the two that Press steps.
        Assert.InRange(profiler.Count, 30, 32);
        var shares = new List<float>();
        for (int age = 0; age < 30; age++)
        {
            var f = profiler[age];
            Assert.True(f.DrawMs > 0 && f.UpdateMs > 0, $"frame {age}: update {f.UpdateMs} ms, drawing {f.DrawMs} ms");
            Assert.True(f.ScriptMs >= 0 && f.CollectorMs >= 0, $"frame {age}: scripts {f.ScriptMs} ms, collector {f.CollectorMs} ms");
            // The parts are measured within the interval; their float sum may pass it by a rounding (a frame with no wait).
            Assert.True(f.IntervalMs >= f.BusyMs - 0.001f, $"frame {age}: an interval of {f.IntervalMs} ms holds {f.BusyMs} ms of work");
            Assert.True(f.DrawCalls > 0);
            // The share is taken of the busy time, not of the interval, so that waiting between
            // frames does not water it down.
            shares.Add(f.ScriptMs / f.BusyMs);
        }
        // The scripts' loop is most of a frame's work (the middle frame's, so that a frame the machine stalled in counts little).
        shares.Sort();
        // Index 15 of 30 sorted shares is the upper of the two middle ones.
        Assert.True(shares[15] > 0.5f, $"the scripts took {shares[15]:P0} of the middle frame's work");
        // Age 0 is the newest frame, so its count must be the one the device holds for the last
        // frame drawn.
        Assert.Equal(game.Backend.GraphicsDevice.DrawCallsLastFrame, profiler[0].DrawCalls);

        var text = string.Join("\n", game.Backend.GraphicsDevice.TextLastFrame);
        Assert.Matches(@"\d+\.\d ms a frame, \d+ fps", text);
        var lua = Regex.Match(text, @"Lua (\d+\.\d\d) ms");
        Assert.True(lua.Success && double.Parse(lua.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) > 0, text);
        Assert.Contains($"{profiler[0].DrawCalls} draw calls", text);
        Assert.Contains($"{game.Engine.CountSceneObjects():#,0} objects", text);
        // The graph's bars stand on its bottom line (y = 116); the scripts' part is at their foot, tall enough to show
        // even when a stalled frame makes the graph's top 50 times the scripts' time.
        Assert.True(Columns(game, 115, 40) > 20, "the graph shows no scripts' part at its foot");

        // The same key closes it, and both effects of opening are checked again, now for their
        // absence, along with the text and the graph's colour.
        Press(game, ProfilerOverlay.Toggle);
        Assert.False(overlay.IsOpen);
        Assert.Null(game.Engine.Profiler);
        Assert.False(env.MeasuresScriptTime);
        Assert.DoesNotContain(game.Backend.GraphicsDevice.TextLastFrame, t => t.Contains("ms a frame"));
        Assert.Equal(0, Columns(game, 115, 40));
    }

    // Columns of the graph (x 16 to 256) whose pixel just above its bottom line is the scripts' colour.
    private static int Columns(LiveGame game, int y, int tolerance)
    {
        var g = game.Backend.GraphicsDevice;
        int count = 0;
        for (int x = 16; x < 256; x++)
        {
            var c = g.GetPixel(x, y);
            if (Math.Abs(c.R8 - Lua.R8) <= tolerance && Math.Abs(c.G8 - Lua.G8) <= tolerance && Math.Abs(c.B8 - Lua.B8) <= tolerance) count++;
        }
        return count;
    }

    [Fact]
    public void Open_it_allocates_nothing_from_one_frame_to_the_next()
    {
        // Time moves by Advance rather than by the machine's clock, so the frames measured are the
        // same in number and length on a slow machine.
        using var engine = new GameEngine(new HeadlessBackend(960, 540, manualClock: true)) { TargetFrameRate = 0 };
        for (int i = 0; i < 200; i++) new SceneObject("object " + i);
        var overlay = ProfilerOverlay.Attach(engine, open: true);
        var backend = (HeadlessBackend)engine.Backend;
        void Frames(int n)
        {
            for (int i = 0; i < n; i++) { backend.Advance(1.0 / 60); engine.Step(); }
        }
        // Past the first refreshes of its numbers, every buffer grown (the headless mixer's holds ten seconds of sound).
        Frames(900);

        // The 900 frames before this are 15 seconds of game time, past the mixer's ten; the 600
        // measured are 10 more. The counter covers the calling thread, the one that steps the
        // engine.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(600);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(0, overlay.Profiler[0].AllocatedBytes);
        Assert.Contains(backend.GraphicsDevice.TextLastFrame, t => t.Contains("200 objects"));
    }

    [Fact]
    public void A_headless_screenshot_of_a_run_with_profiler_shows_the_panel_over_the_top_left_corner_and_nothing_else()
    {
        using var game = new SampleCopy();
        string plain = Path.Combine(game.Root, "plain.png"), profiled = Path.Combine(game.Root, "profiled.png");
        // Two runs with the same waits, differing in the flag under test, so that a differing
        // pixel can be put down to the panel.
        foreach (var (shot, flags) in new[] { (plain, Array.Empty<string>()), (profiled, new[] { "--profiler" }) })
        {
            using var driven = new DrivenGame(["run", game.Game, "--headless", "--splash-time", "0", "--persistent", game.Persistent, .. flags], null);
            driven.WaitFor("^skidlane: screen login$");
            driven.Wait(SampleScreen.PopIn);
            driven.Shot(shot);
            Assert.Equal(0, driven.Quit());
        }
        var (w, h, a) = PngCodec.Decode(File.ReadAllBytes(plain));
        var (_, _, b) = PngCodec.Decode(File.ReadAllBytes(profiled));
        int inside = 0, outside = 0;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                bool differs = a[i] != b[i] || a[i + 1] != b[i + 1] || a[i + 2] != b[i + 2];
                if (!differs) continue;
                // The corner is 420 by 150, or 63,000 pixels, of which more than 20,000 must
                // differ; a single one beyond it fails the test.
                if (x < 420 && y < 150) inside++; else outside++;
            }
        Assert.Equal(0, outside);
        Assert.True(inside > 20_000, $"only {inside} pixels of the panel's corner differ");
        // The panel darkens what is under it.
        int at = (100 * w + 12) * 4;
        // Pixel (12, 100) lies in the panel. Its three channels together must be less than half of
        // what the plain run shows there.
        Assert.True(b[at] + b[at + 1] + b[at + 2] < (a[at] + a[at + 1] + a[at + 2]) / 2, "the panel is not over the game");
    }

    [NeedsXServerFact]
    public void In_a_window_the_panel_is_drawn_over_the_game_as_headless()
    {
        using var game = new SampleCopy();
        using var display = new PrivateDisplay();
        var shot = Path.Combine(game.Root, "window.png");
        using (var driven = new DrivenGame(["run", game.Game, "--splash-time", "0", "--persistent", game.Persistent, "--profiler"], display.Name))
        {
            driven.WaitFor("^skidlane: screen login$");
            driven.Wait(SampleScreen.PopIn);
            driven.Shot(shot);
            Assert.Equal(0, driven.Quit());
        }
        var (w, _, rgba) = PngCodec.Decode(File.ReadAllBytes(shot));
        // Red, green and blue together, from 0 for black to 765 for white.
        int Sum(int x, int y) => rgba[(y * w + x) * 4] + rgba[(y * w + x) * 4 + 1] + rgba[(y * w + x) * 4 + 2];
        Assert.True(Sum(12, 100) < 120, $"the panel's corner is ({Sum(12, 100)} in all), not dark");
        // The headline's letters, light on the panel.
        int ink = 0;
        for (int y = 14; y < 30; y++)
            for (int x = 16; x < 300; x++) if (Sum(x, y) > 500) ink++;
        Assert.True(ink > 100, $"only {ink} light pixels where the headline is");
    }
}
