using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;

namespace Zel.Wire;

/// <summary>
/// Message header and body form for one connection: route compression with the handshake's
/// dictionary, schema-coded bodies for the routes that have a schema, and the routes of the
/// requests still waiting for their response.
/// </summary>
public sealed class MessageProtocol
{
    public const int MSG_Route_Limit = 255;
    public const int MSG_Route_Mask = 1;
    public const int MSG_Type_Mask = 7;

    public readonly Dictionary<string, ushort> dict = new(StringComparer.Ordinal);
    public readonly Dictionary<ushort, string> abbrs = [];
    public readonly JsonObject encodeProtos;
    public readonly JsonObject decodeProtos;
    /// <summary>Route of every request sent and not yet answered; the receive thread removes entries.</summary>
    public readonly ConcurrentDictionary<uint, string> reqMap = new();
    public readonly Protobuf protobuf;

    public MessageProtocol(JsonObject dict, JsonObject serverProtos, JsonObject clientProtos)
    {
        foreach (var (route, codeNode) in dict)
        {
            string codeText = codeNode is JsonValue v && v.TryGetValue(out string? s) ? s : codeNode?.ToJsonString() ?? "";
            if (!ushort.TryParse(codeText, NumberStyles.Integer, CultureInfo.InvariantCulture, out ushort code))
                throw new FormatException($"Route code of '{route}' is not a 16-bit number: {codeText}");
            this.dict[route] = code;
            abbrs[code] = route;
        }
        encodeProtos = clientProtos;
        decodeProtos = serverProtos;
        protobuf = new Protobuf(clientProtos, serverProtos);
    }

    /// <summary>A notification.</summary>
    public byte[] encode(string route, JsonObject msg) => encode(route, 0, msg);

    /// <summary>A request when id &gt; 0, a notification when id is 0.</summary>
    public byte[] encode(string route, uint id, JsonObject msg) => encode(route, id, msg, 0);

    /// <summary>As <see cref="encode(string, uint, JsonObject)"/>, with headroom free bytes in front for a package header.</summary>
    public byte[] encode(string route, uint id, JsonObject msg, int headroom)
    {
        var type = id > 0 ? MessageType.MSG_REQUEST : MessageType.MSG_NOTIFY;
        byte[] bytes = protobuf.Encodes(route)
            ? Build(type, id, route, dict, protobuf.encode(route, msg) ?? throw SchemaMismatch(route), headroom)
            : Build(type, id, route, dict, JsonText.WriteUtf8(msg), headroom);
        if (id > 0) reqMap[id] = route;
        return bytes;
    }

    /// <summary>As <see cref="encode(string, uint, JsonObject, int)"/>, with the body given as the compact UTF-8 text of a
    /// JSON object (<see cref="JsonText.CompactObject"/>): a route without a schema sends it as it is.</summary>
    public byte[] encode(string route, uint id, byte[] json, int headroom)
    {
        var type = id > 0 ? MessageType.MSG_REQUEST : MessageType.MSG_NOTIFY;
        byte[] bytes = protobuf.Encodes(route)
            ? Build(type, id, route, dict, protobuf.encode(route, JsonText.ParseObject(json)) ?? throw SchemaMismatch(route), headroom)
            : Build(type, id, route, dict, json, headroom);
        if (id > 0) reqMap[id] = route;
        return bytes;
    }

    /// <summary>A received message, or null for a response nobody waits for and for types a client does not receive.</summary>
    public Message? decode(byte[] bytes) => decode(bytes, 0, bytes.Length);

    public Message? decode(ArraySegment<byte> bytes) => decode(bytes.Array!, bytes.Offset, bytes.Offset + bytes.Count);

    public Message? decode(byte[] bytes, int start, int end)
    {
        if (end <= start) return null;
        int flag = bytes[start];
        var type = (MessageType)((flag >> 1) & MSG_Type_Mask);
        uint id = 0;
        string? route;
        int offset;
        switch (type)
        {
            case MessageType.MSG_RESPONSE:
                id = ReadVarint(bytes, start + 1, end, out offset);
                if (id == 0 || !reqMap.TryRemove(id, out route)) return null;
                break;
            case MessageType.MSG_PUSH:
                route = ReadRoute(bytes, start + 1, end, (flag & MSG_Route_Mask) != 0, abbrs, out offset);
                break;
            default:
                return null;
        }
        if (protobuf.Decodes(route))
            return new Message(type, id, route, protobuf.decode(route, bytes, offset, end), null);
        // Checked now (a body that is not a JSON object is a format error here, as always), built only if asked for.
        var body = bytes.AsMemory(offset, end - offset);
        JsonText.CheckObject(body);
        return new Message(type, id, route, null, Encoding.UTF8.GetString(body.Span));
    }

    /// <summary>
    /// Header (flag, id when present, route or route code) and body of a message of any type;
    /// the server side of the protocol builds its responses and pushes with it too.
    /// </summary>
    public static byte[] Build(MessageType type, uint id, string? route, IReadOnlyDictionary<string, ushort> dict,
        ReadOnlySpan<byte> body, int headroom)
    {
        bool hasId = type is MessageType.MSG_REQUEST or MessageType.MSG_RESPONSE;
        bool hasRoute = type != MessageType.MSG_RESPONSE;
        int routeLength = 0;
        bool compressed = false;
        ushort code = 0;
        if (hasRoute)
        {
            route ??= "";
            routeLength = Encoding.UTF8.GetByteCount(route);
            if (routeLength > MSG_Route_Limit) throw new ArgumentException("Route is too long!");
            compressed = dict.TryGetValue(route, out code);
        }
        int idLength = hasId ? VarintLength(id) : 0;
        int routeBytes = !hasRoute ? 0 : compressed ? 2 : 1 + routeLength;
        var bytes = new byte[headroom + 1 + idLength + routeBytes + body.Length];
        int at = headroom;
        bytes[at++] = (byte)(((int)type << 1) | (compressed ? MSG_Route_Mask : 0));
        if (hasId)
        {
            uint value = id;
            while (value >= 0x80) { bytes[at++] = (byte)(value | 0x80); value >>= 7; }
            bytes[at++] = (byte)value;
        }
        if (compressed)
        {
            bytes[at++] = (byte)(code >> 8);
            bytes[at++] = (byte)code;
        }
        else if (hasRoute)
        {
            bytes[at++] = (byte)routeLength;
            at += Encoding.UTF8.GetBytes(route, bytes.AsSpan(at));
        }
        body.CopyTo(bytes.AsSpan(at));
        return bytes;
    }

    /// <summary>Reads a route (code or length-prefixed text) at offset; next is where the body starts.</summary>
    public static string ReadRoute(byte[] bytes, int offset, int end, bool compressed,
        IReadOnlyDictionary<ushort, string> abbrs, out int next)
    {
        if (compressed)
        {
            if (offset + 2 > end) throw new FormatException("Message ends inside its route code");
            int code = bytes[offset] << 8 | bytes[offset + 1];
            next = offset + 2;
            return abbrs.TryGetValue((ushort)code, out var route)
                ? route
                : throw new FormatException($"Route code {code} is not in the dictionary");
        }
        if (offset >= end) throw new FormatException("Message ends before its route");
        int length = bytes[offset];
        if (offset + 1 + length > end) throw new FormatException("Message ends inside its route");
        next = offset + 1 + length;
        return Encoding.UTF8.GetString(bytes, offset + 1, length);
    }

    /// <summary>Reads a 32-bit varint at offset that must end before end.</summary>
    public static uint ReadVarint(byte[] bytes, int offset, int end, out int next)
    {
        ulong value = 0;
        for (int i = 0; i < 5; i++)
        {
            if (offset + i >= end) throw new FormatException("Message ends inside a varint");
            byte b = bytes[offset + i];
            value |= (ulong)(b & 0x7F) << (7 * i);
            if (b < 0x80)
            {
                next = offset + i + 1;
                return value <= uint.MaxValue ? (uint)value : throw new FormatException("Varint is larger than 32 bits");
            }
        }
        throw new FormatException("Varint is longer than 32 bits");
    }

    private static int VarintLength(uint value)
    {
        int length = 1;
        while (value >= 0x80) { value >>= 7; length++; }
        return length;
    }

    private static FormatException SchemaMismatch(string route) =>
        new($"Message for route '{route}' does not match its schema");
}
