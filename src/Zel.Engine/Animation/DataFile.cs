/*
 * Turns JSON text into checked values for the animation parsers. Parse creates the DataFile for
 * one document and returns its root element; the caller then hands elements back to the readers
 * together with a path string that says where each one sits. The readers share nothing but Source,
 * so their order is free, and a failed check throws the exception that Fault builds. Callers
 * lengthen the path with Join and Index as they go deeper, which keeps the messages exact.
 */
using System.Text.Json;

namespace Zel.Engine.Animation;

/// <summary>
/// Strict reading of an animation data file (clips, skeletons): every fault is an <see cref="InvalidDataException"/>
/// naming the file and the place in it ("hero.skel.json: bones[2].parent: no bone is named 'hips'").
/// Unknown fields are faults too, so a misspelt one is not silently ignored.
/// </summary>
internal sealed class DataFile
{
    /// <summary>
    /// Array and Fields apply this to one array or object at a time, not to the file's total;
    /// exactly 100,000 items still pass.
    /// </summary>
    public const int MaxItems = 100_000;

    private DataFile(string source) { Source = source; }

    public string Source { get; }

    public static JsonElement Parse(string json, string source, out DataFile file)
    {
        file = new DataFile(source);
        try
        {
            // Comments and trailing commas are accepted, but a repeated field name or nesting
            // deeper than 32 raises JsonException, which the catch below rewraps with the source
            // name.
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 32, CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, AllowDuplicateProperties = false });
            // The document is disposed on return, so the root must be cloned to stay readable by
            // the caller.
            var root = doc.RootElement.Clone();
            if (root.ValueKind != JsonValueKind.Object) throw file.Fault("", "the file must hold a JSON object");
            return root;
        }
        catch (JsonException e) { throw new InvalidDataException($"{source}: not valid JSON ({JsonErrorText.Of(e)})", e); }
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write it in throw expressions;
    /// an empty path means the file as a whole.
    /// </summary>
    public InvalidDataException Fault(string at, string problem) =>
        new(at.Length == 0 ? $"{Source}: {problem}" : $"{Source}: {at}: {problem}");

    /// <summary>Refuses fields of <paramref name="obj"/> other than <paramref name="known"/>.</summary>
    public void Only(JsonElement obj, string at, params string[] known)
    {
        // Call this before the field readers: TryGetProperty throws InvalidOperationException on
        // anything but an object, and this check turns that case into a named fault.
        if (obj.ValueKind != JsonValueKind.Object) throw Fault(at, "must be a JSON object");
        foreach (var p in obj.EnumerateObject())
            if (System.Array.IndexOf(known, p.Name) < 0)
                throw Fault(Join(at, p.Name), $"unknown field (known: {string.Join(", ", known)})");
    }

    public float Number(JsonElement obj, string field, string at, float fallback)
    {
        // The fallback covers an absent field only; an explicit null goes on to the other overload
        // and is a fault.
        if (!obj.TryGetProperty(field, out var v)) return fallback;
        return Number(v, Join(at, field));
    }

    public float Number(JsonElement v, string at)
    {
        // The kind is tested first because TryGetDouble throws on non-numbers. Magnitudes above
        // 1e9 are refused with the same message.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d) || !double.IsFinite(d) || Math.Abs(d) > 1e9)
            throw Fault(at, "must be a finite number");
        return (float)d;
    }

    public string? Text(JsonElement obj, string field, string at, bool required = false)
    {
        // Unlike in the number, flag and array readers, null counts as absent here. An empty
        // string is returned as it stands, even when the field is required.
        if (!obj.TryGetProperty(field, out var v) || v.ValueKind == JsonValueKind.Null)
            return required ? throw Fault(Join(at, field), "is required") : null;
        if (v.ValueKind != JsonValueKind.String) throw Fault(Join(at, field), "must be a string");
        return v.GetString();
    }

    public bool Flag(JsonElement obj, string field, string at, bool fallback)
    {
        if (!obj.TryGetProperty(field, out var v)) return fallback;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Fault(Join(at, field), "must be true or false"),
        };
    }

    public Color Colour(JsonElement obj, string field, string at)
    {
        var text = Text(obj, field, at);
        if (text is null) return Color.White;
        return Color.TryParse(text, out var c) ? c : throw Fault(Join(at, field), "must be \"#RRGGBB\" or \"#RRGGBBAA\"");
    }

    /// <summary>The elements of an array field (empty when absent), bounded in number.</summary>
    public JsonElement[] Array(JsonElement obj, string field, string at, bool required = false)
    {
        if (!obj.TryGetProperty(field, out var v)) return required ? throw Fault(Join(at, field), "is required") : [];
        return Array(v, Join(at, field));
    }

    public JsonElement[] Array(JsonElement v, string at)
    {
        if (v.ValueKind != JsonValueKind.Array) throw Fault(at, "must be an array");
        // Counted before the copy, so an oversized array is refused without allocating its
        // elements.
        if (v.GetArrayLength() > MaxItems) throw Fault(at, $"holds more than {MaxItems} items");
        return v.EnumerateArray().ToArray();
    }

    /// <summary>The fields of an object field (empty when absent), bounded in number.</summary>
    public JsonProperty[] Fields(JsonElement obj, string field, string at)
    {
        if (!obj.TryGetProperty(field, out var v)) return [];
        if (v.ValueKind != JsonValueKind.Object) throw Fault(Join(at, field), "must be a JSON object");
        var all = v.EnumerateObject().ToArray();
        if (all.Length > MaxItems) throw Fault(Join(at, field), $"holds more than {MaxItems} entries");
        return all;
    }

    /// <summary>A key [time, value...] whose time is zero or more.</summary>
    public float KeyTime(JsonElement key, string at)
    {
        // Only element 0 is checked here; the caller must test the array's length before reading
        // the rest.
        if (key.ValueKind != JsonValueKind.Array || key.GetArrayLength() == 0) throw Fault(at, "a key must be an array [time, ...]");
        float time = Number(key[0], at + "[0]");
        if (time < 0) throw Fault(at + "[0]", "a key's time cannot be negative");
        return time;
    }

    /// <summary>
    /// The root's path is empty, so a top-level field reads "length" rather than ".length"; deeper
    /// ones read like "curves[2].keys".
    /// </summary>
    public static string Join(string at, string field) => at.Length == 0 ? field : $"{at}.{field}";
    public static string Index(string at, int i) => $"{at}[{i}]";
}
