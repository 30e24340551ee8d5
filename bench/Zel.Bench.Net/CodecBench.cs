/*
 * Measures two in-memory wire-format paths with no socket involved. Setup builds one push message
 * by hand and one five-field object, and the benchmarks reuse them on each invocation, so only
 * codec work is timed. PushDecode reads the raw bytes through MessageProtocol, while
 * SchemaEncodeDecode feeds the output of Protobuf.encode straight back into decode.
 */
using System.Text;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Zel.Wire;

namespace Zel.Bench.Net;

/// <summary>Push decode with a 100-byte JSON body and a compressed route; schema encode+decode of five fields.</summary>
[ShortRunJob]
public class CodecBench
{
    private MessageProtocol _codec = null!;
    private byte[] _push = null!;
    private Protobuf _protobuf = null!;
    private JsonObject _five = null!;

    [GlobalSetup]
    public void Setup()
    {
        const string body = "{\"uid\":1234567,\"name\":\"player-one\",\"text\":\"hello there, how is it going?\",\"room\":420000,\"vip\":false}";
        // Results are quoted for a 100-byte body, so an edit that changes its UTF-8 length stops
        // the run here.
        if (Encoding.UTF8.GetByteCount(body) != 100) throw new InvalidOperationException("body must be 100 bytes");
        var schema = JsonNode.Parse("""
            {"id":{"option":"required","type":"uInt32","tag":1},
             "delta":{"option":"required","type":"sInt32","tag":2},
             "x":{"option":"required","type":"float","tag":3},
             "y":{"option":"required","type":"double","tag":4},
             "name":{"option":"required","type":"string","tag":5},
             "__tags":{"1":"id","2":"delta","3":"x","4":"y","5":"name"}}
            """)!;
        var protos = new JsonObject { ["move"] = schema };
        _codec = new MessageProtocol(new JsonObject { ["chat.onMessage"] = 9 }, new JsonObject(), new JsonObject());
        // The second and third bytes hold 9, high byte first: the code the dictionary above gives
        // chat.onMessage, so the two must change together.
        _push = [0x07, 0x00, 0x09, .. Encoding.UTF8.GetBytes(body)];
        _protobuf = new Protobuf(protos, protos);
        _five = new JsonObject { ["id"] = 70001, ["delta"] = -12, ["x"] = 1.5f, ["y"] = 2.25, ["name"] = "knight" };
    }

    [Benchmark]
    public Message? PushDecode() => _codec.decode(_push);

    [Benchmark]
    public JsonObject? SchemaEncodeDecode() => _protobuf.decode("move", _protobuf.encode("move", _five)!);
}
