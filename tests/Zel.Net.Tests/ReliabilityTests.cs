/*
 * Feeds damaged messages to the client's decoder, first directly and then through a real socket,
 * and kills a server under load. The direct tests use Codecs, which builds both ends' codecs from
 * the same Handshake text that the socket test sends, so Seeds mean the same in both. Mutate and
 * RandomBytes draw from a Random with a fixed seed, which makes the generated input repeatable,
 * though not the thread timing of the socket tests.
 */
using System.Text;
using System.Text.Json.Nodes;
using zel.proj;
using Zel.DevServer.GameServer;
using Zel.Wire;
using static Zel.Net.Tests.NetTestKit;

namespace Zel.Net.Tests;

/// <summary>Bounded fuzzing of the receive path, and a server that dies in the middle of traffic.</summary>
public class ReliabilityTests
{
    /// <summary>
    /// Field x is a required number under tag 1 and s a repeated string under tag 2; "__tags" maps
    /// the tags back to the names.
    /// </summary>
    private const string Schema = "{\"x\":{\"option\":\"required\",\"type\":\"uInt32\",\"tag\":1},\"s\":{\"option\":\"repeated\",\"type\":\"string\",\"tag\":2},\"__tags\":{\"1\":\"x\",\"2\":\"s\"}}";
    /// <summary>
    /// Only onB has a schema, so pushes to onA carry JSON text and both kinds of body get
    /// exercised. Heartbeat is 0, and the fuzzing test checks that no heartbeat runs at the end.
    /// </summary>
    private const string Handshake = "{\"code\":200,\"sys\":{\"heartbeat\":0,\"dict\":{\"onA\":1,\"onB\":2},\"protos\":{\"server\":{\"onB\":" + Schema + "},\"client\":{}}}}";

    /// <summary>
    /// Message bodies without the package header. In the second, 07 is the flag, 0002 the code of
    /// onB, 08 the key of x, and 96 01 the varint 22 + 128 = 150; then 12 is the key of s, 01 a
    /// length and 61 the letter "a". The last one's route bytes are 03 7B, a code the dictionary
    /// lacks.
    /// </summary>
    private static readonly byte[][] Seeds =
    [
        Hex("0700017B2261223A317D"),                     // compressed push, JSON body
        Hex("070002089601120161"),                       // compressed push, schema body
        Hex("06036F6E417B22223A5B312C7B7D5D7D"),         // push with a route text
        Hex("04647B7D"),                                 // response (nobody waits)
        Hex("0703" + Convert.ToHexString(Encoding.UTF8.GetBytes("{}"))),
    ];

    /// <summary>
    /// Makes one to three edits on a copy, so the shared seed stays whole. The result can equal the
    /// seed, as an overwrite may pick the byte already there.
    /// </summary>
    private static byte[] Mutate(Random rng, byte[] seed)
    {
        var bytes = seed.ToList();
        int edits = rng.Next(1, 4);
        // A cut at position 0 empties the list, and the count check then ends the loop before an
        // index is drawn from nothing.
        for (int e = 0; e < edits && bytes.Count > 0; e++)
        {
            int at = rng.Next(bytes.Count);
            switch (rng.Next(4))
            {
                case 0: bytes[at] ^= (byte)(1 << rng.Next(8)); break;
                case 1: bytes.RemoveRange(at, bytes.Count - at); break;
                case 2: bytes.Insert(at, (byte)rng.Next(256)); break;
                default: bytes[at] = (byte)rng.Next(256); break;
            }
        }
        return [.. bytes];
    }

    /// <summary>
    /// The first three seeds, with the route and JSON each must give. Keep them in step with Seeds.
    /// </summary>
    public static TheoryData<string, string, string> SeedMessages => new()
    {
        { "0700017B2261223A317D", "onA", "{\"a\":1}" },
        { "070002089601120161", "onB", "{\"x\":150,\"s\":[\"a\"]}" },
        { "06036F6E417B22223A5B312C7B7D5D7D", "onA", "{\"\":[1,{}]}" },
    };

    /// <summary>
    /// Pins the seeds as valid. If they stopped decoding, the mutation tests could still pass while
    /// exercising little more than rejection.
    /// </summary>
    [Theory]
    [MemberData(nameof(SeedMessages))]
    public void The_fuzzers_seed_pushes_decode_to_their_messages(string hex, string route, string body)
    {
        var (codec, _) = Codecs();
        var message = codec.decode(Hex(hex))!;
        Assert.Equal((MessageType.MSG_PUSH, route), (message.type, message.route));
        Assert.Equal(body, message.jsonObj!.ToJsonString());
    }

    /// <summary>
    /// The raw text and the parsed object must agree on bytes that are invalid UTF-8, in a key as
    /// well as in a value: each bad byte becomes U+FFFD in both.
    /// </summary>
    [Fact]
    public void A_body_that_is_not_UTF8_reads_with_replacement_characters_as_its_text_does()
    {
        var (codec, _) = Codecs();
        var message = codec.decode(Hex("06036F6E41" + "7B2295223A22FF227D"))!;   // {"\x95":"\xFF"}
        Assert.Equal("{\"\uFFFD\":\"\uFFFD\"}", message.rawString);
        Assert.Equal(message.rawString, JsonText.Write(message.jsonObj!));
    }

    // Whatever a damaged message decodes to is a message the server could have sent: written by the server's codec
    // and read again, it comes back the same. Anything else fails with a format error.
    [Fact]
    public void Mutated_messages_fail_with_a_format_error_or_decode_to_a_message_that_reads_back_the_same()
    {
        var rng = new Random(4242);
        var (codec, server) = Codecs();
        for (int i = 0; i < 20_000; i++)
        {
            // A response carries an id and no route, so the decoder needs this entry to find one.
            // It is set on each pass, so that no earlier decode decides whether id 100 is known.
            codec.reqMap[100] = "onB";
            // About one input in ten is pure noise of 0 to 23 bytes; the rest are mutated seeds.
            var bytes = rng.Next(10) == 0 ? RandomBytes(rng, rng.Next(0, 24)) : Mutate(rng, Seeds[rng.Next(Seeds.Length)]);
            Message? message;
            // Other exception types are not caught, so an index or cast error in the decoder fails
            // the test.
            try { message = codec.decode(bytes); }
            catch (FormatException) { continue; }
            if (message is null) continue;

            var what = $"{Convert.ToHexString(bytes)} decoded to {message.type} {message.id} '{message.route}' {message.jsonObj?.ToJsonString()}";
            Assert.NotNull(message.jsonObj);
            // Where the message kept its raw text, that text must parse to the same tree as the
            // decoded object.
            if (message.rawString != null) Assert.True(JsonNode.DeepEquals(JsonNode.Parse(message.rawString), message.jsonObj), what);
            byte[] written;
            try
            {
                written = message.type == MessageType.MSG_RESPONSE
                    ? server.EncodeResponse(message.id, message.route, message.jsonObj!)
                    : server.EncodePush(message.route, message.jsonObj!);
            }
            // The reader takes a schema-coded body without a required field; the writer refuses one.
            catch (FormatException) when (LacksARequiredField(message)) { continue; }
            // Reading the response back needs the route for its id once more, and that id may have
            // been changed by a mutation.
            if (message.type == MessageType.MSG_RESPONSE) codec.reqMap[message.id] = message.route;
            // The server's encoders return a whole package, so reading starts after the header,
            // whereas the mutated bytes above had none.
            var again = codec.decode(written, PackageProtocol.HEADER_LENGTH, written.Length)!;
            Assert.True(again.type == message.type && again.id == message.id && again.route == message.route, what);
            Assert.True(JsonNode.DeepEquals(message.jsonObj, again.jsonObj), what + ", read back as " + again.jsonObj?.ToJsonString());
        }
    }

    /// <summary>
    /// True when the route has a schema and a field marked required is absent from the message: for
    /// onB, {"s":["a"]} lacks x, while {"x":150} lacks nothing because s is repeated. A route
    /// without a schema fails the pattern and gives false, and "__tags" is passed over because it
    /// has no "option".
    /// </summary>
    private static bool LacksARequiredField(Message message) =>
        JsonNode.Parse(Handshake)!["sys"]!["protos"]!["server"]![message.route] is JsonObject schema
        && schema.Any(f => f.Value is JsonObject field && (string?)field["option"] == "required" && !message.jsonObj!.ContainsKey(f.Key));

    /// <summary>The client's codec after the handshake, and the server's for the same dictionary and schemas.</summary>
    private static (MessageProtocol client, ServerMessageCodec server) Codecs()
    {
        // Parsed afresh on each call, so each test gets its own nodes; within a call both codecs
        // are given the same server schemas.
        var sys = (JsonObject)JsonNode.Parse(Handshake)!["sys"]!;
        var dict = (JsonObject)sys["dict"]!;
        var serverProtos = (JsonObject)sys["protos"]!["server"]!;
        var client = new MessageProtocol(dict, serverProtos, new JsonObject());
        var server = new ServerMessageCodec(dict.ToDictionary(p => p.Key, p => (ushort)p.Value!.GetValue<int>()), serverProtos, new JsonObject());
        return (client, server);
    }

    private static byte[] RandomBytes(Random rng, int count)
    {
        var bytes = new byte[count];
        rng.NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// Plays up to 30 rounds of 40 packages each on a fresh connection. The 20 s limit just stops
    /// new rounds from starting; a hang is caught by the timeouts of the waits inside a round.
    /// </summary>
    [Fact]
    public void Fuzzed_streams_never_crash_hang_or_leave_a_thread_running()
    {
        var rng = new Random(777);
        long deadline = Environment.TickCount64 + 20_000;
        for (int round = 0; round < 30 && Environment.TickCount64 < deadline; round++)
        {
            using var peer = new RawPeer();
            var connection = new Connection();
            var disconnects = new List<string>();
            int pushes = 0;
            connection.OnEvent(Connection.DisconnectEvent, m => disconnects.Add(m.jsonObj!["reason"]!.GetValue<string>()));
            connection.OnEvent("onA", _ => pushes++);
            connection.OnEvent("onB", _ => pushes++);
            connection.InitSocket("127.0.0.1", peer.Port, _ => connection.Start(new JsonObject(), null));
            PumpUntil(connection.Update, () => connection.CurrentProtocol?.state == ProtocolState.handshaking, what: "handshake start");
            peer.ReadHandshakeText();
            peer.WriteHandshake(Handshake);
            peer.ReadPackage();
            PumpUntil(connection.Update, () => connection.CurrentProtocol?.state == ProtocolState.working, what: "handshake");
            // Taken while the connection is up, to check the receive loop and heartbeat after it
            // has ended.
            var protocol = connection.CurrentProtocol!;

            var stream = new List<byte>();
            for (int p = 0; p < 40; p++)
            {
                var body = rng.Next(3) == 0 ? Seeds[rng.Next(Seeds.Length)] : Mutate(rng, Seeds[rng.Next(Seeds.Length)]);
                // About one package in eight gets a random type, which can be a kick and so end
                // the connection early.
                byte type = rng.Next(8) == 0 ? (byte)rng.Next(256) : (byte)4;
                // The header is computed for the damaged body, so its length is right and the
                // damage reaches the message decoder. Broken framing comes from the random tail
                // below, in about half the rounds.
                stream.AddRange(PackageProtocol.encode((PackageType)type, body));
            }
            if (rng.Next(2) == 0) stream.AddRange(RandomBytes(rng, rng.Next(1, 64)));
            var bytes = stream.ToArray();
            for (int at = 0; at < bytes.Length;)
            {
                // Pieces of 1 to 1499 bytes ignore package boundaries, so the client has to
                // reassemble headers and bodies split between receives.
                int size = Math.Min(bytes.Length - at, rng.Next(1, 1500));
                try { peer.Write(bytes[at..(at + size)]); }
                catch (System.Net.Sockets.SocketException) { break; } // the client may have gone (kick, bad stream)
                at += size;
            }
            // A random tail may announce more bytes than follow; ending the stream keeps the
            // client from waiting for them.
            peer.ShutdownClient();

            PumpUntil(connection.Update, () => connection.netWorkState == NetWorkState.DISCONNECTED, what: $"end of round {round}");
            WaitFor(protocol.Transporter.ReceiveEnded, "receive loop end");
            Assert.False(protocol.HeartBeatService?.running ?? false);
            PumpFor(connection.Update, 5);
            // None is allowed as well as one, because a kick closes without an event.
            Assert.True(disconnects.Count <= 1, $"round {round}: {disconnects.Count} disconnect events");
            connection.Disconnect();
        }
    }

    /// <summary>
    /// One client lives through three rounds: in each, the server dies at a random request, the
    /// client must report the loss once, and a connect to a new server must work with nothing left
    /// over from the old one.
    /// </summary>
    [Fact]
    public async Task Server_killed_during_10000_requests_gives_one_disconnect_and_the_next_connect_works()
    {
        var client = new TorvikClient(new Connection());
        var rng = new Random(99);
        for (int round = 0; round < 3; round++)
        {
            await using var server = StartServer();
            int served = 0, killAt = rng.Next(1, 10_000);
            server.Handle("count", r =>
            {
                // The counter is interlocked and compared for equality, so exactly one request
                // triggers the kill. Kill runs from the pool, so the handler returns without
                // waiting for it.
                if (Interlocked.Increment(ref served) == killAt) ThreadPool.QueueUserWorkItem(_ => server.Kill());
                return r.Body;
            });
            var disconnects = new List<string>();
            int responses = 0, late = 0;
            // The list is new in each round, so a handler registered in an earlier round cannot
            // add to the one checked here.
            client.OnDisconnectEvent(disconnects.Add);
            // Error events are ignored, since sending goes on after the server is gone.
            client.OnErrorEvent(_ => { });
            bool connected = false;
            client.Connect("127.0.0.1", server.Port, DevGameServer.EchoRoute, "{}", _ => connected = true);
            PumpUntil(client.Update, () => connected, what: "connect");

            for (int i = 0; i < 10_000; i++)
            {
                client.Send("count", "{\"i\":" + i + "}", _ =>
                {
                    responses++;
                    if (disconnects.Count > 0) late++;
                });
                // Updating every 200 sends lets responses and the disconnect be handled in the
                // midst of the sending, not just after it.
                if (i % 200 == 0) client.Update();
            }
            PumpUntil(client.Update, () => disconnects.Count > 0, what: $"disconnect in round {round}");
            PumpFor(client.Update, 100);
            Assert.True(disconnects.Count == 1, string.Join(" | ", disconnects));
            // Answers may be lost in the kill, but there cannot be more of them than requests
            // served.
            Assert.InRange(responses, 0, Volatile.Read(ref served));

            await using var next = StartServer();
            string? entry = null;
            // The entry request is echoed with the round number, so the reply compared below
            // belongs to this connect and not to an earlier one.
            Assert.Equal("ok", client.Connect("127.0.0.1", next.Port, DevGameServer.EchoRoute, "{\"round\":" + round + "}", r => entry = r));
            PumpUntil(client.Update, () => entry != null, what: "reconnect");
            Assert.Equal("{\"round\":" + round + "}", entry);
            // Checked after the reconnect, so an old response delivered during it would count as
            // well. Callbacks of the lost requests must also be gone by then.
            Assert.Equal(0, late);
            Assert.Equal(0, client.Connection.PendingCallbacks);
            client.Disconnect();
        }
    }
}
