using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace zel.proj;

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
            switch (field.option)
            {
                case "required":
                    if (!msg.ContainsKey(field.name)) passed = false;
                    break;
                case "optional":
                    if (!proto.hasMessages)
                        throw new FormatException($"Schema with optional field '{field.name}' has no __messages");
                    if (field.type == null) throw new FormatException($"Schema field '{field.name}' has no type");
                    // A nested optional value is checked, but its outcome does not decide.
                    if (msg[field.name] is JsonObject optionalValue && proto.resolve(field.type) is { } optionalSchema)
                        checkMsg(optionalValue, optionalSchema);
                    break;
                case "repeated":
                    if (field.type != null && msg[field.name] is JsonArray list
                        && proto.resolve(field.type) is { } elementSchema)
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
        foreach (var (key, value) in msg)
        {
            if (!proto.byName.TryGetValue(key, out var field)) continue;
            switch (field.option)
            {
                case "required":
                case "optional":
                    if (field.type != null && field.tag is { } tag)
                    {
                        encodeTag(field.type, tag, buffer);
                        encodeProp(value, field.type, buffer, proto);
                    }
                    break;
                case "repeated":
                    if (value is JsonArray { Count: > 0 } list) encodeArray(list, field, buffer, proto);
                    break;
            }
        }
    }

    public void encodeProp(JsonNode? value, string type, ProtoWriter buffer, MessageSchema? proto)
    {
        switch (type)
        {
            case "uInt32": writeUInt32(buffer, toNumber<uint>(value, type)); break;
            case "int32":
            case "sInt32": writeInt32(buffer, toNumber<int>(value, type)); break;
            case "float": writeFloat(buffer, toNumber<float>(value, type)); break;
            case "double": writeDouble(buffer, toNumber<double>(value, type)); break;
            case "string": writeString(buffer, textOf(value)); break;
            case "uInt64": buffer.writeVarint64(toNumber<ulong>(value, type)); break;
            case "sInt64": buffer.writeVarint64(Encoder.zigzag64(toNumber<long>(value, type))); break;
            default:
                // A type that does not resolve would leave a key without a value: refuse it instead.
                var nested = proto?.resolve(type) ?? throw new FormatException($"Unknown message type '{type}'");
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
    public void encodeArray(JsonArray list, FieldSchema field, ProtoWriter buffer, MessageSchema proto)
    {
        if (field.type == null || field.tag is not { } tag) return;
        if (Util.isSimpleType(field.type))
        {
            encodeTag(field.type, tag, buffer);
            buffer.writeVarint((uint)list.Count);
            foreach (var element in list) encodeProp(element, field.type, buffer, null);
            return;
        }
        foreach (var element in list)
        {
            encodeTag(field.type, tag, buffer);
            encodeProp(element, field.type, buffer, proto);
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
            if (v.TryGetValue(out long whole) && T.IsInteger(T.CreateSaturating(whole)) && long.CreateSaturating(T.CreateSaturating(whole)) == whole)
                return T.CreateSaturating(whole);
        }
        string text = textOf(value);
        var style = typeof(T) == typeof(float) || typeof(T) == typeof(double) ? NumberStyles.Float : NumberStyles.Integer;
        return T.TryParse(text, style, CultureInfo.InvariantCulture, out T? parsed)
            ? parsed
            : throw new FormatException($"Value {text} is not a {type}");
    }

    /// <summary>The text form a value is converted through: a string's own text, else its JSON text.</summary>
    private static string textOf(JsonNode? value) =>
        value is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : value?.ToJsonString() ?? "null";
}
