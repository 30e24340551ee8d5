using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Zel.Wire;

/// <summary>Schema encoding of message bodies, for the routes of one schema set.</summary>
public sealed class MsgEncoder
{
    [ThreadStatic] private static ProtoWriter? t_scratch;

    private readonly SchemaSet _protos;

    public MsgEncoder(SchemaSet protos) => _protos = protos;

    /// <summary>The body's bytes, or null when the route has no schema or the body fails the check.</summary>
    public byte[]? encode(string route, JsonObject msg)
    {
        var proto = _protos.entry(route);
        if (proto == null || !checkMsg(msg, proto)) return null;
        var buffer = t_scratch ??= new ProtoWriter();
        buffer.Reset();
        encodeMsg(buffer, proto, msg);
        return buffer.ToArray();
    }

    public bool checkMsg(JsonObject msg, MessageSchema proto)
    {
        bool passed = true;
        foreach (var field in proto.fields)
        {
            switch (field.optionKind)
            {
                case FieldOption.Required:
                    if (!msg.ContainsKey(field.name)) passed = false;
                    break;
                case FieldOption.Optional:
                    if (!proto.hasMessages)
                        throw new FormatException($"Schema with optional field '{field.name}' has no __messages");
                    if (field.type == null) throw new FormatException($"Schema field '{field.name}' has no type");
                    // A nested optional value is checked, but its outcome does not decide.
                    if (field.nested is { } optionalSchema && msg[field.name] is JsonObject optionalValue)
                        checkMsg(optionalValue, optionalSchema);
                    break;
                case FieldOption.Repeated:
                    if (field.nested is { } elementSchema && msg[field.name] is JsonArray list)
                    {
                        foreach (var element in list)
                            if (element is not JsonObject item || !checkMsg(item, elementSchema)) passed = false;
                    }
                    break;
            }
        }
        return passed;
    }

    /// <summary>Writes the fields of msg in msg's key order; fields the schema does not describe are skipped.</summary>
    public void encodeMsg(ProtoWriter buffer, MessageSchema proto, JsonObject msg)
    {
        // By index, in key order: no enumerator to allocate.
        for (int i = 0; i < msg.Count; i++)
        {
            var (key, value) = msg.GetAt(i);
            if (!proto.byName.TryGetValue(key, out var field) || field.type == null) continue;
            switch (field.optionKind)
            {
                case FieldOption.Required:
                case FieldOption.Optional:
                    if (field.tag != null)
                    {
                        buffer.writeVarint(field.key);
                        encodeValue(value, field.kind, field.type, field.nested, buffer);
                    }
                    break;
                case FieldOption.Repeated:
                    if (value is JsonArray { Count: > 0 } list) encodeArray(list, field, buffer);
                    break;
            }
        }
    }

    public void encodeProp(JsonNode? value, string type, ProtoWriter buffer, MessageSchema? proto)
    {
        var kind = Util.kindOf(type);
        encodeValue(value, kind, type, kind == ValueKind.Message ? proto?.resolve(type) : null, buffer);
    }

    /// <summary>One value of a type already read; nested (read for message types only) is what the type resolved to.</summary>
    private void encodeValue(JsonNode? value, ValueKind kind, string type, MessageSchema? nested, ProtoWriter buffer)
    {
        switch (kind)
        {
            case ValueKind.UInt32: writeUInt32(buffer, toNumber<uint>(value, type)); break;
            case ValueKind.SInt32: writeInt32(buffer, toNumber<int>(value, type)); break;
            case ValueKind.Float: writeFloat(buffer, toNumber<float>(value, type)); break;
            case ValueKind.Double: writeDouble(buffer, toNumber<double>(value, type)); break;
            case ValueKind.String: writeString(buffer, textOf(value)); break;
            case ValueKind.UInt64: buffer.writeVarint64(toNumber<ulong>(value, type)); break;
            case ValueKind.SInt64: buffer.writeVarint64(Encoder.zigzag64(toNumber<long>(value, type))); break;
            default:
                // A type that does not resolve would leave a key without a value: refuse it instead.
                if (nested == null) throw new FormatException($"Unknown message type '{type}'");
                if (value is not JsonObject nestedMsg)
                    throw new FormatException($"Value for message type '{type}' is not an object");
                int start = buffer.Length;
                encodeMsg(buffer, nested, nestedMsg);
                buffer.prefixLength(start);
                break;
        }
    }

    /// <summary>
    /// Simple element types: one key, the element COUNT, then the values. Strings and messages:
    /// a key before every element.
    /// </summary>
    public void encodeArray(JsonArray list, FieldSchema field, ProtoWriter buffer)
    {
        if (field.type is not { } type || field.tag == null) return;
        if (Util.isSimple(field.kind))
        {
            buffer.writeVarint(field.key);
            buffer.writeVarint((uint)list.Count);
            foreach (var element in list) encodeValue(element, field.kind, type, null, buffer);
            return;
        }
        foreach (var element in list)
        {
            buffer.writeVarint(field.key);
            encodeValue(element, field.kind, type, field.nested, buffer);
        }
    }

    public void encodeTag(string type, uint tag, ProtoWriter buffer) =>
        buffer.writeVarint((tag << 3) | (uint)Util.containType(type));

    public void writeBytes(ProtoWriter buffer, ReadOnlySpan<byte> bytes) => buffer.writeBytes(bytes);
    public void writeUInt32(ProtoWriter buffer, uint value) => buffer.writeVarint(value);
    public void writeInt32(ProtoWriter buffer, int value) => buffer.writeVarint(Encoder.zigzag(value));
    public void writeFloat(ProtoWriter buffer, float value) => buffer.writeFloat(value);
    public void writeDouble(ProtoWriter buffer, double value) => buffer.writeDouble(value);
    public void writeString(ProtoWriter buffer, string value) => buffer.writeString(value);
    public void WriteRawLittleEndian64(ProtoWriter buffer, ulong value) => buffer.writeFixed64(value);

    /// <summary>A number straight from a JSON number, else parsed from the value's text form.</summary>
    private static T toNumber<T>(JsonNode? value, string type) where T : INumber<T>
    {
        if (value is JsonValue v && v.GetValueKind() == JsonValueKind.Number)
        {
            // Numbers made in code hold their own CLR type: convert exactly, without a trip through text.
            if (v.TryGetValue(out T? fast)) return fast;
            if (v.TryGetValue(out int small) && exact(small, out T fromInt)) return fromInt;
            if (v.TryGetValue(out long whole) && exact(whole, out T fromLong)) return fromLong;
        }
        string text = textOf(value);
        var style = typeof(T) == typeof(float) || typeof(T) == typeof(double) ? NumberStyles.Float : NumberStyles.Integer;
        return T.TryParse(text, style, CultureInfo.InvariantCulture, out T? parsed)
            ? parsed
            : throw new FormatException($"Value {text} is not a {type}");
    }

    /// <summary>A whole number as T when T holds it exactly.</summary>
    private static bool exact<T>(long whole, out T converted) where T : INumber<T>
    {
        converted = T.CreateSaturating(whole);
        return T.IsInteger(converted) && long.CreateSaturating(converted) == whole;
    }

    /// <summary>The text form a value is converted through: a string's own text, else its JSON text.</summary>
    private static string textOf(JsonNode? value) =>
        value is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : value?.ToJsonString() ?? "null";
}
