using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace zel.proj;

/// <summary>Reads and writes the host's string tables: one JSON object whose members are all strings, kept in file order.</summary>
internal static class JsonStrings
{
    /// <summary>The members of <paramref name="text"/>; throws <see cref="JsonException"/> for text that is not
    /// JSON and <see cref="InvalidDataException"/> for JSON that is not an object of strings.</summary>
    public static OrderedDictionary<string, string> ParseObject(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        using var doc = JsonDocument.Parse(text);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException($"expected a JSON object of strings, found {doc.RootElement.ValueKind}");
        var result = new OrderedDictionary<string, string>();
        foreach (var member in doc.RootElement.EnumerateObject())
        {
            if (member.Value.ValueKind != JsonValueKind.String)
                throw new InvalidDataException($"member '{member.Name}' is {member.Value.ValueKind}, not a string");
            result[member.Name] = member.Value.GetString()!;
        }
        return result;
    }

    /// <summary>The members as one compact JSON object, in their order, non-ASCII text kept as it is. Written
    /// directly rather than through the serializer, whose first use costs a start tens of milliseconds.</summary>
    public static string WriteObject(IEnumerable<KeyValuePair<string, string>> members)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            writer.WriteStartObject();
            foreach (var (name, value) in members) writer.WriteString(name, value);
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }
}
