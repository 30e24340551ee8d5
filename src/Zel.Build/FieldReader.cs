/*
 * Wraps one JSON object so that settings code can pull out typed values, with each mismatch raised
 * as the exception Wrong builds. The optional readers return null only for an absent field, which
 * lets callers add a default with "??"; an explicit JSON null is a mismatch and throws.
 * OptionalObject hands back a nested reader with a longer prefix.
 */
using System.Text.Json;
using Zel.Engine;

namespace Zel.Build;

/// <summary>Reads typed fields of one JSON object, turning every mismatch into a one-line error.</summary>
internal sealed class FieldReader(JsonElement obj, string source, string prefix)
{
    public JsonElement Object { get; } = obj;
    public string Source { get; } = source;

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can use it in a throw expression.
    /// With prefix "window.", the field "width" is reported as "window.width".
    /// </summary>
    public BuildException Wrong(string field, string problem) => new($"{Source}: field \"{prefix}{field}\" {problem}");

    public void RejectUnknown(IReadOnlyCollection<string> known)
    {
        // Names are compared with their case, so "Width" is refused where "width" is known.
        foreach (var property in Object.EnumerateObject())
            if (!known.Contains(property.Name))
                throw Wrong(property.Name, $"is not a known field (known here: {string.Join(", ", known)})");
    }

    public string RequiredText(string field) => OptionalText(field) ?? throw Wrong(field, "is missing");

    public string? OptionalText(string field)
    {
        if (!Object.TryGetProperty(field, out var v)) return null;
        return v.ValueKind == JsonValueKind.String ? v.GetString() : throw Wrong(field, $"must be a text, not {v.GetRawText()}");
    }

    public bool? OptionalBool(string field)
    {
        if (!Object.TryGetProperty(field, out var v)) return null;
        return v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : throw Wrong(field, $"must be true or false, not {v.GetRawText()}");
    }

    public int? OptionalPositiveInt(string field, int max)
    {
        if (!Object.TryGetProperty(field, out var v)) return null;
        // The kind is tested first because TryGetInt32 throws on a value that is not a number. For
        // 1.5 or 3000000000 it returns false, which leads to the same error as 0 or a value above
        // max.
        return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) && n > 0 && n <= max ? n
            : throw Wrong(field, $"must be a whole number from 1 to {max}, not {v.GetRawText()}");
    }

    public FieldReader? OptionalObject(string field)
    {
        if (!Object.TryGetProperty(field, out var v)) return null;
        return v.ValueKind == JsonValueKind.Object ? new FieldReader(v, Source, prefix + field + ".") : throw Wrong(field, $"must be an object, not {v.GetRawText()}");
    }
}
