/*
 * Exercises TorvikClient against a development server on the loopback address. Results reach the
 * test only while it calls Update, so the usual path is to send, Pump until a callback has set a
 * local variable, then assert. Client, server and the lists of events are built anew for each
 * test; the constructor adds the listeners and two extra routes. The disconnect and error lists
 * are filled by client callbacks, while the notification list is filled by a server handler and
 * needs its lock.
 */
using System.Text.Json.Nodes;
using zel.proj;
using Zel.DevServer.GameServer;
using Zel.Wire;
using static Zel.Net.Tests.NetTestKit;

namespace Zel.Net.Tests;

/// <summary>The scripts' client, called as the scripts call it: every callback inside Update.</summary>
[Collection(ConsoleLogCollection.Name)]
public class TorvikClientTests : IAsyncLifetime
{
    private readonly TorvikClient _client = new(new Connection());
    /// <summary>
    /// Only "onPos" has a route code and a schema, a single required uInt32; the other routes used
    /// here carry plain JSON.
    /// </summary>
    private readonly DevGameServer _server = StartServer(new DevGameServerOptions
    {
        Dict = new Dictionary<string, ushort> { ["onPos"] = 2 },
        ServerProtos = new JsonObject
        {
            ["onPos"] = JsonNode.Parse("{\"x\":{\"option\":\"required\",\"type\":\"uInt32\",\"tag\":1},\"__tags\":{\"1\":\"x\"}}"),
        },
    });
    private readonly List<string> _disconnects = [];
    private readonly List<string> _errors = [];
    private readonly List<JsonObject> _notified = [];

    public TorvikClientTests()
    {
        // Disconnecting before the listeners are added means that nothing this call reports can
        // end up in the lists the tests check.
        _client.Disconnect();
        _client.OnDisconnectEvent(_disconnects.Add);
        _client.OnErrorEvent(_errors.Add);
        _server.Handle("silent", _ => null);
        _server.Handle("note", r =>
        {
            // The handler runs on the server's side while the test polls the list, hence the lock
            // here and in the polling condition.
            lock (_notified) _notified.Add(r.Body);
            return null;
        });
    }

    /// <summary>
    /// Set-up is done in the constructor; the interface is implemented for the awaited server stop
    /// in DisposeAsync.
    /// </summary>
    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        _client.Disconnect();
        await _server.StopAsync();
    }

    private void Pump(Func<bool> done, string what = "callback") => PumpUntil(_client.Update, done, what: what);

    /// <summary>
    /// The "ok" from Connect says only that the attempt has begun. Waiting for the entry response
    /// proves that socket, handshake and first request all went through, so callers start from a
    /// live connection.
    /// </summary>
    private string ConnectWithEcho(DevGameServer server, string body = "{\"hello\":1}")
    {
        string? response = null;
        Assert.Equal("ok", _client.Connect("127.0.0.1", server.Port, DevGameServer.EchoRoute, body, r => response = r));
        Pump(() => response != null, "entry response");
        return response!;
    }

    [Fact]
    public void Connect_runs_the_handshake_then_the_entry_request()
    {
        Assert.Equal("{\"hello\":1}", ConnectWithEcho(_server));
        Assert.Empty(_disconnects);
    }

    [Fact]
    public void Connect_is_ok_even_when_the_server_is_unreachable()
    {
        // The port is read while the server still runs; after the kill nothing listens there.
        // Connect still answers "ok", and the failure arrives later as one disconnect event.
        var port = _server.Port;
        _server.Kill();
        Assert.Equal("ok", _client.Connect("127.0.0.1", port, "dev.echo", "{}", _ => Assert.Fail("never called")));
        Pump(() => _disconnects.Count == 1, "disconnect event");
        Assert.Equal("Connection refused", _disconnects[0]);
    }

    [Fact]
    public async Task Connect_while_connected_drops_the_old_connection_silently()
    {
        await using var second = StartServer();
        ConnectWithEcho(_server);
        // Taken before the second connect replaces CurrentProtocol, since the test must later wait
        // for this old connection's receive loop.
        var dropped = _client.Connection.CurrentProtocol!;
        // Leaves a callback pending on the old connection. It must be discarded without being
        // called, which the final count of 0 confirms.
        _client.SendNoParam("silent", _ => Assert.Fail("dropped with its connection"));
        Assert.Equal("{\"n\":2}", ConnectWithEcho(second, "{\"n\":2}"));
        // Whatever the old connection's end queued is in by now.
        WaitFor(dropped.Transporter.ReceiveEnded, "the old connection's receive loop end");
        // One more Update would hand over an event left by the old connection, so the empty list
        // afterwards means something.
        _client.Update();
        Assert.Empty(_disconnects);
        Assert.Equal(0, _client.Connection.PendingCallbacks);
    }

    [Fact]
    public void Bad_jsonParam_is_an_error_to_the_caller_and_nothing_is_sent_or_closed()
    {
        ConnectWithEcho(_server);
        // The four texts are an array, a cut-off object, a number and no JSON at all; the
        // parameter must be a JSON object.
        Assert.Throws<ArgumentException>(() => _client.Send("dev.echo", "[1]", _ => Assert.Fail("not sent")));
        Assert.Throws<ArgumentException>(() => _client.SendNeedTimestamp("dev.echo", "{", (_, _) => Assert.Fail("not sent")));
        Assert.Throws<ArgumentException>(() => _client.SendNoCall("dev.echo", "7"));
        // The connection is still up after this call, so the text is checked before the old
        // connection is dropped.
        Assert.Throws<ArgumentException>(() => _client.Connect("127.0.0.1", _server.Port, "dev.echo", "nope", _ => { }));
        Assert.Equal(NetWorkState.CONNECTED, _client.Connection.netWorkState);
        Assert.Equal(0, _client.Connection.PendingCallbacks);
    }

    [Fact]
    public void Empty_cmd_logs_and_never_calls_back()
    {
        ConnectWithEcho(_server);
        // The class's collection keeps it from running in parallel with others in the same
        // collection, so the count of captured lines stays its own.
        using var log = new LogCapture();
        _client.Send("", "{}", _ => Assert.Fail("never called"));
        _client.SendNoParam("", _ => Assert.Fail("never called"));
        _client.SendNeedTimestamp("", "{}", (_, _) => Assert.Fail("never called"));
        _client.SendNoCall("", "{}");
        Assert.Equal(4, log.Lines.Count(l => l == "the cmd is null!"));
        Assert.Equal(0, _client.Connection.PendingCallbacks);
        // An answer to anything sent above would come before this one.
        string? echo = null;
        _client.Send(DevGameServer.EchoRoute, "{}", r => echo = r);
        Pump(() => echo != null, "echo");
    }

    [Fact]
    public void Send_variants_deliver_text_and_stamps()
    {
        ConnectWithEcho(_server);
        string? noParam = null, sent = null;
        (string text, long time)? stamped = null;
        _client.SendNoParam("dev.echo", r => noParam = r);
        Pump(() => noParam != null);
        // The mark stamps the next response of the route, so the stamped request goes alone.
        long before = Connection.getTimeMs();
        _client.SendNeedTimestamp("dev.echo", "{\"a\":\"ü\"}", (r, t) => stamped = (r, t));
        Pump(() => stamped != null);
        _client.Send("dev.echo", "{\"b\":[1,2]}", r => sent = r);
        _client.SendNoCall("note", "{\"c\":true}");
        Pump(() => sent != null);
        // A request without a parameter travels as an empty object, which the echo returns.
        Assert.Equal("{}", noParam);
        Assert.Equal("{\"a\":\"ü\"}", stamped!.Value.text);
        // The stamp must lie between the clock read before sending and the clock now, both from
        // getTimeMs.
        Assert.InRange(stamped.Value.time, before, Connection.getTimeMs());
        Assert.Equal("{\"b\":[1,2]}", sent);
        // SendNoCall has no response to wait for, so its arrival is seen in the server's list
        // instead.
        Pump(() => { lock (_notified) return _notified.Count == 1; }, "notification");
        Assert.Equal("{\"c\":true}", _notified[0].ToJsonString());
    }

    [Fact]
    public void Pushes_reach_the_latest_listener_and_schema_bodies_arrive_as_json_text()
    {
        ConnectWithEcho(_server);
        var calls = new List<string>();
        // The next registration replaces this one although it is of the other kind, so "first"
        // must not appear among the calls.
        _client.OnPush("onPos", _ => calls.Add("first"));
        _client.OnPushNeedTimestamp("onPos", (text, time) => calls.Add(text + (time > 0 ? " stamped" : "")));
        string? done = null;
        // This route makes the server push the given body. The push arrives ahead of the route's
        // own answer, so once "done" is set the push has already been handled.
        _client.Send(DevGameServer.PushRoute, "{\"route\":\"onPos\",\"body\":{\"x\":150}}", r => done = r);
        Pump(() => done != null);
        Assert.Equal(["{\"x\":150} stamped"], calls);
        _client.OffPush("onPos");
        done = null;
        _client.Send(DevGameServer.PushRoute, "{\"route\":\"onPos\",\"body\":{\"x\":1}}", r => done = r);
        Pump(() => done != null);
        // The second push came after OffPush, so the list still holds only the first.
        Assert.Single(calls);
    }

    [Fact]
    public void Sending_when_not_connected_reports_network_down()
    {
        // The client is not connected here. The call itself does not throw; the error is reported
        // once through the error event, and the response callback never runs.
        _client.Send("dev.echo", "{}", _ => Assert.Fail("never called"));
        _client.Update();
        Assert.Equal([Connection.NETWORK_DOWN], _errors);
    }
}
