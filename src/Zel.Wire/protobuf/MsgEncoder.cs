using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Zel.Wire;

/// <summary>Schema encoding of message bodies, for the routes of one schema set.</summary>
public sealed class MsgEncoder
{
    [ThreadStatic] private static ProtoWriter? _scratch;

    private readonly SchemaSet _protos;

    public MsgEncoder(SchemaSet protos) => _protos = protos;

    /// <summary>The body's bytes, or null when the route has no schema or the body fails the check.</summary>
    public byte[]? encode(string route, JsonObject msg)
    {
        var proto = _protos.Entry(route);
        if (proto == null || !checkMsg(msg, proto)) return null;
        var buffer = _scratch ??= new ProtoWriter();
        buffer.Reset();
        encodeMsg(buffer, proto, msg);
        return buffer.ToArray();
    }

    public bool checkMsg(JsonObject msg, MessageSchema proto) => CheckMsg(msg, proto, 1);

    /// <summary><see cref="checkMsg"/> of a message <paramref name="depth"/> levels down (objects and lists counted).</summary>
    private bool CheckMsg(JsonObject msg, MessageSchema proto, int depth)
    {
        CheckDepth(depth);
        bool passed = true;
        foreach (var field in proto.Fields)
        {
            switch (field.OptionKind)
            {
                case FieldOption.Required:
                    if (!msg.ContainsKey(field.Name)) passed = false;
                    break;
                case FieldOption.Optional:
                    if (!proto.HasMessages)
                        throw new FormatException($"Schema with optional field '{field.Name}' has no __messages");
                    if (field.Type == null) throw new FormatException($"Schema field '{field.Name}' has no type");
                    // A nested optional value is checked, but its outcome does not decide.
                    if (field.Nested is { } optionalSchema && msg[field.Name] is JsonObject optionalValue)
                        CheckMsg(optionalValue, optionalSchema, depth + 1);
                    break;
                case FieldOption.Repeated:
                    if (field.Nested is { } elementSchema && msg[field.Name] is JsonArray list)
                    {
                        foreach (var element in list)
                            if (element is not JsonObject item || !CheckMsg(item, elementSchema, depth + 2)) passed = false;
                    }
                    break;
            }
        }
        return passed;
    }

    /// <summary>Writes the fields of msg in msg's key order; fields the schema does not describe are skipped.</summary>
    public void encodeMsg(ProtoWriter buffer, MessageSchema proto, JsonObject msg) => EncodeMsg(buffer, proto, msg, 1);

    private void EncodeMsg(ProtoWriter buffer, MessageSchema proto, JsonObject msg, int depth)
    {
        CheckDepth(depth);
        // By index, in key order: no enumerator to allocate.
        for (int i = 0; i < msg.Count; i++)
        {
            var (key, value) = msg.GetAt(i);
            if (!proto.ByName.TryGetValue(key, out var field) || field.Type == null) continue;
            switch (field.OptionKind)
            {
                case FieldOption.Required:
                case FieldOption.Optional:
                    if (field.Tag != null)
                    {
                        buffer.WriteVarint(field.Key);
                        EncodeValue(value, field.Kind, field.Type, field.Nested, buffer, depth + 1);
                    }
                    break;
                case FieldOption.Repeated:
                    if (value is JsonArray { Count: > 0 } list) EncodeArray(list, field, buffer, depth + 1);
                    break;
            }
        }
    }

    public void encodeProp(JsonNode? value, string type, ProtoWriter buffer, MessageSchema? proto)
    {
        var kind = Util.KindOf(type);
        EncodeValue(value, kind, type, kind == ValueKind.Message ? proto?.Resolve(type) : null, buffer, 1);
    }

    /// <summary>One value of a type already read, <paramref name="depth"/> levels down; nested (read for message
    /// types only) is what the type resolved to.</summary>
    private void EncodeValue(JsonNode? value, ValueKind kind, string type, MessageSchema? nested, ProtoWriter buffer, int depth)
    {
        switch (kind)
        {
            case ValueKind.UInt32: writeUInt32(buffer, ToNumber<uint>(value, type)); break;
            case ValueKind.SInt32: writeInt32(buffer, ToNumber<int>(value, type)); break;
            case ValueKind.Float: writeFloat(buffer, ToNumber<float>(value, type)); break;
            case ValueKind.Double: writeDouble(buffer, ToNumber<double>(value, type)); break;
            case ValueKind.String: writeString(buffer, TextOf(value)); break;
            case ValueKind.UInt64: buffer.WriteVarint64(ToNumber<ulong>(value, type)); break;
            case ValueKind.SInt64: buffer.WriteVarint64(Encoder.ZigZag64(ToNumber<long>(value, type))); break;
            default:
                // A type that does not resolve would leave a key without a value: refuse it instead.
                if (nested == null) throw new FormatException($"Unknown message type '{type}'");
                if (value is not JsonObject nestedMsg)
                    throw new FormatException($"Value for message type '{type}' is not an object");
                int start = buffer.Length;
                EncodeMsg(buffer, nested, nestedMsg, depth);
                buffer.PrefixLength(start);
                break;
        }
    }

    /// <summary>
    /// Simple element types: one key, the element COUNT, then the values. Strings and messages:
    /// a key before every element.
    /// </summary>
    public void encodeArray(JsonArray list, FieldSchema field, ProtoWriter buffer) => EncodeArray(list, field, buffer, 2);

    private void EncodeArray(JsonArray list, FieldSchema field, ProtoWriter buffer, int depth)
    {
        if (field.Type is not { } type || field.Tag == null) return;
        CheckDepth(depth);
        if (Util.IsSimple(field.Kind))
        {
            buffer.WriteVarint(field.Key);
            buffer.WriteVarint((uint)list.Count);
            foreach (var element in list) EncodeValue(element, field.Kind, type, null, buffer, depth + 1);
            return;
        }
        foreach (var element in list)
        {
            buffer.WriteVarint(field.Key);
            EncodeValue(element, field.Kind, type, field.Nested, buffer, depth + 1);
        }
    }

    /// <summary>A message nested past the bound is refused before the stack runs out, as the decoder refuses one.</summary>
    private static void CheckDepth(int depth)
    {
        if (depth > JsonText.MaxDepth)
            throw new FormatException($"Message nests deeper than {JsonText.MaxDepth} levels");
    }

    public void encodeTag(string type, uint tag, ProtoWriter buffer) =>
        buffer.WriteVarint((tag << 3) | (uint)Util.containType(type));

    public void writeBytes(ProtoWriter buffer, ReadOnlySpan<byte> bytes) => buffer.WriteBytes(bytes);
    public void writeUInt32(ProtoWriter buffer, uint value) => buffer.WriteVarint(value);
    public void writeInt32(ProtoWriter buffer, int value) => buffer.WriteVarint(Encoder.ZigZag(value));
    public void writeFloat(ProtoWriter buffer, float value) => buffer.WriteFloat(value);
    public void writeDouble(ProtoWriter buffer, double value) => buffer.WriteDouble(value);
    public void writeString(ProtoWriter buffer, string value) => buffer.WriteString(value);
    public void WriteRawLittleEndian64(ProtoWriter buffer, ulong value) => buffer.WriteFixed64(value);

    /// <summary>A number straight from a JSON number, else parsed from the value's text form.</summary>
    private static T ToNumber<T>(JsonNode? value, string type) where T : INumber<T>
    {
        if (value is JsonValue v && v.GetValueKind() == JsonValueKind.Number)
        {
            // Numbers made in code hold their own CLR type: convert exactly, without a trip through text.
            if (v.TryGetValue(out T? fast)) return fast;
            if (v.TryGetValue(out int small) && Exact(small, out T fromInt)) return fromInt;
            if (v.TryGetValue(out long whole) && Exact(whole, out T fromLong)) return fromLong;
        }
        string text = TextOf(value);
        var style = typeof(T) == typeof(float) || typeof(T) == typeof(double) ? NumberStyles.Float : NumberStyles.Integer;
        return T.TryParse(text, style, CultureInfo.InvariantCulture, out T? parsed)
            ? parsed
            : throw new FormatException($"Value {text} is not a {type}");
    }

    /// <summary>A whole number as T when T holds it exactly.</summary>
    private static bool Exact<T>(long whole, out T converted) where T : INumber<T>
    {
        converted = T.CreateSaturating(whole);
        return T.IsInteger(converted) && long.CreateSaturating(converted) == whole;
    }

    /// <summary>The text form a value is converted through: a string's own text, else its JSON text.</summary>
    private static string TextOf(JsonNode? value) =>
        value is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : value?.ToJsonString() ?? "null";
}
