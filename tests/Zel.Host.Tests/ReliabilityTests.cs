/*
 * Runs small Lua games that raise at an entry point, or close the environment they are running in,
 * and checks that the host carries on. Two tables of scripts feed two theories, which start the
 * scene, advance some frames, then read the log and the Lua state. StartScene already takes one
 * frame, so Frames(4) ends at five and Frames(3) at four; the expected counts rest on that.
 */
using zel.proj;

namespace HostTests;

/// <summary>A script that raises at each entry point: the error is logged and delivered, and the frames go on.</summary>
public sealed class ReliabilityTests
{
    /// <summary>
    /// Goes before the game's own code, so that msgs exists and reads 0 even when the entry chunk
    /// raises right after it.
    /// </summary>
    private const string Receiver = """
        msgs = 0; lates = 0; lastMsg = ''
        function gameCsMsg(m) msgs = msgs + 1; lastMsg = m end
        function gameLateUpdate() lates = lates + 1 end

        """;

    /// <summary>
    /// The count is a Lua expression because the callback's is not fixed: "calls &gt;= 4 and calls"
    /// gives the number from four upwards, otherwise false, which fails the check for a long. A
    /// receiver that raises still counts 5, so its own error is not sent back to it.
    /// </summary>
    public static TheoryData<string, string, string, string> EntryPoints => new()
    {
        // where it raises, the game script, number of "cs_lua_error|" messages over five frames (a Lua expression), a line the log must show
        { "gameUpdate", Receiver + "function gameUpdate() error('update broke') end", "5", "SceneMono.Update on 'Main' failed" },
        { "a callback", Receiver + """
            calls = 0
            local runner = host.Zel.Engine.SceneObject('runner'):AddComponent(host.zel.proj.Coroutine_Runner)
            function gameUpdate() runner:YieldAndCallback(nil, function() calls = calls + 1; error('callback broke') end) end
            """, "calls >= 4 and calls", "Coroutine_Runner.task step" },
        { "gameCsMsg receiving an error", """
            msgs = 0; lates = 0; lastMsg = ''
            function gameCsMsg(m) msgs = msgs + 1; lastMsg = m; error('receiver broke') end
            function gameLateUpdate() lates = lates + 1 end
            function gameUpdate() error('update broke') end
            """, "5", "receiver broke" },
        { "the entry chunk", Receiver + "error('entry broke')", "0", "SceneMono.Start on 'Main' failed" },
        { "a missing module", Receiver + "function gameUpdate() require 'ui.gone' end", "5", "module 'ui.gone' not found" },
        { "a runaway update", Receiver + """
            host.zel.proj.LuaLoader.luaenv.CallTimeLimit = host.System.TimeSpan.FromMilliseconds(50)
            function gameUpdate() while true do end end
            """, "5", "ran for more than 0.05 s" },
    };

    [Theory]
    [MemberData(nameof(EntryPoints))]
    public void A_raising_script_is_logged_delivered_and_the_frames_go_on(string where, string game, string messages, string logged)
    {
        using var scene = new HostScene(Scripts.Game(game), start: false);
        scene.StartScene("Main");
        scene.Engine.Frames(4);
        var frames = scene.Engine.Engine.Time.FrameCount;
        Assert.Equal(5, frames);
        Assert.True(scene.Log.Has(logged), $"{where}: no log line '{logged}'");
        var expected = LuaLoader.luaenv!.DoString("return " + messages)[0];
        Assert.IsType<long>(expected);
        Assert.Equal(expected, scene.Eval("msgs"));
        // Zero belongs to the failed entry chunk: gameLateUpdate was defined in Lua by then, yet
        // the host must not hold it.
        if ((long)expected > 0)
        {
            Assert.StartsWith(MSG_L_DEF.LUA_ERROR, (string)scene.Eval("lastMsg")!);
            Assert.Equal((long)frames, Convert.ToInt64(scene.Eval("lates")));
        }
        else Assert.Null(scene.Host.Scripts.LateUpdateFunction);
    }

    /// <summary>
    /// Allocating after the closing call keeps the script using its environment, so closing it at
    /// once would break the rest of the call. A restart runs the game script again, which restarts
    /// in the next frame too: 1 start + 4 frames = 5.
    /// </summary>
    public static TheoryData<string, string, int> ClosingCalls => new()
    {
        // a script that ends its own environment from inside a call (and allocates after it), how many
        // starts of Lua the log shows after four frames
        { "a restart from gameUpdate", """
            function gameUpdate() host.zel.proj.Game.luaGameStart(false, nil); garbage = {} for i = 1, 1000 do garbage[i] = {} end end
            """, 5 },
        { "a quit from gameUpdate", """
            function gameUpdate() host.zel.proj.Game.OnApplicationQuit(); garbage = {} for i = 1, 1000 do garbage[i] = {} end end
            """, 1 },
        { "a restart from gameCsMsg receiving an error", """
            function gameCsMsg(m) host.zel.proj.Game.luaGameStart(false, nil) end
            function gameUpdate() error('ask for a restart') end
            """, 5 },
    };

    [Theory]
    [MemberData(nameof(ClosingCalls))]
    public void A_script_that_ends_its_own_environment_finishes_its_call_first(string where, string game, int starts)
    {
        using var scene = new HostScene(Scripts.Game(game), start: false);
        scene.StartScene("Main");
        scene.Engine.Frames(3);
        Assert.Equal(4, scene.Engine.Engine.Time.FrameCount);
        Assert.True(starts == scene.Log.Lines.Count(l => l == "luaLoader init"), where);
        // A single start is the quit row, which leaves no environment; after restarts the newest
        // one must still compute.
        if (starts == 1) Assert.Null(LuaLoader.luaenv);
        else Assert.Equal(2L, LuaLoader.luaenv!.DoString("return 1 + 1")[0]);
        Assert.DoesNotContain(scene.Log.Lines, l => l.Contains("ObjectDisposedException", StringComparison.Ordinal));
    }
}
