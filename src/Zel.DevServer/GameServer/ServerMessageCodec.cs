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
    public (uint id, string route, int bodyStart)? decodeHeader(byte[] message, int start, int end)
    {
        if (end <= start) return null;
        int flag = message[start];
        var type = (MessageType)((flag >> 1) & MessageProtocol.MSG_Type_Mask);
        if (type is not (MessageType.MSG_REQUEST or MessageType.MSG_NOTIFY)) return null;
        uint id = 0;
        int offset = start + 1;
        if (type == MessageType.MSG_REQUEST)
        {
            id = MessageProtocol.readVarint(message, offset, end, out offset);
            if (id == 0) throw new FormatException("Request with id 0");
        }
        string route = MessageProtocol.readRoute(message, offset, end, (flag & MessageProtocol.MSG_Route_Mask) != 0, _abbrs, out offset);
        return (id, route, offset);
    }

    public JsonObject decodeBody(string route, byte[] message, int start, int end) =>
        _protobuf.decodes(route)
            ? _protobuf.decode(route, message, start, end) ?? throw new FormatException($"Body for route '{route}' does not match its schema")
            : JsonText.parseObject(message.AsSpan(start, end - start));

    /// <summary>True when the body of route travels as JSON text both ways, so it can be echoed byte for byte.</summary>
    public bool isPlainJson(string route) => !_protobuf.decodes(route) && !_protobuf.encodes(route);

    public byte[] encodeResponse(uint id, string route, JsonObject body) =>
        MessageProtocol.build(MessageType.MSG_RESPONSE, id, null, _dict, encodeBody(route, body), PackageProtocol.HEADER_LENGTH);

    public byte[] encodeResponse(uint id, ReadOnlySpan<byte> rawBody) =>
        MessageProtocol.build(MessageType.MSG_RESPONSE, id, null, _dict, rawBody, PackageProtocol.HEADER_LENGTH);

    public byte[] encodePush(string route, JsonObject body) =>
        MessageProtocol.build(MessageType.MSG_PUSH, 0, route, _dict, encodeBody(route, body), PackageProtocol.HEADER_LENGTH);

    private ReadOnlySpan<byte> encodeBody(string route, JsonObject body) =>
        _protobuf.encodes(route)
            ? _protobuf.encode(route, body) ?? throw new FormatException($"Body for route '{route}' does not match its schema")
            : JsonText.writeUtf8(body);
}
