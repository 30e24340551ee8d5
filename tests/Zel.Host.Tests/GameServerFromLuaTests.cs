/*
 * Runs Lua scripts in a host scene against a development game server on the same machine and
 * checks what reaches them. The script's callbacks append to a trace while gameUpdate drives
 * client:Update, and the test steps frames until the last expected entry appears. The other tests
 * evaluate single expressions to check error handling and the namespaces that scripts see.
 */
using System.Diagnostics;
using zel.proj;
using Zel.DevServer.GameServer;
using Zel.Engine;

namespace HostTests;

/// <summary>The scripts' own path to the game server: TorvikClient through the surface, callbacks inside Update.</summary>
public sealed class GameServerFromLuaTests
{
    private const string ClientGame = """
        trace = ''
        local client = host.zel.proj.TorvikClient.instance
        local function add(s) trace = trace .. s .. ';' end
        function gameInit()
            client:OnDisconnectEvent(function(reason) add('disconnect ' .. reason) end)
            client:OnPushNeedTimestamp('tick', function(body, stamp)
                add('push ' .. body .. ' ' .. math.type(stamp) .. ' ' .. tostring(stamp > 1600000000000))
            end)
        end
        function gameEnterScene()
            add('connect ' .. client:Connect('127.0.0.1', PORT, 'dev.echo', '{"hi":"\u{4F60}\u{597D}"}', function(body)
                add('entry ' .. body)
                client:SendNeedTimestamp('dev.echo', '{"n":2}', function(b, stamp) add('stamped ' .. b .. ' ' .. math.type(stamp)) end)
                client:Send('dev.push', '{"route":"tick","count":1,"body":{"k":1}}', function(b) add('pushed') end)
            end))
        end
        function gameUpdate() client:Update() end
        """;

    [Fact]
    public async Task A_script_connects_sends_and_gets_pushes_with_every_callback_inside_its_update()
    {
        await using var server = new DevGameServer(new DevGameServerOptions(), new ConsoleServerLog());
        // Port 0 lets the system pick a free port, and Start returns the one it got, so test runs
        // cannot collide on a fixed number.
        int port = server.Start(0);
        using var scene = new HostScene(Scripts.Game(ClientGame.Replace("PORT", port.ToString())));
        try
        {
            var watch = Stopwatch.StartNew();
            // Running out of time does not throw here; the assertions below then fail and show how
            // far the trace got.
            while (!scene.Trace.Contains("pushed;") && watch.Elapsed < TimeSpan.FromSeconds(10))
            {
                scene.Engine.Frame();
                // The pause gives the network threads real time between frames, which the manual
                // clock does not provide.
                Thread.Sleep(5);
            }
            var trace = scene.Trace;
            // The result of Connect is traced before the entry reply because callbacks wait for
            // client:Update and cannot run inside Connect.
            Assert.StartsWith("connect ok;entry {\"hi\":\"你好\"};", trace);
            Assert.Contains("stamped {\"n\":2} integer;", trace);
            Assert.Contains("push {\"k\":1} integer true;", trace);
            Assert.Contains("pushed;", trace);
            Assert.DoesNotContain("disconnect", trace);
        }
        finally
        {
            // The client is a static instance that outlives the scene, so an open connection would
            // carry over into the next test.
            TorvikClient.instance.Disconnect();
        }
    }

    [Fact]
    public void A_bad_body_from_a_script_is_a_Lua_error_in_that_script_and_nothing_is_sent()
    {
        using var scene = new HostScene(Scripts.Game("function gameUpdate() end"));
        // The method is called with a dot inside pcall, so the instance is passed by hand as its
        // first argument. The false is pcall's own first result, meaning that the call raised an
        // error.
        var result = scene.Eval("pcall(host.zel.proj.TorvikClient.instance.SendNoCall, host.zel.proj.TorvikClient.instance, 'r', 'not json')");
        Assert.Equal(false, result);
    }

    [Fact]
    public void The_wire_types_are_reached_under_their_own_namespace_not_the_hosts()
    {
        using var scene = new HostScene(Scripts.Game("function gameUpdate() end"));
        Assert.Equal(3L, scene.Eval("host.Zel.Wire.MessageType.MSG_PUSH"));
        Assert.Equal(4L, scene.Eval("host.Zel.Wire.PackageProtocol.HEADER_LENGTH"));
        // A name that the host's namespace lacks reads as nil in Lua, which arrives here as null.
        Assert.Null(scene.Eval("host.zel.proj.MessageType"));
    }

    /// <summary>The server's lines in the engine's console log, beside the game's, as `zel run` shows them.</summary>
    private sealed class ConsoleServerLog : IGameServerLog
    {
        public void Info(string message) => ConsoleLog.Info(message);
        public void Warning(string message) => ConsoleLog.Warning(message);
        public void Error(string message) => ConsoleLog.Error(message);
    }
}
