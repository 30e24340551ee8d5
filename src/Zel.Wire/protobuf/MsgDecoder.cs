using System.Buffers.Binary;
using System.Text;
using System.Text.Json.Nodes;

namespace Zel.Wire;

/// <summary>
/// Schema decoding of message bodies. Keeps the body being read and the read position, so one
/// decoder reads one body at a time.
/// </summary>
public sealed class MsgDecoder
{
    public readonly SchemaSet protos;
    public byte[] buffer = [];
    public int offset;
    /// <summary>Levels open around the value being read (objects and lists), the body itself the first.</summary>
    private int _depth = 1;

    public MsgDecoder(SchemaSet protos) => this.protos = protos;

    /// <summary>The decoded body, or null when the route has no schema. A body that does not match is a FormatException.</summary>
    public JsonObject? decode(string route, byte[] bytes) => decode(route, bytes, 0, bytes.Length);

    public JsonObject? decode(string route, byte[] bytes, int start, int end)
    {
        var proto = protos.Entry(route);
        if (proto == null) return null;
        buffer = bytes;
        offset = start;
        _depth = 1;
        try
        {
            return decodeMsg(new JsonObject(), proto, end);
        }
        finally
        {
            // The body may be a lent buffer: the decoder keeps no hold on it.
            buffer = [];
        }
    }

    public JsonObject decodeMsg(JsonObject msg, MessageSchema proto, int limit)
    {
        while (offset < limit)
        {
            var (wireType, tag) = getHead(limit);
            var field = proto.FieldOfTag(tag);
            if (field == null)
            {
                // A tag the schema does not list: step over its value so the next key is read right.
                SkipValue(wireType, limit);
                continue;
            }
            switch (field.OptionKind)
            {
                case FieldOption.Required or FieldOption.Optional when field.Type != null:
                    if (!msg.TryAdd(field.Name, DecodeValue(field.Kind, field.Type, field.Nested, limit)))
                        throw new FormatException($"Field '{field.Name}' occurs twice");
                    break;
                case FieldOption.Repeated:
                    if (msg[field.Name] is not JsonArray list)
                    {
                        list = new JsonArray();
                        msg[field.Name] = list;
                    }
                    if (field.Type != null) decodeArray(list, field, limit);
                    else SkipValue(wireType, limit);
                    break;
                default:
                    SkipValue(wireType, limit);
                    break;
            }
        }
        return msg;
    }

    public JsonNode decodeProp(string type, MessageSchema? proto, int limit)
    {
        var kind = Util.KindOf(type);
        return DecodeValue(kind, type, kind == ValueKind.Message ? proto?.Resolve(type) : null, limit);
    }

    /// <summary>One value of a type already read; nested (read for message types only) is what the type resolved to.</summary>
    private JsonNode DecodeValue(ValueKind kind, string type, MessageSchema? nested, int limit) => kind switch
    {
        ValueKind.UInt32 => JsonValue.Create(ReadVarint(limit)),
        ValueKind.SInt32 => JsonValue.Create(Decoder.Unzigzag(ReadVarint(limit))),
        ValueKind.Float => JsonValue.Create(decodeFloat(limit)),
        ValueKind.Double => JsonValue.Create(decodeDouble(limit)),
        ValueKind.String => JsonValue.Create(decodeString(limit)),
        ValueKind.UInt64 => JsonValue.Create(ReadVarint64(limit)),
        ValueKind.SInt64 => JsonValue.Create(Decoder.Unzigzag64(ReadVarint64(limit))),
        _ => DecodeNested(type, nested, limit),
    };

    /// <summary>Simple types: the element count, then the values. Other types: one element per occurrence.</summary>
    public void decodeArray(JsonArray list, FieldSchema field, int limit)
    {
        string type = field.Type ?? throw new ArgumentException($"Field '{field.Name}' has no type");
        Enter();
        try
        {
            if (!Util.IsSimple(field.Kind))
            {
                list.Add(DecodeValue(field.Kind, type, field.Nested, limit));
                return;
            }
            uint count = ReadVarint(limit);
            for (uint i = 0; i < count; i++) list.Add(DecodeValue(field.Kind, type, null, limit));
        }
        finally { _depth--; }
    }

    public JsonObject decodeObject(string type, MessageSchema? proto, int limit) => DecodeNested(type, proto?.Resolve(type), limit);

    private JsonObject DecodeNested(string type, MessageSchema? nested, int limit)
    {
        int length = (int)ReadVarint(limit);
        int end = offset + length;
        if (length < 0 || end > limit) throw Truncated();
        Enter();
        try
        {
            if (nested == null)
            {
                offset = end;
                return new JsonObject();
            }
            var obj = decodeMsg(new JsonObject(), nested, end);
            if (offset != end) throw new FormatException($"Nested message '{type}' overruns its length");
            return obj;
        }
        finally { _depth--; }
    }

    /// <summary>Opens one more level; a body nested past the bound is refused before the stack runs out.</summary>
    private void Enter()
    {
        if (_depth >= JsonText.MaxDepth)
            throw new FormatException($"Schema-coded body nests deeper than {JsonText.MaxDepth} levels");
        _depth++;
    }

    /// <summary>Reads a field key: wire type = key AND 7, tag = key shifted right by 3.</summary>
    public (int wireType, uint tag) getHead(int limit)
    {
        uint key = ReadVarint(limit);
        return ((int)(key & 7), key >> 3);
    }

    public string decodeString(int limit)
    {
        int length = (int)ReadVarint(limit);
        Need(length, limit);
        string text = Encoding.UTF8.GetString(buffer, offset, length);
        offset += length;
        return text;
    }

    /// <summary>
    /// Reads four bytes, low byte first whatever the machine's own byte order.
    /// </summary>
    public float decodeFloat(int limit)
    {
        Need(4, limit);
        float value = BinaryPrimitives.ReadSingleLittleEndian(buffer.AsSpan(offset, 4));
        offset += 4;
        return value;
    }

    public double decodeDouble(int limit) => BitConverter.UInt64BitsToDouble(ReadRawLittleEndian64(limit));

    public ulong ReadRawLittleEndian64(int limit)
    {
        Need(8, limit);
        ulong value = BinaryPrimitives.ReadUInt64LittleEndian(buffer.AsSpan(offset, 8));
        offset += 8;
        return value;
    }

    private uint ReadVarint(int limit)
    {
        ulong value = ReadVarint64(limit);
        return value <= uint.MaxValue ? (uint)value : throw new FormatException("Varint is larger than 32 bits");
    }

    private ulong ReadVarint64(int limit)
    {
        ulong value = 0;
        for (int shift = 0; shift < 64; shift += 7)
        {
            if (offset >= limit) throw Truncated();
            byte b = buffer[offset++];
            value |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return value;
        }
        throw new FormatException("Varint is longer than 64 bits");
    }

    private void SkipValue(int wireType, int limit)
    {
        switch (wireType)
        {
            case 0: ReadVarint64(limit); break;
            case 1: Need(8, limit); offset += 8; break;
            case 2:
                int length = (int)ReadVarint(limit);
                Need(length, limit);
                offset += length;
                break;
            case 5: Need(4, limit); offset += 4; break;
            default: throw new FormatException($"Unknown wire type {wireType}");
        }
    }

    /// <summary>
    /// Runs before a fixed or length-prefixed read and leaves offset alone. A negative count comes
    /// from a length that overflowed int.
    /// </summary>
    private void Need(int count, int limit)
    {
        if (count < 0 || offset + count > limit) throw Truncated();
    }

    private static FormatException Truncated() => new("Schema-coded body ends inside a value");
}
