/*
 * Pins the wire format of game messages byte for byte: headers, schema-coded bodies, plain JSON
 * bodies and the varints beneath them. Codec builds a MessageProtocol from a route dictionary and
 * two schema sets, while SchemaSetOf feeds a Protobuf directly, so a failure can be placed in the
 * header layer or the body layer. Requests are remembered in reqMap when encoded and looked up
 * when a response arrives, so tests of responses must encode first. Malformed input is expected to
 * raise FormatException, whereas well-formed messages that a client has no use for decode to null.
 */
using System.Text;
using System.Text.Json.Nodes;
using Zel.Wire;
using static Zel.Net.Tests.NetTestKit;
using Decoder = Zel.Wire.Decoder;
using Encoder = Zel.Wire.Encoder;

namespace Zel.Net.Tests;

public class CodecTests
{
    private const string Heartbeat = "connector.entryHandler.heartbeat";
    /// <summary>
    /// The route is 32 ASCII bytes, which is the length byte 20 that precedes this hex in the
    /// expected headers.
    /// </summary>
    private static readonly string HeartbeatHex = Convert.ToHexString(Encoding.UTF8.GetBytes(Heartbeat));

    /// <summary>
    /// Server schemas are used to decode what arrives and client schemas to encode what is sent.
    /// Each call gives a new codec with no requests pending.
    /// </summary>
    private static MessageProtocol Codec(string dict = "{}", string server = "{}", string client = "{}") =>
        new((JsonObject)JsonNode.Parse(dict)!, (JsonObject)JsonNode.Parse(server)!, (JsonObject)JsonNode.Parse(client)!);

    public static TheoryData<string, string, uint, string, string> Headers => new()
    {
        // dict, route, id, body, expected bytes
        { "{}", Heartbeat, 100, "{}", "006420" + HeartbeatHex + "7B7D" },
        { $"{{\"{Heartbeat}\":3}}", Heartbeat, 100, "{}", "016400037B7D" },
        { "{}", Heartbeat, 0, "{}", "0220" + HeartbeatHex + "7B7D" },
        { "{}", Heartbeat, 300, "{}", "00AC0220" + HeartbeatHex + "7B7D" },
        { "{}", new string('a', 255), 0, "{}", "02FF" + string.Concat(Enumerable.Repeat("61", 255)) + "7B7D" },
        { "{}", "r", 0, "{\"a\":\"é\"}", "0201727B2261223A22C3A9227D" },
    };

    [Theory, MemberData(nameof(Headers))]
    public void Encodes_message_headers_byte_exact(string dict, string route, uint id, string body, string expected)
    {
        var bytes = Codec(dict).encode(route, id, (JsonObject)JsonNode.Parse(body)!);
        Assert.Equal(expected, Hex(bytes));
    }

    [Fact]
    public void Route_over_255_bytes_is_refused_and_nothing_is_pending()
    {
        var codec = Codec();
        var e = Assert.Throws<ArgumentException>(() => codec.encode(new string('a', 256), 100, new JsonObject()));
        Assert.Equal("Route is too long!", e.Message);
        // A request that was never sent can get no answer, so a failed encode must leave no entry
        // behind.
        Assert.Empty(codec.reqMap);
    }

    [Fact]
    public void Response_is_matched_to_its_request_once()
    {
        var codec = Codec();
        // Encoding is what registers id 100 with its route. A response carries only the id, so
        // without this call the decode below would return null.
        codec.encode("area.get", 100, new JsonObject());
        // 04 marks a response with an uncompressed route, 64 is id 100 and the rest is the body
        // {"ok":1}.
        var message = codec.decode(Hex("04 64 7B 22 6F 6B 22 3A 31 7D"));
        Assert.NotNull(message);
        Assert.Equal(MessageType.MSG_RESPONSE, message.type);
        Assert.Equal("area.get", message.route);
        Assert.Equal(100u, message.id);
        Assert.Equal("{\"ok\":1}", message.rawString);
        Assert.Equal(1, (int)message.jsonObj!["ok"]!);
        Assert.Empty(codec.reqMap);
        // The first response used up the entry, so a second one with the same id is treated like
        // an answer nobody asked for.
        Assert.Null(codec.decode(Hex("04 64 7B 7D")));
    }

    [Theory]
    [InlineData("{}", "06 03 61 62 63 7B 7D", "abc")]
    [InlineData("{\"onChat\":3}", "07 00 03 7B 7D", "onChat")]
    public void Push_route_comes_from_text_or_dictionary(string dict, string hex, string route)
    {
        // 06 is a push with a text route after a length byte, and 07 is the same with a two-byte
        // dictionary code. A push has no id, so id stays 0.
        var message = Codec(dict).decode(Hex(hex));
        Assert.Equal(MessageType.MSG_PUSH, message!.type);
        Assert.Equal(route, message.route);
        Assert.Equal(0u, message.id);
        Assert.Equal("{}", message.rawString);
        Assert.Equal(0, message.timestamp);
    }

    [Theory]
    [InlineData("07 00 09 7B 7D")]          // code missing from the dictionary
    [InlineData("06 03 61 62 63 5B 5D")]    // body is a list, not an object
    [InlineData("06 03 61 62 63 7B")]       // body is not JSON
    [InlineData("06 09 61 62")]             // route runs past the end
    public void Undecodable_push_is_a_format_error(string hex)
    {
        // These are errors and not null because the header announces a push, which a client does
        // expect, but its content cannot be read.
        Assert.Throws<FormatException>(() => Codec().decode(Hex(hex)));
    }

    [Theory]
    [InlineData("00 64 01 61 7B 7D")] // a request: never received by a client
    [InlineData("04 00 7B 7D")]       // response id 0
    [InlineData("04 65 7B 7D")]       // response nobody waits for
    [InlineData("")]
    public void Messages_a_client_does_not_expect_decode_to_nothing(string hex)
    {
        Assert.Null(Codec().decode(Hex(hex)));
    }

    /// <summary>
    /// __tags is the reverse index from tag number to field name; decoding needs it because the
    /// bytes carry only tags.
    /// </summary>
    private const string XSchema = "{\"x\":{\"option\":\"required\",\"type\":\"uInt32\",\"tag\":1},\"__tags\":{\"1\":\"x\"}}";

    /// <summary>
    /// A field's key is its tag shifted left by three, plus the wire type: tag 1 as a varint is 08,
    /// and 150 follows as 96 01. Both int32 and sInt32 are zigzag coded here, so -1 is written as
    /// 01. A repeated number has its key once, then the element count, then the values: 10 03 01 02
    /// 03. Repeated strings and messages repeat the key before each element instead. An empty list
    /// writes nothing, so it is absent after decoding, and a number given as text comes back as a
    /// number.
    /// </summary>
    public static TheoryData<string, string, string, string> Schemas => new()
    {
        // schema, body, expected bytes, body as decoded back
        { XSchema, "{\"x\":150}", "089601", "{\"x\":150}" },
        { XSchema, "{\"x\":\"150\"}", "089601", "{\"x\":150}" },
        { Field("int32", "required", 1), "{\"v\":-1}", "0801", "{\"v\":-1}" },
        { Field("int32", "required", 1), "{\"v\":-2}", "0803", "{\"v\":-2}" },
        { Field("sInt32", "required", 1), "{\"v\":2}", "0804", "{\"v\":2}" },
        { Field("uInt32", "repeated", 2), "{\"v\":[1,2,3]}", "1003010203", "{\"v\":[1,2,3]}" },
        { Field("uInt32", "repeated", 2), "{\"v\":[]}", "", "{}" },
        { Field("string", "repeated", 3), "{\"v\":[\"a\",\"b\"]}", "1A01611A0162", "{\"v\":[\"a\",\"b\"]}" },
        { Field("float", "required", 1), "{\"v\":1}", "0D0000803F", "{\"v\":1}" },
        { Field("double", "required", 1), "{\"v\":0.5}", "09000000000000E03F", "{\"v\":0.5}" },
        { Field("string", "required", 1), "{\"v\":\"hé\"}", "0A0368C3A9", "{\"v\":\"hé\"}" },
        { Field("float", "repeated", 4), "{\"v\":[1,1]}", "25020000803F0000803F", "{\"v\":[1,1]}" },
        // Nested types through the schema's own "__messages" and through the set's "message NAME".
        {
            "{\"p\":{\"option\":\"optional\",\"type\":\"Pos\",\"tag\":1},\"__tags\":{\"1\":\"p\"},\"__messages\":{\"Pos\":" + XSchema + "}}",
            "{\"p\":{\"x\":1}}", "0A020801", "{\"p\":{\"x\":1}}"
        },
        {
            "{\"p\":{\"option\":\"repeated\",\"type\":\"Pos\",\"tag\":2},\"__tags\":{\"2\":\"p\"},\"__messages\":{}}",
            "{\"p\":[{\"x\":1},{\"x\":2}]}", "1202080112020802", "{\"p\":[{\"x\":1},{\"x\":2}]}"
        },
        // Fields the schema does not describe are not written.
        { XSchema, "{\"x\":1,\"extra\":\"no\"}", "0801", "{\"x\":1}" },
    };

    /// <summary>
    /// Gives a schema with one field, v, and an empty __messages. The doubled braces are literal
    /// braces in the interpolated string.
    /// </summary>
    private static string Field(string type, string option, int tag) =>
        $"{{\"v\":{{\"option\":\"{option}\",\"type\":\"{type}\",\"tag\":{tag}}},\"__tags\":{{\"{tag}\":\"v\"}},\"__messages\":{{}}}}";

    /// <summary>
    /// The set describes route r and also holds "message Pos", which is where the type Pos is found
    /// when a schema's own __messages lacks it.
    /// </summary>
    private static JsonObject SchemaSetOf(string schema) =>
        new() { ["r"] = JsonNode.Parse(schema), ["message Pos"] = JsonNode.Parse(XSchema) };

    [Theory, MemberData(nameof(Schemas))]
    public void Schema_codec_is_byte_exact_and_round_trips(string schema, string body, string expected, string decoded)
    {
        var set = SchemaSetOf(schema);
        // The same set serves both directions, so one instance can decode what it has just
        // encoded.
        var protobuf = new Protobuf(set, set);
        var bytes = protobuf.encode("r", (JsonObject)JsonNode.Parse(body)!);
        Assert.Equal(expected, Hex(bytes!));
        Assert.Equal(decoded, JsonText.Write(protobuf.decode("r", bytes!)!));
    }

    [Fact]
    public void Body_missing_a_required_field_fails_the_check_and_is_not_sent()
    {
        var protos = new JsonObject { ["r"] = JsonNode.Parse(XSchema) };
        // A missing required field makes Protobuf return null and not throw; the codec above it
        // turns that null into a FormatException.
        Assert.Null(new Protobuf(protos, new JsonObject()).encode("r", new JsonObject()));
        var codec = Codec(client: protos.ToJsonString());
        Assert.Throws<FormatException>(() => codec.encode("r", 100, new JsonObject()));
        // Body encoding fails before the request can be left waiting, so id 100 is not pending.
        Assert.Empty(codec.reqMap);
    }

    [Theory]
    [InlineData(XSchema, "{\"x\":1.5}")]   // not a uInt32
    [InlineData(XSchema, "{\"x\":-1}")]
    [InlineData("{\"p\":{\"option\":\"required\",\"type\":\"Nowhere\",\"tag\":1},\"__tags\":{\"1\":\"p\"},\"__messages\":{}}", "{\"p\":{}}")]
    [InlineData("{\"p\":{\"option\":\"optional\",\"type\":\"uInt32\",\"tag\":1}}", "{\"p\":1}")] // optional without __messages
    public void Values_that_do_not_fit_their_schema_are_encoding_errors(string schema, string body)
    {
        // Unlike a missing required field, a value that does not fit or a type that cannot be
        // found throws from Protobuf itself.
        var set = SchemaSetOf(schema);
        Assert.Throws<FormatException>(() => new Protobuf(set, set).encode("r", (JsonObject)JsonNode.Parse(body)!));
    }

    [Fact]
    public void Numbers_made_in_code_convert_exactly_or_fail()
    {
        var set = SchemaSetOf(XSchema);
        var protobuf = new Protobuf(set, set);
        // Nodes built in code hold an int, long or double, not parsed JSON text, so they are
        // converted by another route than the bodies above. A double is accepted when it is whole,
        // as 150.0 is.
        Assert.Equal("089601", Hex(protobuf.encode("r", new JsonObject { ["x"] = 150 })!));
        Assert.Equal("089601", Hex(protobuf.encode("r", new JsonObject { ["x"] = 150L })!));
        Assert.Equal("089601", Hex(protobuf.encode("r", new JsonObject { ["x"] = 150.0 })!));
        Assert.Throws<FormatException>(() => protobuf.encode("r", new JsonObject { ["x"] = -1 }));
        // 4294967296 is one more than the largest uint; a plain cast would wrap it to 0 without
        // notice.
        Assert.Throws<FormatException>(() => protobuf.encode("r", new JsonObject { ["x"] = 4_294_967_296L }));
        Assert.Throws<FormatException>(() => protobuf.encode("r", new JsonObject { ["x"] = 1.5 }));
    }

    [Theory]
    [InlineData("0896")]        // varint cut short
    [InlineData("0A05616263")]  // string longer than the body
    [InlineData("08010801")]    // a non-repeated field twice
    [InlineData("0F")]          // unknown wire type on an unknown tag
    public void Bodies_that_do_not_match_are_decoding_errors(string hex)
    {
        var set = SchemaSetOf(XSchema);
        // In 0896 the byte 96 has its continuation bit set, so one more byte is promised than the
        // body holds. In 08010801 the field x arrives twice, and the second value must not
        // silently replace the first.
        Assert.Throws<FormatException>(() => new Protobuf(set, set).decode("r", Hex(hex)));
    }

    [Fact]
    public void Unknown_tags_are_stepped_over()
    {
        var set = SchemaSetOf(XSchema);
        // tag 2 varint, tag 3 length-delimited, tag 4 fixed32, tag 5 fixed64, then x.
        var decoded = new Protobuf(set, set).decode("r", Hex("1005 1A026162 2501020304 290102030405060708 0807"));
        // The wire type alone tells how many bytes to skip. One wrong count would put the reader
        // out of step, and x would not come out as 7.
        Assert.Equal("{\"x\":7}", JsonText.Write(decoded!));
    }

    [Fact]
    public void Decoded_messages_keep_nothing_of_the_bytes_they_came_from()
    {
        // The transport lends its buffers and reuses them for the next package.
        var server = new JsonObject { ["onPos"] = JsonNode.Parse(XSchema), ["onName"] = JsonNode.Parse(Field("string", "required", 1)) }.ToJsonString();
        var codec = Codec(server: server);
        // One package for each kind of body: a schema-coded number, a schema-coded string and
        // plain JSON text.
        byte[][] lent = [Hex("06 05 6F6E506F73 0896 01"), Hex("06 06 6F6E4E616D65 0A03616263"), [0x06, 0x04, .. "chat"u8, .. "{\"t\":\"hi\"}"u8]];
        // ToArray makes the decoding happen here. A lazy query would decode only after the buffers
        // have been overwritten.
        var messages = lent.Select(bytes => codec.decode(bytes)!).ToArray();
        // Overwriting every byte stands for the transport reusing its buffer. Anything read lazily
        // from the lent bytes would now fail or show garbage.
        foreach (var bytes in lent) Array.Fill(bytes, (byte)0xFF);
        Assert.Equal(150u, (uint)messages[0].jsonObj!["x"]!);
        Assert.Equal("abc", (string)messages[1].jsonObj!["v"]!);
        Assert.Equal("chat", messages[2].route);
        Assert.Equal("{\"t\":\"hi\"}", messages[2].rawString);
        Assert.Equal("hi", (string)messages[2].jsonObj!["t"]!);
    }

    [Fact]
    public void Schema_coded_push_has_no_raw_text()
    {
        var server = new JsonObject { ["onPos"] = JsonNode.Parse(XSchema) }.ToJsonString();
        var message = Codec(server: server).decode(Hex("06 05 6F 6E 50 6F 73 08 96 01"));
        // rawString is filled only where the body arrived as JSON text; here it was binary, so
        // there is none to give.
        Assert.Null(message!.rawString);
        Assert.Equal(150u, (uint)message.jsonObj!["x"]!);
    }

    /// <summary>
    /// These are the spots where copying text and rebuilding an object could differ: white space,
    /// unusual number spellings, escapes and surrogate pairs, a duplicate key, and a number too
    /// large for the built-in numeric types.
    /// </summary>
    public static TheoryData<string> ScriptBodies => new()
    {
        "{}",
        " { \"a\" : 1 , \"b\" : [ 1.50 , true , null , -0e3 ] } ",
        "{\"t\":\"\\u00e9\\n\\\"q\\\" \\/ \\ud83d\\ude00 é\"}",
        "{\"a\":1,\"a\":2}",
        "{\"n\":123456789012345678901234567890,\"deep\":{\"x\":{\"y\":[[{}]]}}}",
    };

    // A script's body goes out without being built as an object, as the same bytes the object would have made.
    [Theory, MemberData(nameof(ScriptBodies))]
    public void A_body_given_as_text_encodes_to_the_bytes_of_the_object_it_parses_to(string text)
    {
        var compact = JsonText.CompactObject(text);
        Assert.Equal(JsonText.WriteUtf8(JsonText.ParseObject(text)).ToArray(), compact);
        // CheckObject builds nothing and returns nothing to compare, so passing means that it does
        // not throw.
        JsonText.CheckObject(Encoding.UTF8.GetBytes(text));
        var codec = Codec();
        Assert.Equal(codec.encode("r", 100, JsonText.ParseObject(text), 4), codec.encode("r", 100, compact, 4));
    }

    [Fact]
    public void A_body_given_as_text_on_a_schema_route_is_schema_coded()
    {
        var codec = Codec(client: new JsonObject { ["onPos"] = JsonNode.Parse(XSchema) }.ToJsonString());
        // A schema for the route takes precedence over sending the text as it is. The result is 02
        // for a notification, the route's length and name, and then x as 08 96 01.
        Assert.Equal("0205" + "6F6E506F73" + "089601", Hex(codec.encode("onPos", 0, JsonText.CompactObject(" { \"x\" : 150 } "), 0)));
    }

    /// <summary>
    /// The last text wraps an empty object in MaxDepth further ones, so it is exactly one level too
    /// deep while being valid JSON otherwise.
    /// </summary>
    public static TheoryData<string> NotObjects => new()
    {
        "", "[1]", "\"text\"", "not json", "{\"a\":}", "{\"a\":1} trailing",
        string.Concat(Enumerable.Repeat("{\"a\":", JsonText.MaxDepth)) + "{}" + new string('}', JsonText.MaxDepth),
    };

    [Theory, MemberData(nameof(NotObjects))]
    public void A_text_that_is_not_a_JSON_object_is_refused_as_the_parser_refuses_it_when_it_is_not_built_too(string text)
    {
        // The quick paths must refuse with the same message as the full parser, for strings and
        // for UTF-8 bytes, so that callers cannot tell which path ran.
        var refused = Assert.Throws<FormatException>(() => JsonText.CompactObject(text));
        Assert.Equal(Assert.Throws<FormatException>(() => JsonText.ParseObject(text)).Message, refused.Message);
        var bytes = Encoding.UTF8.GetBytes(text);
        var checkedBytes = Assert.Throws<FormatException>(() => JsonText.CheckObject(bytes));
        Assert.Equal(Assert.Throws<FormatException>(() => JsonText.ParseObject(bytes)).Message, checkedBytes.Message);
    }

    // The body itself is one level, a nested message one more, a list and the message in it two: the most that
    // fit in JSON text's depth.
    public static TheoryData<string, byte, int> DeepShapes => new() { { "deep", DeepChildKey, 63 }, { "deepList", DeepKidsKey, 31 } };

    /// <summary>
    /// With the body as level one, 63 nested messages reach level 64. A list costs two levels for
    /// each nesting, so 31 reach level 63 and a 32nd would reach 65.
    /// </summary>
    [Theory, MemberData(nameof(DeepShapes))]
    public void Nesting_ends_where_json_text_ends_both_ways_and_never_takes_the_stack(string route, byte key, int fits)
    {
        var set = DeepSchemas();
        var protobuf = new Protobuf(set, set);

        var deepest = protobuf.decode(route, DeepBody(fits, key))!;
        var text = JsonText.Write(deepest);
        // Going through JSON text shows that the deepest body accepted on the wire can also be
        // written, parsed and encoded again to the same bytes.
        Assert.Equal(DeepBody(fits, key), protobuf.encode(route, JsonText.ParseObject(text)));

        var tooDeep = Assert.Throws<FormatException>(() => protobuf.decode(route, DeepBody(fits + 1, key)));
        Assert.Contains($"deeper than {JsonText.MaxDepth} levels", tooDeep.Message);
        // At this depth unbounded recursion would overflow the stack, which ends the process and
        // cannot be caught. An ordinary exception shows that the depth is checked on the way down.
        Assert.Throws<FormatException>(() => protobuf.decode(route, DeepBody(50_000, key)));
        // Nest builds the object directly, because parsing a text this deep would be refused
        // before the encoder was reached.
        Assert.Throws<FormatException>(() => protobuf.encode(route, Nest(route, fits + 1)));
        Assert.Throws<FormatException>(() => protobuf.encode(route, Nest(route, 50_000)));
    }

    [Fact]
    public void Schemas_nested_past_the_bound_are_refused_when_read()
    {
        var schema = new JsonObject();
        // Each turn wraps the previous schema in a new __messages, so nesting grows from the
        // inside out without recursion. The constructor must refuse the result, before any message
        // is coded with it.
        for (int i = 0; i < 10_000; i++) schema = new JsonObject { ["__messages"] = new JsonObject { ["N"] = schema } };
        var e = Assert.Throws<FormatException>(() => new Protobuf(new JsonObject { ["r"] = schema }, new JsonObject()));
        Assert.Contains("__messages", e.Message);
    }

    /// <summary>A body of "deep" or "deepList" nested <paramref name="nestings"/> levels, built in code (no text limits it).</summary>
    private static JsonObject Nest(string route, int nestings)
    {
        // With nestings 0 this stays an empty object, which already counts as one level.
        var inner = new JsonObject();
        for (int i = 0; i < nestings; i++)
            inner = route == "deep" ? new JsonObject { ["child"] = inner } : new JsonObject { ["kids"] = new JsonArray(inner) };
        return inner;
    }

    [Theory]
    [InlineData(0u, "00")]
    [InlineData(100u, "64")]
    [InlineData(300u, "AC02")]
    [InlineData(uint.MaxValue, "FFFFFFFF0F")]
    public void Varints(uint value, string hex)
    {
        // Each byte carries seven bits, lowest first, so uint.MaxValue takes five: four full
        // groups make 28 bits and the last byte, 0F, holds the remaining four.
        Assert.Equal(hex, Hex(Encoder.encodeUInt32(value)));
        Assert.Equal(value, Decoder.decodeUInt32(0, Hex(hex), out int length));
        // Two hex digits make a byte, so length must be the number of bytes consumed; readers rely
        // on it to find the next field.
        Assert.Equal(hex.Length / 2, length);
    }

    [Theory]
    [InlineData(0, "00")]
    [InlineData(-1, "01")]
    [InlineData(1, "02")]
    [InlineData(-2, "03")]
    [InlineData(int.MinValue, "FFFFFFFF0F")]
    public void Zigzag(int value, string hex)
    {
        // Zigzag maps n to 2n for zero and above, and to -2n - 1 below zero: -2 becomes 3.
        // int.MinValue lands on the largest uint, so the arithmetic must not overflow on the way.
        Assert.Equal(hex, Hex(Encoder.encodeSInt32(value)));
        Assert.Equal(value, Decoder.decodeSInt32(Hex(hex)));
    }

    /// <summary>
    /// 127 is the largest value in one byte and 16383 the largest in two, so each pair sits on both
    /// sides of a change in length.
    /// </summary>
    [Theory]
    [InlineData(127u, "7F")]
    [InlineData(128u, "8001")]
    [InlineData(16383u, "FF7F")]
    [InlineData(16384u, "808001")]
    public void Varints_at_the_seven_bit_edges_as_request_ids_and_as_lengths(uint value, string varint)
    {
        // The id of a request, as the client writes it and the server reads it, and back in the response.
        var client = Codec();
        var request = client.encode("r", value, new JsonObject());
        Assert.Equal("00" + varint + "0172" + "7B7D", Hex(request));
        var server = new Zel.DevServer.GameServer.ServerMessageCodec(new Dictionary<string, ushort>(), new JsonObject(), new JsonObject());
        // The third item is where the body starts: one type byte, the id's varint, then the
        // route's length byte and its single letter. For id 128 that is 1 + 2 + 2 = 5.
        Assert.Equal((value, "r", 1 + varint.Length / 2 + 2), server.DecodeHeader(request, 0, request.Length));
        var response = server.EncodeResponse(value, "r", new JsonObject());
        // The response comes with its package header, which is cut off because decode expects the
        // message alone. The id is found because the request above is still pending.
        Assert.Equal(value, client.decode(response[PackageProtocol.HEADER_LENGTH..])!.id);

        // A string of that many bytes, and a nested message that long: the length prefix before each.
        var strings = new Protobuf(SchemaSetOf(Field("string", "required", 1)), new JsonObject());
        // The two letters after the varint show that the text begins directly behind its length,
        // with no padding.
        Assert.StartsWith("0A" + varint + "6262", Hex(strings.encode("r", new JsonObject { ["v"] = new string('b', (int)value) })!));
        var set = SchemaSetOf("{\"p\":{\"option\":\"optional\",\"type\":\"Text\",\"tag\":1},\"__tags\":{\"1\":\"p\"},\"__messages\":{\"Text\":" +
            Field("string", "required", 1) + "}}");
        var nested = new Protobuf(set, set);
        // The nested message is its key, its text's length and its text: a text this long makes it value bytes.
        int textLength = Enumerable.Range(0, (int)value).First(n => 1 + Encoder.encodeUInt32((uint)n).Length + n == value);
        // For value 128 the text is 126 long: one byte of key, one of length and 126 of text make
        // 128.
        var body = new JsonObject { ["p"] = new JsonObject { ["v"] = new string('a', textLength) } };
        var bytes = nested.encode("r", body)!;
        Assert.StartsWith("0A" + varint + "0A", Hex(bytes));
        // The outer key is one byte, so for value 128 the total is 1 + 2 + 128 = 131 bytes.
        Assert.Equal(1 + varint.Length / 2 + (int)value, bytes.Length);
        Assert.Equal(JsonText.Write(body), JsonText.Write(nested.decode("r", bytes)!));
    }

    [Fact]
    public void Varint_wider_than_32_bits_is_an_error()
    {
        // The fifth byte may add only four bits. 1F sets a fifth one, which would be bit 32, where
        // the 0F of uint.MaxValue still fits.
        Assert.Throws<FormatException>(() => Decoder.decodeUInt32(Hex("FFFFFFFF1F")));
    }
}
