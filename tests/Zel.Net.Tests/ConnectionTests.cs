/*
 * Exercises a client Connection against an in-process DevGameServer over loopback sockets: request
 * ids, timestamps, listeners, logging, disconnects, reconnects and connect failures. xUnit builds
 * a new instance of the class for each test, so the server and the two recording lists start
 * fresh, and the server is stopped afterwards. Open connects to that server with recording
 * listeners attached; other tests build their own Connection to skip the handshake, pick another
 * server or set the clock. Responses and events wait in the connection's queue until the test
 * calls Update, usually through PumpUntil, so an assertion on a callback's effect has to follow a
 * pump.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Time.Testing;
using zel.proj;
using Zel.DevServer.GameServer;
using Zel.Engine;
using Zel.Wire;
using static Zel.Net.Tests.NetTestKit;

namespace Zel.Net.Tests;

/// <summary>
/// xUnit does not run classes of one collection in parallel. Tests here capture log lines and one
/// switches the static ConsoleLog.Enabled, so a class running beside them in this process could
/// change what they see.
/// </summary>
[Collection(ConsoleLogCollection.Name)]
public class ConnectionTests : IAsyncLifetime
{
    /// <summary>
    /// The dictionary gives onTick the numeric code 7. The schema for typed has a single required
    /// field, x, which lets a test provoke an encoding failure by leaving it out.
    /// </summary>
    private readonly DevGameServer _server = StartServer(new DevGameServerOptions
    {
        Dict = new Dictionary<string, ushort> { ["onTick"] = 7 },
        ClientProtos = new JsonObject
        {
            ["typed"] = JsonNode.Parse("{\"x\":{\"option\":\"required\",\"type\":\"uInt32\",\"tag\":1},\"__tags\":{\"1\":\"x\"}}"),
        },
    });
    /// <summary>
    /// Filled by listeners that run inside Update, on the thread that pumps, so plain lists need no
    /// lock.
    /// </summary>
    private readonly List<string> _errors = [];
    private readonly List<string> _disconnects = [];

    public ConnectionTests()
    {
        // Sends back the id the server read from the request, so tests check what went over the
        // wire and not the client's own counter.
        _server.Handle("id", r => new JsonObject { ["id"] = r.Id });
        _server.Handle("silent", _ => null);
        // Gives the heartbeat route an ordinary reply when a test sends it through request; a
        // route without a handler is answered with a 404 body.
        _server.Handle(Connection.HEARTBEAT_ROUTE, _ => new JsonObject());
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public Task DisposeAsync() => _server.StopAsync();

    /// <summary>
    /// Attaches the listeners before the handshake so that a failure during it is recorded too.
    /// Both listeners expect a JSON body with a reason string; an event without one would throw out
    /// of Update.
    /// </summary>
    private Connection Open()
    {
        var connection = new Connection();
        connection.OnEvent(Connection.ErrorEvent, m => _errors.Add(m.jsonObj!["reason"]!.GetValue<string>()));
        connection.OnEvent(Connection.DisconnectEvent, m => _disconnects.Add(m.jsonObj!["reason"]!.GetValue<string>()));
        Handshake(connection, _server.Port);
        return connection;
    }

    /// <summary>
    /// Sends one request and pumps until its callback has stored the id. Each call uses up one id,
    /// so two calls in a row on a new connection give 100 and then 101.
    /// </summary>
    private static uint RequestId(Connection connection)
    {
        uint? id = null;
        connection.request("id", new JsonObject(), m => id = (uint)m.jsonObj!["id"]!);
        PumpUntil(connection.Update, () => id != null, what: "id response");
        return id!.Value;
    }

    [Fact]
    public void Request_ids_start_at_100_wrap_before_the_largest_value_and_restart_after_disconnect()
    {
        var connection = Open();
        Assert.Equal(100u, RequestId(connection));
        Assert.Equal(101u, RequestId(connection));
        // 4,294,967,294 is one below the largest uint. It is still handed out, and the next id is
        // 100 again, so 4,294,967,295 is skipped and the counter never reaches 0, which
        // SendRequest in the server tests uses for a notify.
        connection.NextRequestId = 4_294_967_294;
        Assert.Equal(4_294_967_294u, RequestId(connection));
        Assert.Equal(100u, RequestId(connection));
        connection.Disconnect();
        // The counter is reset by Disconnect itself, before any new handshake; the request after
        // reconnecting then confirms it on the wire.
        Assert.Equal(100u, connection.NextRequestId);
        Handshake(connection, _server.Port);
        Assert.Equal(100u, RequestId(connection));
        connection.Disconnect();
    }

    /// <summary>
    /// Covers the three ways of sending. Each queues a NETWORK_DOWN error event instead of
    /// throwing, and the empty list before Update shows that the listener is not called from inside
    /// the send. No callback may stay registered, since no response could ever release it.
    /// </summary>
    [Fact]
    public void Requests_while_not_connected_give_an_error_event_and_register_nothing()
    {
        var connection = new Connection();
        connection.OnEvent(Connection.ErrorEvent, m => _errors.Add(m.jsonObj!["reason"]!.GetValue<string>()));
        connection.request("id", new JsonObject(), _ => Assert.Fail("never called"));
        connection.requestNoParam("id", _ => Assert.Fail("never called"));
        connection.requestNoCall("id", new JsonObject());
        Assert.Empty(_errors);
        connection.Update();
        Assert.Equal(Enumerable.Repeat(Connection.NETWORK_DOWN, 3), _errors);
        Assert.Equal(0, connection.PendingCallbacks);
    }

    [Fact]
    public void Timestamp_marks_stamp_one_response_per_request_and_every_push_until_removed()
    {
        var connection = Open();
        Message? stamped = null, plain = null;
        // Lower bound for the stamp: it must lie between this reading and one taken after the
        // response arrived, both from the connection's own clock function.
        long before = Connection.getTimeMs();
        connection.requestNeedTimestamp("id", new JsonObject(), m => stamped = m);
        PumpUntil(connection.Update, () => stamped != null);
        // The same route again without the mark. A timestamp of 0 means not stamped, so this shows
        // that the first request's mark was used up by its one response.
        connection.request("id", new JsonObject(), m => plain = m);
        PumpUntil(connection.Update, () => plain != null);
        Assert.InRange(stamped!.timestamp, before, Connection.getTimeMs());
        Assert.Equal(0, plain!.timestamp);

        var pushes = new List<Message>();
        connection.OnEventNeedTimestamp("onTick", pushes.Add);
        SendPushes(connection, "onTick", 2);
        PumpUntil(connection.Update, () => pushes.Count == 2);
        Assert.All(pushes, p => Assert.NotEqual(0, p.timestamp));
        // Removing the listener must also remove the route's timestamp mark. If the mark outlived
        // it, the third push, received through a plain OnEvent, would carry a nonzero timestamp.
        connection.OffEvent("onTick");
        connection.OnEvent("onTick", pushes.Add);
        SendPushes(connection, "onTick", 1);
        PumpUntil(connection.Update, () => pushes.Count == 3);
        Assert.Equal(0, pushes[2].timestamp);
        connection.Disconnect();
    }

    /// <summary>
    /// Has the server push count messages on a route, each with the body {"n":1}, and returns once
    /// the push request itself has been answered. Callers that need a given number of pushes still
    /// pump for them, except where they rely on the pushes being queued ahead of the answer.
    /// </summary>
    private static void SendPushes(Connection connection, string route, int count)
    {
        bool done = false;
        connection.request(DevGameServer.PushRoute, new JsonObject { ["route"] = route, ["count"] = count, ["body"] = new JsonObject { ["n"] = 1 } }, _ => done = true);
        PumpUntil(connection.Update, () => done, what: "push generator");
    }

    [Fact]
    public void One_listener_per_route_and_pushes_nobody_listens_to_are_logged()
    {
        using var log = new LogCapture();
        var connection = Open();
        var calls = new List<string>();
        connection.OnEvent("onTick", _ => calls.Add("first"));
        // Registering again replaces the earlier listener and does not add to it, so one push
        // leaves a single entry, from the second lambda.
        connection.OnEvent("onTick", m => calls.Add("second " + m.rawString));
        SendPushes(connection, "onTick", 1);
        SendPushes(connection, "nobody", 1);
        Assert.Equal(["second {\"n\":1}"], calls);
        Assert.Contains("Str_InvokeEvent: Dont register this push:nobody", log.Lines);
        connection.Disconnect();
    }

    [Fact]
    public void Bodies_are_logged_only_while_the_console_log_is_shown_and_never_for_heartbeats()
    {
        using var log = new LogCapture();
        var connection = Open();
        // The console log is still off here, so this exchange must leave no line starting with the
        // "--- " that marks logged bodies.
        RequestId(connection);
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("--- "));

        ConsoleLog.Enabled = true;
        try
        {
            bool done = false;
            // Sent through the ordinary request path, so it is the route name that keeps the body
            // out of the log even while logging is on. The id request after it shows that logging
            // really was on.
            connection.request(Connection.HEARTBEAT_ROUTE, new JsonObject(), _ => done = true);
            PumpUntil(connection.Update, () => done);
            Assert.DoesNotContain(log.Lines, l => l.Contains(Connection.HEARTBEAT_ROUTE) && l.StartsWith("--- "));
            RequestId(connection);
            Assert.Contains("--- Send: id data: {}", log.Lines);
            Assert.Contains(log.Lines, l => l.StartsWith("--- RECEIVE: id DATA: {\"id\":"));
        }
        finally
        {
            // The switch is static and would stay on for later tests if an assertion above threw.
            ConsoleLog.Enabled = false;
            connection.Disconnect();
        }
    }

    [Fact]
    public void Disconnect_when_already_disconnected_only_logs_its_start()
    {
        using var log = new LogCapture();
        new Connection().Disconnect();
        Assert.Equal(["-----------close socket start"], log.Lines);
    }

    /// <summary>
    /// An empty body lacks the required x, so encoding throws straight to the caller. The callback
    /// must be gone by then, but the id is spent: the failed request took 100 and the next one gets
    /// 101.
    /// </summary>
    [Fact]
    public void A_request_that_does_not_encode_leaves_no_callback_and_blocks_nothing()
    {
        var connection = Open();
        Assert.Throws<FormatException>(() => connection.request("typed", new JsonObject(), _ => Assert.Fail("never called")));
        Assert.Equal(0, connection.PendingCallbacks);
        Assert.Equal(101u, RequestId(connection));
        Message? typed = null;
        // With x present the body encodes. The server has no handler for typed, so its 404 answer
        // proves that the request was decoded and routed after the earlier failure.
        connection.request("typed", new JsonObject { ["x"] = 5 }, m => typed = m);
        PumpUntil(connection.Update, () => typed != null);
        Assert.Equal("{\"code\":404,\"error\":\"No handler for route typed\"}", typed!.rawString);
        connection.Disconnect();
    }

    /// <summary>
    /// The response callback disconnects and then sends, which queues a NETWORK_DOWN error while
    /// Update is still emptying the queue. That error has to come out in the same call.
    /// </summary>
    [Fact]
    public void Callbacks_in_the_drain_may_send_and_disconnect_and_what_they_queue_arrives_in_the_same_drain()
    {
        var connection = Open();
        bool responded = false;
        connection.request("id", new JsonObject(), _ =>
        {
            responded = true;
            connection.Disconnect();
            connection.request("id", new JsonObject(), _ => Assert.Fail("never called"));
        });
        // Stops calling Update once the callback has run. A further Update could deliver the error
        // and hide a drain that had left it behind.
        PumpUntil(() => { if (!responded) connection.Update(); }, () => responded);
        Assert.Equal([Connection.NETWORK_DOWN], _errors);
    }

    /// <summary>
    /// The listener throws on the first of two pushes. The exception leaves Update, the failing
    /// push is not delivered again, and the second push and the answer come with the next call.
    /// </summary>
    [Fact]
    public void A_callback_that_throws_leaves_the_rest_queued_for_the_next_update()
    {
        var connection = Open();
        var seen = new List<int>();
        connection.OnEvent("onTick", m =>
        {
            seen.Add(seen.Count);
            if (seen.Count == 1) throw new InvalidOperationException("script error");
        });
        bool done = false;
        connection.request(DevGameServer.PushRoute, new JsonObject { ["route"] = "onTick", ["count"] = 2 }, _ => done = true);
        // Waits without Update until three items are queued: two pushes and the answer to the push
        // request. With fewer, the second Update could run before the rest had arrived. The
        // deadline keeps a lost message from hanging the test.
        var deadline = Environment.TickCount64 + NetTestKit.Timeout;
        while (connection.QueuedCount < 3 && Environment.TickCount64 < deadline) Thread.Sleep(1);
        Assert.Throws<InvalidOperationException>(connection.Update);
        Assert.Single(seen);
        connection.Update();
        Assert.Equal(2, seen.Count);
        Assert.True(done);
        connection.Disconnect();
    }

    /// <summary>
    /// The first attempt goes to a peer that is not the game server and is dropped at once. Its
    /// callback must not run, and its end must not close the second attempt.
    /// </summary>
    [Fact]
    public void An_abandoned_attempt_never_acts_on_the_newer_one()
    {
        using var other = new RawPeer();
        var connection = new Connection();
        int oldConnected = 0, newConnected = 0;
        connection.InitSocket("127.0.0.1", other.Port, _ => oldConnected++);
        connection.Disconnect();
        connection.InitSocket("127.0.0.1", _server.Port, _ => newConnected++);
        PumpUntil(connection.Update, () => newConnected == 1);
        // Keeps pumping after success so that a late result of the first attempt has time to show
        // up.
        PumpFor(connection.Update, 100);
        Assert.Equal(0, oldConnected);
        Assert.Equal(NetWorkState.CONNECTED, connection.netWorkState);
        connection.Disconnect();
    }

    /// <summary>
    /// Both connections of this client share one fake clock, so a heartbeat timer left over from
    /// the first would still fire when the clock moves. At its 3 s tick it would find more than 2 s
    /// of silence and close whatever connection is current.
    /// </summary>
    [Fact]
    public async Task The_heartbeat_of_a_lost_connection_never_ends_the_next_one()
    {
        await using var quiet = StartServer(new DevGameServerOptions { HeartbeatSeconds = 1, AnswerHeartbeats = false });
        var clock = new FakeTimeProvider();
        var connection = new Connection { Time = clock };
        connection.OnEvent(Connection.DisconnectEvent, m => _disconnects.Add(m.jsonObj!["reason"]!.GetValue<string>()));
        Handshake(connection, quiet.Port);
        // The heartbeat timer has to be running before the server is killed; otherwise there would
        // be nothing left over to test.
        PumpUntil(connection.Update, () => connection.CurrentProtocol?.HeartBeatService?.running == true, what: "heartbeats");
        quiet.Kill();
        PumpUntil(connection.Update, () => _disconnects.Count == 1, what: "loss");
        Handshake(connection, _server.Port);
        // Past the lost connection's limit (twice its 1 s interval) and short of the new one's first heartbeat.
        clock.Advance(TimeSpan.FromSeconds(3.3));
        Assert.Equal(100u, RequestId(connection));
        Assert.Equal(NetWorkState.CONNECTED, connection.netWorkState);
        Assert.Single(_disconnects);
        connection.Disconnect();
    }

    [Fact]
    public async Task What_a_lost_connection_left_queued_is_delivered_first_even_across_disconnect_and_reconnect()
    {
        await using var doomed = StartServer();
        var connection = new Connection();
        var events = new List<string>();
        connection.OnEvent(Connection.DisconnectEvent, _ => events.Add("lost"));
        Handshake(connection, doomed.Port);
        doomed.Kill();
        // No Update: the loss stays queued, as when the game reconnects in the frame it happened.
        PumpUntil(() => { }, () => connection.netWorkState == NetWorkState.DISCONNECTED, what: "loss");
        using (var log = new LogCapture())
        {
            connection.Disconnect();
            Assert.Equal(["-----------close socket start"], log.Lines);
        }
        // Disconnect must not clear the queue: the loss event is still the one item waiting when
        // the new attempt starts.
        Assert.Equal(1, connection.QueuedCount);
        connection.InitSocket("127.0.0.1", _server.Port, _ => events.Add("connected"));
        PumpUntil(connection.Update, () => events.Count == 2, what: "the new connection");
        // The order matters to a game that reacts to both events: with the loss last, it would
        // take the new connection for the lost one.
        Assert.Equal(["lost", "connected"], events);
        connection.Disconnect();
    }

    /// <summary>
    /// A host that cannot be parsed, or a second attempt during the first, throws to the caller at
    /// once. A failure found while connecting arrives later through the queue as a disconnect
    /// event.
    /// </summary>
    [Fact]
    public void Connect_failures_arrive_as_a_disconnect_event_or_an_error_to_the_caller()
    {
        var connection = new Connection();
        connection.OnEvent(Connection.DisconnectEvent, m => _disconnects.Add(m.jsonObj!["reason"]!.GetValue<string>()));
        var e = Assert.Throws<InvalidOperationException>(() => connection.InitSocket("", 1, _ => { }));
        Assert.Equal("Cannot parse host : ", e.Message);
        // The failed call must leave the state as it was, or the next InitSocket would be refused
        // as a second attempt.
        Assert.Equal(NetWorkState.DISCONNECTED, connection.netWorkState);

        // An attempt under way (or the connection it made) refuses a second one. A peer that accepts keeps it so;
        // a refused attempt could end before the second call.
        using (var peer = new RawPeer())
        {
            connection.InitSocket("127.0.0.1", peer.Port, _ => { });
            Assert.Throws<InvalidOperationException>(() => connection.InitSocket("127.0.0.1", peer.Port, _ => { }));
            connection.Disconnect();
        }

        using var closed = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Port 0 lets the system choose a free port, and holding the socket bound keeps another
        // process from listening on it during the test.
        closed.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        int port = ((IPEndPoint)closed.LocalEndPoint!).Port; // bound, never listening: connect is refused
        connection.InitSocket("127.0.0.1", port, _ => Assert.Fail("never connected"));
        PumpUntil(connection.Update, () => _disconnects.Count == 1);
        Assert.Equal("Connection refused", _disconnects[0]);
    }

    [Fact]
    public async Task Names_and_IPv6_literals_connect()
    {
        var connection = new Connection();
        Handshake(connection, _server.Port, "localhost");
        Assert.False(connection.isIpv6);
        connection.Disconnect();
        // On a machine without IPv6 the test ends here and passes on the name lookup alone.
        if (!Socket.OSSupportsIPv6) return;
        // The shared server is reached over IPv4, so the literal ::1 needs a server of its own
        // bound to the IPv6 loopback address.
        await using var v6 = new DevGameServer(new DevGameServerOptions { Address = IPAddress.IPv6Loopback }, new ServerLog());
        v6.Start(0);
        Handshake(connection, v6.Port, "::1");
        Assert.True(connection.isIpv6);
        string? echoed = null;
        connection.request(DevGameServer.EchoRoute, new JsonObject { ["v"] = 6 }, m => echoed = m.rawString);
        PumpUntil(connection.Update, () => echoed != null);
        Assert.Equal("{\"v\":6}", echoed);
        connection.Disconnect();
    }
}
