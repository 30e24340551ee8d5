using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Zel.Wire;

/// <summary>JSON text in and out for message bodies: UTF-8, compact, non-ASCII text kept as is.</summary>
public static class JsonText
{
    /// <summary>How deep a body may nest, objects and lists both counted, the body itself the first level. JSON
    /// text deeper than this is refused, and the schema codec holds its bodies to the same bound, so any body
    /// that decodes also writes as text; a hostile peer cannot nest its way past the stack.</summary>
    public const int MaxDepth = 64;

    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, MaxDepth = MaxDepth };
    private static readonly JsonSerializerOptions SerializerOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, MaxDepth = MaxDepth };
    private static readonly JsonDocumentOptions ReaderOptions = new() { MaxDepth = MaxDepth };

    [ThreadStatic] private static ArrayBufferWriter<byte>? _buffer;
    [ThreadStatic] private static Utf8JsonWriter? _writer;

    public static string Write(JsonNode node) => node.ToJsonString(SerializerOptions);

    /// <summary>Writes node's UTF-8 JSON text into a per-thread buffer valid until the next call on this thread.</summary>
    public static ReadOnlySpan<byte> WriteUtf8(JsonNode node)
    {
        var buffer = _buffer ??= new ArrayBufferWriter<byte>(256);
        buffer.ResetWrittenCount();
        var writer = _writer ??= new Utf8JsonWriter(buffer, WriterOptions);
        writer.Reset(buffer);
        node.WriteTo(writer);
        writer.Flush();
        return buffer.WrittenSpan;
    }

    /// <summary>The compact UTF-8 text of <paramref name="text"/>, which must hold a JSON object (anything else is a
    /// FormatException, as for <see cref="ParseObject(string)"/>): the bytes <see cref="WriteUtf8"/> writes for the
    /// object that text parses to, made without building the object.</summary>
    public static byte[] CompactObject(string text)
    {
        JsonDocument document;
        try { document = JsonDocument.Parse(text, ReaderOptions); }
        catch (JsonException e) { throw new FormatException("Text is not valid JSON: " + e.Message, e); }
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("Text is not a JSON object");
            var buffer = _buffer ??= new ArrayBufferWriter<byte>(256);
            buffer.ResetWrittenCount();
            var writer = _writer ??= new Utf8JsonWriter(buffer, WriterOptions);
            writer.Reset(buffer);
            document.RootElement.WriteTo(writer);
            writer.Flush();
            return buffer.WrittenSpan.ToArray();
        }
    }

    /// <summary>Parses UTF-8 text that must hold a JSON object; anything else is a FormatException. Bytes that are not
    /// UTF-8 read as the replacement character, as in the body's text: the parser would take them and fail only
    /// later, when the key or the string holding them is read.</summary>
    public static JsonObject ParseObject(ReadOnlySpan<byte> utf8)
    {
        if (!System.Text.Unicode.Utf8.IsValid(utf8)) return ParseObject(System.Text.Encoding.UTF8.GetString(utf8));
        JsonNode? node;
        try { node = JsonNode.Parse(utf8, documentOptions: ReaderOptions); }
        catch (JsonException e) { throw new FormatException("Body is not valid JSON: " + e.Message, e); }
        return node as JsonObject ?? throw new FormatException("Body is not a JSON object");
    }

    /// <summary>Checks that UTF-8 text holds a JSON object, as <see cref="ParseObject(ReadOnlySpan{byte})"/> would (the
    /// same FormatException otherwise), without building the object: for a body passed on as it came.</summary>
    public static void CheckObject(ReadOnlyMemory<byte> utf8)
    {
        if (!System.Text.Unicode.Utf8.IsValid(utf8.Span))
        {
            ParseObject(utf8.Span);
            return;
        }
        JsonDocument document;
        try { document = JsonDocument.Parse(utf8, ReaderOptions); }
        catch (JsonException e) { throw new FormatException("Body is not valid JSON: " + e.Message, e); }
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("Body is not a JSON object");
        }
    }

    /// <summary>Parses text that must hold a JSON object; anything else is a FormatException.</summary>
    public static JsonObject ParseObject(string text)
    {
        JsonNode? node;
        try { node = JsonNode.Parse(text, documentOptions: ReaderOptions); }
        catch (JsonException e) { throw new FormatException("Text is not valid JSON: " + e.Message, e); }
        return node as JsonObject ?? throw new FormatException("Text is not a JSON object");
    }
}
