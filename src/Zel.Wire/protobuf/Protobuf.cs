using System.Text.Json.Nodes;

namespace Zel.Wire;

/// <summary>The schema codec of one connection: client schemas to encode, server schemas to decode.</summary>
public sealed class Protobuf
{
    private readonly MsgEncoder _encoder;
    private readonly SchemaSet _encodeProtos;
    private readonly SchemaSet _decodeProtos;

    public Protobuf(JsonObject encodeProtos, JsonObject decodeProtos)
    {
        _encodeProtos = new SchemaSet(encodeProtos);
        _decodeProtos = new SchemaSet(decodeProtos);
        _encoder = new MsgEncoder(_encodeProtos);
    }

    public bool Encodes(string route) => _encodeProtos.Has(route);

    public bool Decodes(string route) => _decodeProtos.Has(route);

    /// <summary>The body's bytes, or null when the route has no schema or the body fails its check.</summary>
    public byte[]? encode(string route, JsonObject msg) => _encoder.encode(route, msg);

    public JsonObject? decode(string route, byte[] bytes) => decode(route, bytes, 0, bytes.Length);

    /// <summary>Decodes bytes[start..end); one decoder per call, so threads may share the codec.</summary>
    public JsonObject? decode(string route, byte[] bytes, int start, int end) =>
        new MsgDecoder(_decodeProtos).decode(route, bytes, start, end);
}
