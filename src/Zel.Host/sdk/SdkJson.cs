using System.Text.Json;

namespace zel.proj;

/// <summary>Reads the text members of the native side's JSON messages, naming what is missing or wrong.</summary>
internal static class SdkJson
{
    public static string Text(JsonElement obj, string key, string what)
    {
        if (obj.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException($"the {what} must be a JSON object, not {obj.ValueKind}");
        if (!obj.TryGetProperty(key, out var value))
            throw new InvalidDataException($"the {what} lacks \"{key}\"");
        if (value.ValueKind != JsonValueKind.String)
            throw new InvalidDataException($"the {what}'s \"{key}\" must be a text, not {value.ValueKind}");
        return value.GetString()!;
    }
}
