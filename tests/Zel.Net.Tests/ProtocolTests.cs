/*
 * Scripts the server side of a connection through RawPeer and checks how a Connection shakes
 * hands, beats, takes pushes and ends. Every test but the one where the server answers first
 * builds a Client, which returns once its handshake is under way; the test then reads the request
 * from the peer and scripts what follows. Effects inside the client are awaited with PumpUntil,
 * which calls Update on the test thread, while reads from the peer block without calling it. Hex
 * literals for the wire are whole packages: a type byte, a three-byte big-endian body length, then
 * the body.
 */
using System.Text.Json.Nodes;
using Microsoft.Extensions.Time.Testing;
using zel.proj;
using Zel.Wire;
using static Zel.Net.Tests.NetTestKit;

namespace Zel.Net.Tests;

/// <summary>The client against a scripted peer, byte for byte.</summary>
public class ProtocolTests
{
    /// <summary>
    /// Gathers what the tests assert on: the reason of each disconnect event, in order, and the
    /// user object from the handshake callback, which stays null until that callback has run.
    /// </summary>
    private sealed class Client
    {
        public readonly Connection Connection;
        public readonly List<string> Disconnects = [];
        public JsonObject? HandshakeUser;

        /// <summary>
        /// Null arguments fall back to the default handshake timeout and the system clock. The
        /// clock and the disconnect handler are in place before InitSocket, so an attempt that ends
        /// early is recorded too.
        /// </summary>
        public Client(RawPeer peer, TimeSpan? handshakeTimeout = null, TimeProvider? time = null)
        {
            Connection = new Connection(handshakeTimeout ?? Connection.DefaultHandshakeTimeout) { Time = time ?? TimeProvider.System };
            Connection.OnEvent(Connection.DisconnectEvent, m => Disconnects.Add(m.jsonObj!["reason"]!.GetValue<string>()));
            Connection.InitSocket("127.0.0.1", peer.Port,
                _ => Connection.Start(new JsonObject(), user => Volatile.Write(ref HandshakeUser, user)));
            // The peer accepts lazily, on its first read or write, yet this wait can finish before
            // that: the listening socket's backlog completes the TCP connect by itself.
            PumpUntil(Connection.Update, () => Connection.CurrentProtocol?.state == ProtocolState.handshaking, what: "handshake start");
        }

        /// <summary>
        /// Looked up anew on each use, so a test that checks the protocol after the connection has
        /// ended takes a local copy while it is still up.
        /// </summary>
        public Protocol Protocol => Connection.CurrentProtocol!;
    }

    /// <summary>
    /// The smallest good handshake: the request is compared as exact text, and an empty "sys" must
    /// be enough to reach the working state.
    /// </summary>
    [Fact]
    public void Handshake_request_ack_and_an_empty_sys()
    {
        using var peer = new RawPeer();
        var client = new Client(peer);
        Assert.Equal("{\"sys\":{\"version\":\"0.3.0\",\"type\":\"fenra-socket\"},\"user\":{}}", peer.ReadHandshakeText());
        var protocol = client.Protocol;
        peer.WriteHandshake("{\"code\":200,\"sys\":{}}");
        // Type 2 with length 0 is the acknowledgement. No Update runs between writing the answer
        // and this read, so the client has to send it without being pumped.
        Assert.Equal("02000000", Hex(peer.ReadPackage()));
        PumpUntil(client.Connection.Update, () => Volatile.Read(ref client.HandshakeUser) != null);
        Assert.Equal("{}", client.HandshakeUser!.ToJsonString());
        Assert.Equal(ProtocolState.working, protocol.state);
        // The service exists but stays idle, because "sys" named no heartbeat interval.
        Assert.False(protocol.HeartBeatService!.running);
        client.Connection.Disconnect();
    }

    /// <summary>
    /// Each answer fails on one point: a code other than 200, no code, no "sys", "protos" without
    /// its "client" half, and text that is no JSON. The reasons are compared as prefixes, since the
    /// last one goes on with details of the parse failure.
    /// </summary>
    [Theory]
    [InlineData("{\"code\":500,\"sys\":{}}", Protocol.HANDSHAKE_ERROR)]
    [InlineData("{\"sys\":{}}", Protocol.HANDSHAKE_ERROR)]
    [InlineData("{\"code\":200}", Protocol.HANDSHAKE_ERROR)]
    [InlineData("{\"code\":200,\"sys\":{\"protos\":{\"server\":{}}}}", Protocol.HANDSHAKE_ERROR + " Handshake protos lack \"client\"")]
    [InlineData("not json", "Handshake response is unreadable: ")]
    public void A_rejected_handshake_ends_the_attempt_with_a_disconnect_event(string response, string reason)
    {
        using var peer = new RawPeer();
        var client = new Client(peer);
        peer.ReadHandshakeText();
        var protocol = client.Protocol;
        peer.WriteHandshake(response);
        PumpUntil(client.Connection.Update, () => client.Disconnects.Count > 0, what: "disconnect event");
        Assert.StartsWith(reason, client.Disconnects.Single());
        Assert.Null(client.HandshakeUser);
        Assert.Equal(NetWorkState.DISCONNECTED, client.Connection.netWorkState);
        Assert.Equal(ProtocolState.closed, protocol.state);
        // The event alone does not show that the background work is over, so the receive loop and
        // the socket are checked separately.
        WaitFor(protocol.Transporter.ReceiveEnded, "receive loop end");
        Assert.True(peer.ClientClosed());
    }

    /// <summary>
    /// Runs on a fake clock, so the beats depend on Advance and not on real waiting. The code is
    /// sent here as the string "200", which must be accepted like the number.
    /// </summary>
    [Fact]
    public void Heartbeat_every_interval_with_the_server_user_object()
    {
        using var peer = new RawPeer();
        var clock = new FakeTimeProvider();
        var client = new Client(peer, time: clock);
        peer.ReadHandshakeText();
        peer.WriteHandshake("{\"code\":\"200\",\"sys\":{\"heartbeat\":1},\"user\":{\"uid\":7}}");
        Assert.Equal("02000000", Hex(peer.ReadPackage()));
        // The heartbeats start just before the handshake's callback runs.
        PumpUntil(client.Connection.Update, () => Volatile.Read(ref client.HandshakeUser) != null, what: "the handshake's callback");
        Assert.True(client.Protocol.HeartBeatService!.running);
        for (int beat = 1; beat <= 2; beat++)
        {
            // A data package sent just before the interval is up arrives with no heartbeat ahead of it.
            clock.Advance(TimeSpan.FromMilliseconds(999));
            // This package acts as a marker: had a beat gone out by 999 ms, the next read would
            // return type 3 instead of data.
            client.Connection.requestNoCall("mark", new JsonObject());
            Assert.Equal((byte)PackageType.PKG_DATA, peer.ReadPackage()[0]);
            clock.Advance(TimeSpan.FromMilliseconds(1));
            Assert.Equal("03000000", Hex(peer.ReadPackage()));
            peer.Write(Hex("03000000"));
        }
        Assert.Equal("{\"uid\":7}", client.HandshakeUser!.ToJsonString());
        // The handshake gives the interval in seconds and the service holds milliseconds: 1
        // becomes 1000.
        Assert.Equal(1000, client.Protocol.HeartBeatService!.interval);
        client.Connection.Disconnect();
    }

    /// <summary>
    /// A kick, type 5 with no body, differs from a lost connection: the state goes to disconnected
    /// but no disconnect event is raised. A later request reports NETWORK_DOWN through the error
    /// event, and its callback must not run.
    /// </summary>
    [Fact]
    public void Kick_closes_silently_and_later_requests_are_refused()
    {
        using var peer = new RawPeer();
        var client = new Client(peer);
        var errors = new List<string>();
        client.Connection.OnEvent(Connection.ErrorEvent, m => errors.Add(m.jsonObj!["reason"]!.GetValue<string>()));
        peer.ReadHandshakeText();
        peer.WriteHandshake("{\"code\":200,\"sys\":{}}");
        PumpUntil(client.Connection.Update, () => client.HandshakeUser != null);
        var protocol = client.Protocol;
        peer.Write(Hex("05000000"));
        PumpUntil(client.Connection.Update, () => client.Connection.netWorkState == NetWorkState.DISCONNECTED, what: "kick");
        Assert.Equal(ProtocolState.closed, protocol.state);
        client.Connection.request("area.get", new JsonObject(), _ => Assert.Fail("no response after a kick"));
        PumpUntil(client.Connection.Update, () => errors.Count == 1);
        Assert.Equal(Connection.NETWORK_DOWN, errors[0]);
        Assert.Empty(client.Disconnects);
        Assert.True(peer.ClientClosed());
    }

    /// <summary>
    /// Sends one package of each kind the client must ignore, then a good push. The stream is read
    /// in order, so the good push arriving shows that the client got past all the others and still
    /// finds the package boundaries.
    /// </summary>
    [Fact]
    public void Stray_and_undecodable_packages_are_dropped_without_disturbing_the_stream()
    {
        using var peer = new RawPeer();
        var client = new Client(peer);
        var pushes = new List<string?>();
        client.Connection.OnEvent("abc", m => pushes.Add(m.rawString));
        peer.ReadHandshakeText();
        // The body is 7 bytes: flag 06, route length 3, "abc", then "{}". It is identical to the
        // good push at the end, so its timing alone makes it unwelcome.
        peer.Write(Hex("04000007 06036162637B7D")); // data before the handshake: dropped
        peer.WriteHandshake("{\"code\":200,\"sys\":{}}");
        peer.ReadPackage();
        PumpUntil(client.Connection.Update, () => client.HandshakeUser != null);
        peer.WriteHandshake("{\"code\":200,\"sys\":{}}");      // second handshake: dropped
        peer.Write(Hex("04000005 070009 7B7D"));                  // unknown route code
        peer.Write(Hex("04000003 04 6564"));                      // response nobody waits for
        peer.Write(Hex("04000000"));                              // empty data package
        peer.Write(Hex("09000001 FF"));                           // unknown package type
        // Uses the route "abc" on purpose of the count below: if this cut-off body were delivered,
        // the same handler would record it.
        peer.Write(Hex("04000008 06036162637B2261"));             // bad JSON body
        peer.Write(Hex("04000007 06036162637B7D"));               // a good push
        PumpUntil(client.Connection.Update, () => pushes.Count == 1, what: "the good push");
        Assert.Equal("{}", pushes[0]);
        Assert.Equal(NetWorkState.CONNECTED, client.Connection.netWorkState);
        Assert.Empty(client.Disconnects);
        client.Connection.Disconnect();
    }

    /// <summary>
    /// Sends a body whose schema nests in itself, 50,000 levels deep. The decoder must give up at
    /// its depth limit and drop that one push, leaving the connection up.
    /// </summary>
    [Fact]
    public void A_push_nested_50000_deep_is_dropped_with_a_warning_and_the_stream_goes_on()
    {
        using var log = new LogCapture();
        using var peer = new RawPeer();
        var client = new Client(peer);
        var pushes = new List<string>();
        // Records the route name instead of the body, so a deep push that got through would show
        // up in the list compared below.
        client.Connection.OnEvent("deep", m => pushes.Add("deep"));
        client.Connection.OnEvent("abc", m => pushes.Add(m.rawString!));
        peer.ReadHandshakeText();
        // Pushes are decoded with the "server" schemas. "client" may be empty but must be present,
        // or the handshake is rejected.
        var protos = new JsonObject { ["server"] = DeepSchemas(), ["client"] = new JsonObject() };
        peer.WriteHandshake(new JsonObject { ["code"] = 200, ["sys"] = new JsonObject { ["protos"] = protos } }.ToJsonString());
        peer.ReadPackage();
        PumpUntil(client.Connection.Update, () => client.HandshakeUser != null);

        var body = DeepBody(50_000);
        // A level costs one key byte plus a length of 1 to 3 bytes here, so the body comes near 4
        // bytes a level, just under 200,000. The check guards against a body that is accidentally
        // shallow.
        Assert.InRange(body.Length, 150_000, 250_000);
        peer.WritePackage(4, [0x06, 4, .. "deep"u8, .. body]);
        peer.Write(Hex("04000007 06036162637B7D"));
        PumpUntil(client.Connection.Update, () => pushes.Count == 1, what: "the push after the deep one");
        Assert.Equal(["{}"], pushes);
        Assert.Contains(log.Lines, l => l.Contains("does not decode") && l.Contains($"deeper than {JsonText.MaxDepth} levels"));
        Assert.Equal(NetWorkState.CONNECTED, client.Connection.netWorkState);
        Assert.Empty(client.Disconnects);
        client.Connection.Disconnect();
    }

    /// <summary>
    /// Heartbeats are switched on so that the test can see them stop when the server ends the
    /// stream.
    /// </summary>
    [Fact]
    public void Server_closing_gives_one_disconnect_event_and_ends_the_receive_loop()
    {
        using var peer = new RawPeer();
        var client = new Client(peer);
        peer.ReadHandshakeText();
        peer.WriteHandshake("{\"code\":200,\"sys\":{\"heartbeat\":1}}");
        PumpUntil(client.Connection.Update, () => client.HandshakeUser != null);
        var protocol = client.Protocol;
        peer.ShutdownClient();
        PumpUntil(client.Connection.Update, () => client.Disconnects.Count > 0, what: "disconnect event");
        WaitFor(protocol.Transporter.ReceiveEnded, "receive loop end");
        Assert.False(protocol.HeartBeatService!.running);
        // Keeps pumping after the first event, so that a second one raised late would be caught.
        PumpFor(client.Connection.Update, 100);
        Assert.Equal(["Disconnected by server"], client.Disconnects);
    }

    /// <summary>
    /// Uses a bare Connection, because the Client helper pumps until the handshake is under way and
    /// the answer here has to be sent before any pumping.
    /// </summary>
    [Fact]
    public void A_server_that_answers_before_it_is_asked_still_reaches_the_handshake_callback()
    {
        using var peer = new RawPeer();
        var connection = new Connection();
        string? echoed = null;
        connection.InitSocket("127.0.0.1", peer.Port, _ => connection.Start(new JsonObject(),
            _ => connection.request("echo", new JsonObject(), m => echoed = m.rawString)));
        // Accepted and answered before the client's connected callback has even run.
        peer.WriteHandshake("{\"code\":200,\"sys\":{\"dict\":{}}}");
        PumpUntil(connection.Update, () => connection.CurrentProtocol?.state == ProtocolState.working, what: "handshake");
        peer.ReadHandshakeText();
        Assert.Equal("02000000", Hex(peer.ReadPackage()));
        // Nothing is pumped between the wait above and this read, so the request made inside the
        // handshake callback must already have been sent.
        var request = peer.ReadPackage();
        Assert.Equal(4, request[0]);
        // The response to request 100: flag 0x04 (response), the id as one varint byte, the body.
        byte[] body = [0x04, 100, .. "{\"ok\":1}"u8.ToArray()];
        // The body is 2 + 8 = 10 bytes, so the header is 4, 0, 0, 10. Writing the length as one
        // byte holds for bodies up to 255 bytes.
        peer.Write([4, 0, 0, (byte)body.Length, .. body]);
        PumpUntil(connection.Update, () => echoed != null, what: "the first request's answer");
        Assert.Equal("{\"ok\":1}", echoed);
        connection.Disconnect();
    }

    public static TheoryData<string> Stalls => new() { "silence", "a 16 MB header and nothing", "random bytes", "a byte at a time" };

    /// <summary>
    /// However the server stalls, no complete handshake package arrives, and the attempt must end
    /// by the 300 ms limit. "silence" has no case in the switch: nothing is written.
    /// </summary>
    [Theory]
    [MemberData(nameof(Stalls))]
    public void A_server_that_stalls_the_handshake_ends_the_attempt_with_a_disconnect(string stall)
    {
        using var peer = new RawPeer();
        var client = new Client(peer, TimeSpan.FromMilliseconds(300));
        peer.ReadHandshakeText();
        var protocol = client.Protocol;
        using var drip = new CancellationTokenSource();
        switch (stall)
        {
            // Announces a handshake body of 0xFFFFFF = 16,777,215 bytes and sends none of it.
            case "a 16 MB header and nothing": peer.Write(Hex("01FFFFFF")); break;
            // The header announces 10 bytes and 6 follow, so this package stays incomplete.
            case "random bytes": peer.Write(Hex("0400000AFF13C7E2004B")); break;
            case "a byte at a time":
                _ = Task.Run(async () =>
                {
                    // Four bytes, 100 ms apart, make up a header that announces 16 more bytes
                    // which do not come. The peer accepted the client when the handshake was read,
                    // so this task only writes to a socket that is already there.
                    foreach (var b in Hex("01000010"))
                    {
                        // Ends quietly either way: the write fails once the client has closed, or
                        // the delay is cancelled by the test.
                        try { peer.Write([b]); await Task.Delay(100, drip.Token); }
                        catch (Exception) { return; }
                    }
                });
                break;
        }
        PumpUntil(client.Connection.Update, () => client.Disconnects.Count > 0, what: "disconnect event");
        drip.Cancel();
        Assert.Equal(["Handshake timed out: the game server gave no answer within 0.3 s"], client.Disconnects);
        Assert.Equal(NetWorkState.DISCONNECTED, client.Connection.netWorkState);
        Assert.Equal(ProtocolState.closed, protocol.state);
        Assert.True(peer.ClientClosed());
    }
}
