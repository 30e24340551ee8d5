/*
 * Checks DevGameServer from two sides: through the real client Connection, and through RawPeer,
 * which sends hand-built packages to do what the client would not, such as stalling, sending
 * broken bodies or leaving its pushes unread. Most tests start a server with their own options,
 * connect, send and compare the answer; Ask does the round trip for a Connection, while RawClient,
 * SendRequest and ReadResponse do it for a raw peer. Handlers and sessions run apart from the test
 * thread, so tests wait on a condition before asserting. Tests about timeouts use a
 * FakeTimeProvider and let real traffic catch up before they move it.
 */
using System.Text.Json.Nodes;
using Microsoft.Extensions.Time.Testing;
using zel.proj;
using Zel.DevServer.GameServer;
using Zel.Wire;
using static Zel.Net.Tests.NetTestKit;

namespace Zel.Net.Tests;

public class DevGameServerTests
{
    /// <summary>
    /// Returns the response as text, pumping until it arrives. When a response has no raw string,
    /// its decoded object is written out as JSON, so callers can compare one string for either
    /// kind.
    /// </summary>
    private static string Ask(Connection connection, string route, JsonObject body)
    {
        string? text = null;
        connection.request(route, body, m => text = m.rawString ?? JsonText.Write(m.jsonObj!));
        PumpUntil(connection.Update, () => text != null, what: route);
        return text!;
    }

    [Fact]
    public async Task A_request_kept_by_its_handler_still_has_its_own_body_after_later_packages()
    {
        await using var server = StartServer();
        GameRequest? kept = null;
        // Returning null sends no answer, so the client's callback stays pending until the test
        // responds by hand.
        server.Handle("later", r =>
        {
            kept = r;
            return null;
        });
        var connection = Connected(server.Port);
        string? answer = null;
        connection.request("later", new JsonObject { ["n"] = "first" }, m => answer = m.rawString);
        // Nothing needs delivering to the client yet, so the pump step is empty. The handler sets
        // the variable on another thread, hence the volatile read.
        PumpUntil(() => { }, () => Volatile.Read(ref kept) != null, what: "kept request");
        // Later packages land in the same read buffers the kept one came in.
        for (int i = 0; i < 50; i++) Assert.Equal("{\"n\":\"second-" + i + "\"}", Ask(connection, DevGameServer.EchoRoute, new JsonObject { ["n"] = "second-" + i }));
        Assert.Equal("{\"n\":\"first\"}", System.Text.Encoding.UTF8.GetString(kept!.RawBody.Span));
        // Answers with the kept id after 50 other exchanges. The client must still match it to the
        // first callback, whatever the order of the responses.
        kept.Session.Respond(kept.Id, kept.Route, kept.Body);
        PumpUntil(connection.Update, () => answer != null, what: "late answer");
        Assert.Equal("{\"n\":\"first\"}", answer);
        connection.Disconnect();
    }

    [Fact]
    public async Task Heartbeat_timeout_ends_the_connection_silently_after_twice_the_interval()
    {
        // The server neither answers nor closes a silent client here: only the client's own limit acts.
        await using var server = StartServer(new DevGameServerOptions { HeartbeatSeconds = 1, AnswerHeartbeats = false, SilenceTimeout = TimeSpan.FromHours(1) });
        var clock = new FakeTimeProvider();
        var connection = new Connection { Time = clock };
        Handshake(connection, server.Port);
        var events = new List<string>();
        connection.OnEvent(Connection.DisconnectEvent, m => events.Add("disconnect"));
        // Held in a local so that its heartbeat and transporter can still be inspected after the
        // connection has ended.
        var protocol = connection.CurrentProtocol!;
        PumpUntil(connection.Update, () => protocol.HeartBeatService?.running == true, what: "heartbeats");

        // Ticks at 1 s and 2 s find 1 and 2 s of silence: not more than twice the interval.
        clock.Advance(TimeSpan.FromSeconds(2));
        connection.Update();
        Assert.Equal(NetWorkState.CONNECTED, connection.netWorkState);
        Assert.Equal(2000, protocol.HeartBeatService!.timeout);
        // The tick at 3 s finds 3000 ms of silence, more than the 2000 ms allowed, and closes the
        // connection. The tick at 2 s did not, because exactly twice the interval still passes.
        clock.Advance(TimeSpan.FromSeconds(1));
        PumpUntil(connection.Update, () => connection.netWorkState == NetWorkState.DISCONNECTED, what: "heartbeat timeout");
        Assert.Equal(3000, protocol.HeartBeatService!.timeout);
        // The listener was attached and Update has run, so an empty list means that this kind of
        // close raises no disconnect event.
        Assert.Empty(events);
        WaitFor(protocol.Transporter.ReceiveEnded, "receive loop end");
    }

    [Fact]
    public async Task Answered_heartbeats_keep_a_quiet_connection_alive()
    {
        // The client's acknowledgement ends the handshake wait (0.5 s), its heartbeats the silence limit (2 s);
        // both sides run on the test's clock.
        var clock = new FakeTimeProvider();
        await using var server = StartServer(new DevGameServerOptions { HeartbeatSeconds = 1, HandshakeTimeout = TimeSpan.FromMilliseconds(500), Time = clock });
        var connection = new Connection { Time = clock };
        Handshake(connection, server.Port);
        // The server must have the acknowledgement before the clock moves. Otherwise the first
        // step of 1 s would overrun the 500 ms handshake wait.
        RoundTrip(connection);
        // Four steps of 1 s go well past the 2 s silence limit, so the connection survives only if
        // the heartbeats reset it on both sides. One jump of 4 s would leave no time for the
        // answers in between.
        for (int second = 1; second <= 4; second++)
        {
            clock.Advance(TimeSpan.FromSeconds(1));
            // The server has this second's heartbeat, and the client its answer.
            RoundTrip(connection);
        }
        Assert.Equal(NetWorkState.CONNECTED, connection.netWorkState);
        Assert.Single(server.Sessions);
        connection.Disconnect();
    }

    /// <summary>
    /// A kick is a deliberate close: the client goes to DISCONNECTED, but neither the disconnect
    /// listener nor the callback of the kick request runs.
    /// </summary>
    [Fact]
    public async Task Kick_closes_the_client_without_an_event_and_it_can_reconnect()
    {
        await using var server = StartServer();
        var connection = Connected(server.Port);
        var events = new List<string>();
        connection.OnEvent(Connection.DisconnectEvent, _ => events.Add("disconnect"));
        bool answered = false;
        connection.request(DevGameServer.KickRoute, new JsonObject(), _ => answered = true);
        PumpUntil(connection.Update, () => connection.netWorkState == NetWorkState.DISCONNECTED, what: "kick");
        // A separate client first shows that the server still accepts connections; then the kicked
        // Connection object itself is used again.
        Connected(server.Port).Disconnect();
        Handshake(connection, server.Port);
        // KickAll starts from the server, without a request, and must look the same to the client.
        server.KickAll();
        PumpUntil(connection.Update, () => connection.netWorkState == NetWorkState.DISCONNECTED, what: "kick all");
        Assert.False(answered);
        Assert.Empty(events);
    }

    /// <summary>
    /// Also covers the user object from the options, which reaches the callback given to Start. A
    /// route without a handler gives 404, and a handler that throws gives 500 with the exception's
    /// message, after which the connection still works.
    /// </summary>
    [Fact]
    public async Task Routes_answer_with_handlers_404_and_500()
    {
        await using var server = StartServer(new DevGameServerOptions { User = new JsonObject { ["motd"] = "hi" } });
        server.Handle("sum", r => new JsonObject { ["sum"] = (int)r.Body["a"]! + (int)r.Body["b"]! });
        server.Handle("boom", _ => throw new InvalidOperationException("bad handler"));
        var connection = new Connection();
        JsonObject? user = null;
        connection.InitSocket("127.0.0.1", server.Port, _ => connection.Start(null, u => user = u));
        PumpUntil(connection.Update, () => Volatile.Read(ref user) != null);
        Assert.Equal("{\"motd\":\"hi\"}", user!.ToJsonString());
        Assert.Equal("{\"sum\":5}", Ask(connection, "sum", new JsonObject { ["a"] = 2, ["b"] = 3 }));
        Assert.Equal("{\"code\":404,\"error\":\"No handler for route nowhere\"}", Ask(connection, "nowhere", new JsonObject()));
        Assert.Equal("{\"code\":500,\"error\":\"bad handler\"}", Ask(connection, "boom", new JsonObject()));
        connection.Disconnect();
    }

    [Fact]
    public async Task Schema_coded_bodies_and_compressed_routes_both_ways()
    {
        // A JsonNode can have one parent, so the schema is cloned for each of the two protos
        // objects; adding the same node twice would throw.
        var schema = JsonNode.Parse("{\"name\":{\"option\":\"required\",\"type\":\"string\",\"tag\":1},\"lv\":{\"option\":\"optional\",\"type\":\"uInt32\",\"tag\":2},\"__tags\":{\"1\":\"name\",\"2\":\"lv\"},\"__messages\":{}}")!;
        await using var server = StartServer(new DevGameServerOptions
        {
            Dict = new Dictionary<string, ushort> { [DevGameServer.EchoRoute] = 1 },
            ClientProtos = new JsonObject { [DevGameServer.EchoRoute] = schema.DeepClone() },
            ServerProtos = new JsonObject { [DevGameServer.EchoRoute] = schema.DeepClone() },
        });
        var connection = Connected(server.Port);
        // The request is coded with the client schema and the reply with the server schema. The
        // name has three characters but four UTF-8 bytes, so a length counted in characters would
        // cut it short.
        Assert.Equal("{\"name\":\"Åsa\",\"lv\":3}", Ask(connection, DevGameServer.EchoRoute, new JsonObject { ["name"] = "Åsa", ["lv"] = 3 }));
        connection.Disconnect();
    }

    /// <summary>
    /// Any code but success would do; here the handshake reply carries 500. The callback given to
    /// Start must not run, and the reason arrives through the disconnect listener.
    /// </summary>
    [Fact]
    public async Task A_rejecting_server_ends_the_attempt_with_the_handshake_error()
    {
        await using var server = StartServer(new DevGameServerOptions { HandshakeCode = 500 });
        var connection = new Connection();
        var reasons = new List<string>();
        connection.OnEvent(Connection.DisconnectEvent, m => reasons.Add(m.jsonObj!["reason"]!.GetValue<string>()));
        connection.InitSocket("127.0.0.1", server.Port, _ => connection.Start(new JsonObject(), _ => Assert.Fail("rejected")));
        PumpUntil(connection.Update, () => reasons.Count == 1);
        Assert.Equal(Protocol.HANDSHAKE_ERROR, reasons[0]);
    }

    /// <summary>A raw client that has finished the handshake (and acknowledged it when asked to).</summary>
    private static RawPeer RawClient(int port, bool acknowledge = true)
    {
        var peer = RawPeer.Connect(port);
        peer.WriteHandshake("{\"sys\":{}}");
        // The first byte of a package is its type: 1 is the server's handshake reply, and the 2
        // sent next is the acknowledgement. Leaving that out keeps the session in its handshake
        // wait.
        Assert.Equal(1, peer.ReadPackage()[0]);
        if (acknowledge) peer.WritePackage(2, []);
        return peer;
    }

    /// <summary>
    /// Encodes the text as it is, without checking it, so that tests can send malformed JSON.
    /// </summary>
    private static void SendRequest(RawPeer peer, uint id, string route, string body) =>
        SendRequest(peer, id, route, System.Text.Encoding.UTF8.GetBytes(body));

    /// <summary>
    /// An id of 0 sends a notify, which gets no response; any other id sends a request. The empty
    /// dictionary makes the route travel as text. Build leaves HEADER_LENGTH bytes free at the
    /// front, and WriteHeader fills them with a length that does not count the header itself.
    /// </summary>
    private static void SendRequest(RawPeer peer, uint id, string route, byte[] body)
    {
        var message = MessageProtocol.Build(id == 0 ? MessageType.MSG_NOTIFY : MessageType.MSG_REQUEST, id, route,
            new Dictionary<string, ushort>(), body, PackageProtocol.HEADER_LENGTH);
        PackageProtocol.WriteHeader(message, PackageType.PKG_DATA, message.Length - PackageProtocol.HEADER_LENGTH);
        peer.Write(message);
    }

    /// <summary>The next response: its id and its body, which must be a JSON object.</summary>
    private static (uint id, JsonObject body) ReadResponse(RawPeer peer)
    {
        var package = peer.ReadPackage();
        Assert.Equal((byte)PackageType.PKG_DATA, package[0]);
        // Byte 4 is the first after the header and holds the message type above its lowest bit.
        // The id follows from byte 5 as a varint: id 7 takes one byte, so the body starts at byte
        // 6.
        Assert.Equal((int)MessageType.MSG_RESPONSE, (package[4] >> 1) & MessageProtocol.MSG_Type_Mask);
        uint id = MessageProtocol.ReadVarint(package, 5, package.Length, out int bodyStart);
        return (id, JsonText.ParseObject(package.AsSpan(bodyStart)));
    }

    /// <summary>
    /// The rows cover text that is not JSON, valid JSON that is an array, an object cut short, and
    /// an empty body, spread over built-in, C# and Lua routes. In each case the handler must not be
    /// reached and the answer must itself be a readable object.
    /// </summary>
    [Theory]
    [InlineData(DevGameServer.EchoRoute, "not json")]
    [InlineData(DevGameServer.EchoRoute, "[1, 2]")]
    [InlineData("csharp.route", "{\"unclosed\": ")]
    [InlineData("lua.route", "not json")]
    [InlineData("lua.route", "")]
    public async Task A_body_that_is_not_a_json_object_is_answered_with_an_error_the_client_can_read(string route, string body)
    {
        var folder = Directory.CreateTempSubdirectory("zel-server-lua").FullName;
        try
        {
            // This handler would answer 200 for whatever body it got, so the expected 400 shows
            // that the Lua function was not called.
            File.WriteAllText(Path.Combine(folder, "routes.lua"), "routes['lua.route'] = function(body) return { code = 200, got = body ~= nil } end");
            await using var server = StartServer(new DevGameServerOptions { HandlersFolder = folder });
            bool handlerRan = false;
            server.Handle("csharp.route", _ => { handlerRan = true; return new JsonObject { ["code"] = 200 }; });
            using var peer = RawClient(server.Port);
            // The same bad body goes first as a notify. Reading id 7 as the next response proves
            // that the notify was not answered and did not end the session.
            SendRequest(peer, 0, route, body);
            SendRequest(peer, 7, route, body);
            var (id, response) = ReadResponse(peer);
            Assert.Equal(7u, id);
            Assert.Equal(400, (int)response["code"]!);
            Assert.Contains("does not decode", (string)response["error"]!);
            Assert.False(handlerRan);
        }
        finally { Directory.Delete(folder, true); }
    }

    /// <summary>
    /// Runaway recursion in .NET ends the whole process and cannot be caught, so the depth has to
    /// be limited while decoding. The second request follows on the same connection, and its answer
    /// shows that the session outlived the first.
    /// </summary>
    [Fact]
    public async Task A_request_nested_50000_deep_is_answered_with_an_error_and_the_server_goes_on()
    {
        // The server decodes what clients send with the client schemas: here, ones that nest without end.
        await using var server = StartServer(new DevGameServerOptions { ClientProtos = DeepSchemas() });
        using var peer = RawClient(server.Port);
        SendRequest(peer, 7, "deep", DeepBody(50_000));
        SendRequest(peer, 8, DevGameServer.EchoRoute, "{\"still\":\"here\"}");

        var (id, response) = ReadResponse(peer);
        Assert.Equal(7u, id);
        Assert.Equal(400, (int)response["code"]!);
        Assert.Contains($"deeper than {JsonText.MaxDepth} levels", (string)response["error"]!);
        var (echoId, echo) = ReadResponse(peer);
        Assert.Equal(8u, echoId);
        Assert.Equal("here", (string)echo["still"]!);
    }

    /// <summary>
    /// NeverReads leaves the socket open so that data piles up; Closes drops it while pushes are
    /// still waiting.
    /// </summary>
    public enum Reader { NeverReads, Closes }

    [Theory]
    [InlineData(Reader.NeverReads)]
    [InlineData(Reader.Closes)]
    public async Task A_push_flood_to_a_client_that_does_not_read_ends_its_session_and_frees_what_waited(Reader reader)
    {
        var log = new ServerLog();
        // 1 << 20 is 1,048,576 bytes, or 1024 KB.
        const long limit = 1 << 20;
        await using var server = StartServer(new DevGameServerOptions { SendQueueLimit = limit }, log);
        GameSession? session = null;
        server.SessionOpened += s => session = s;
        var peer = RawClient(server.Port);
        var pad = new string('x', 1000);
        // A hundred million pushes of about 1 KB each come to some 100 GB, so the flood cannot
        // finish within the test; it stops because the session ends.
        SendRequest(peer, 7, DevGameServer.PushRoute, $"{{\"route\":\"flood\",\"count\":100000000,\"body\":{{\"pad\":\"{pad}\"}}}}");
        PumpUntil(() => { }, () => session?.QueuedBytes > 0, what: "the pushes to queue up");
        if (reader == Reader.Closes) peer.Dispose();

        PumpUntil(() => { }, () => log.Lines.Any(l => l.Contains("ended after")), what: "the pushes to stop");
        // Two things must both happen: the session leaves the server's list, and its count of
        // waiting bytes returns to 0.
        PumpUntil(() => { }, () => server.Sessions.Count == 0 && session!.QueuedBytes == 0, what: "the session to end with nothing waiting");
        var full = log.Lines.Where(l => l.Contains($"session {session!.Id} does not read what it is sent")).ToList();
        if (reader == Reader.NeverReads)
        {
            // Closed when the next push (about 1 KB) would have gone past the limit, not later.
            var waitingKb = int.Parse(System.Text.RegularExpressions.Regex.Match(Assert.Single(full), @"\((\d+) KB waiting").Groups[1].Value);
            // With pushes of about 1 KB the count reported must lie between 1022 and 1024 KB: near
            // the limit, but not over it.
            Assert.InRange(waitingKb, limit / 1024 - 2, limit / 1024);
        }
        else Assert.Empty(full);

        // A new client gets its echo, so the flood ended one session and not the server.
        using var other = RawClient(server.Port);
        SendRequest(other, 1, DevGameServer.EchoRoute, "{\"alive\":true}");
        Assert.True((bool)ReadResponse(other).body["alive"]!);
        peer.Dispose();
    }

    /// <summary>
    /// Where the client falls silent: right after connecting, after the handshake reply, or after a
    /// complete handshake.
    /// </summary>
    public enum Stall { NoHandshake, NoAcknowledgement, NoHeartbeat }

    [Theory]
    [InlineData(Stall.NoHandshake)]
    [InlineData(Stall.NoAcknowledgement)]
    [InlineData(Stall.NoHeartbeat)]
    public async Task A_client_that_stalls_is_closed_after_its_timeout(Stall stall)
    {
        var clock = new FakeTimeProvider();
        await using var server = StartServer(new DevGameServerOptions
        {
            HandshakeTimeout = TimeSpan.FromMilliseconds(200),
            SilenceTimeout = TimeSpan.FromMilliseconds(300),
            Time = clock,
        });
        using var peer = stall == Stall.NoHandshake ? RawPeer.Connect(server.Port) : RawClient(server.Port, acknowledge: stall != Stall.NoAcknowledgement);
        // The session has to exist before the clock moves; a timeout that began after the jump
        // would not expire.
        PumpUntil(() => { }, () => server.Sessions.Count == 1, what: "session");
        if (stall == Stall.NoHeartbeat)
        {
            // Talking keeps a client open, here for longer than the limit; only silence past it closes one.
            for (int i = 0; i < 4; i++)
            {
                // Four steps of 100 ms make 400 ms, past the 300 ms limit, yet no single silence
                // exceeds 100 ms. Reading the reply proves that the server has seen the heartbeat
                // before the next step.
                clock.Advance(TimeSpan.FromMilliseconds(100));
                peer.WritePackage((byte)PackageType.PKG_HEARTBEAT, []);
                Assert.Equal((byte)PackageType.PKG_HEARTBEAT, peer.ReadPackage()[0]);
            }
        }
        // One second is longer than both the 200 ms handshake limit and the 300 ms silence limit,
        // so it serves all three cases.
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.True(peer.ClientClosed());
        PumpUntil(() => { }, () => server.Sessions.Count == 0, what: "session removed");
    }

    [Fact]
    public void Help_says_it_is_a_development_tool()
    {
        Assert.Contains("--game-port PORT", DevGameServer.HelpText);
        Assert.Contains("development tool, not a production game server", DevGameServer.HelpText);
    }
}
