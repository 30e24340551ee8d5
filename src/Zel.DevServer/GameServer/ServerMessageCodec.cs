using System.Text.Json.Nodes;
using Zel.Wire;

namespace Zel.DevServer.GameServer;

/// <summary>The server's half of the message codec: reads requests and notifications, writes responses and pushes.</summary>
public sealed class ServerMessageCodec
{
    private readonly IReadOnlyDictionary<string, ushort> _dict;
    private readonly Dictionary<ushort, string> _abbrs = [];
    private readonly Protobuf _protobuf;

    public ServerMessageCodec(IReadOnlyDictionary<string, ushort> dict, JsonObject serverProtos, JsonObject clientProtos)
    {
        _dict = dict;
        foreach (var (route, code) in dict) _abbrs[code] = route;
        // The server encodes with the server's schemas and decodes with the client's.
        _protobuf = new Protobuf(serverProtos, clientProtos);
    }

    /// <summary>A received request or notification, or null for any other message type.</summary>
    public (uint id, string route, int bodyStart)? DecodeHeader(byte[] message, int start, int end)
    {
        if (end <= start) return null;
        int flag = message[start];
        var type = (MessageType)((flag >> 1) & MessageProtocol.MSG_Type_Mask);
        if (type is not (MessageType.MSG_REQUEST or MessageType.MSG_NOTIFY)) return null;
        uint id = 0;
        int offset = start + 1;
        if (type == MessageType.MSG_REQUEST)
        {
            id = MessageProtocol.ReadVarint(message, offset, end, out offset);
            if (id == 0) throw new FormatException("Request with id 0");
        }
        string route = MessageProtocol.ReadRoute(message, offset, end, (flag & MessageProtocol.MSG_Route_Mask) != 0, _abbrs, out offset);
        return (id, route, offset);
    }

    public JsonObject DecodeBody(string route, byte[] message, int start, int end) =>
        _protobuf.Decodes(route)
            ? _protobuf.decode(route, message, start, end) ?? throw new FormatException($"Body for route '{route}' does not match its schema")
            : JsonText.ParseObject(message.AsSpan(start, end - start));

    /// <summary>True when the body of route travels as JSON text both ways, so it can be echoed byte for byte.</summary>
    public bool IsPlainJson(string route) => !_protobuf.Decodes(route) && !_protobuf.Encodes(route);

    public byte[] EncodeResponse(uint id, string route, JsonObject body) =>
        MessageProtocol.Build(MessageType.MSG_RESPONSE, id, null, _dict, EncodeBody(route, body), PackageProtocol.HEADER_LENGTH);

    public byte[] EncodeResponse(uint id, ReadOnlySpan<byte> rawBody) =>
        MessageProtocol.Build(MessageType.MSG_RESPONSE, id, null, _dict, rawBody, PackageProtocol.HEADER_LENGTH);

    public byte[] EncodePush(string route, JsonObject body) =>
        MessageProtocol.Build(MessageType.MSG_PUSH, 0, route, _dict, EncodeBody(route, body), PackageProtocol.HEADER_LENGTH);

    private ReadOnlySpan<byte> EncodeBody(string route, JsonObject body) =>
        _protobuf.Encodes(route)
            ? _protobuf.encode(route, body) ?? throw new FormatException($"Body for route '{route}' does not match its schema")
            : JsonText.WriteUtf8(body);
}
