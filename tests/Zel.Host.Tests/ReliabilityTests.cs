using zel.proj;

namespace HostTests;

/// <summary>A script that raises at each entry point: the error is logged and delivered, and the frames go on.</summary>
public sealed class ReliabilityTests
{
    private const string Receiver = """
        msgs = 0; lates = 0; lastMsg = ''
        function gameCsMsg(m) msgs = msgs + 1; lastMsg = m end
        function gameLateUpdate() lates = lates + 1 end

        """;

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
            """, "5", "gameCsMsg failed while receiving a Lua error" },
        { "the entry chunk", Receiver + "error('entry broke')", "0", "SceneMono.Start on 'Main' failed" },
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
        if ((long)expected > 0)
        {
            Assert.StartsWith(MSG_L_DEF.LUA_ERROR, (string)scene.Eval("lastMsg")!);
            Assert.Equal((long)frames, Convert.ToInt64(scene.Eval("lates")));
        }
        else Assert.Null(Game.lGameLateUpdate);
    }
}
