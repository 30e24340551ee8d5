/*
 * Carries a sprite's cutting values between bundle metadata and the Sprite built from them. Parse
 * turns the JSON into a settings record, checking only types and list lengths, and ToJson writes
 * it back. CreateSprite then fills what was left open from the texture, and the Sprite constructor
 * checks the ranges, since the image size is known only there.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Zel.Engine;

/// <summary>
/// How a sprite is cut from its image, as stored in a bundle entry's metadata:
/// {"rect":[x,y,w,h], "pivot":[x,y], "ppu":100, "border":[left,bottom,right,top]}. Every key is optional:
/// no rect means the whole image, the pivot defaults to the centre (fractions, (0,0) top-left).
/// </summary>
public sealed record SpriteSettings(Rect? PixelRect = null, Vector2? Pivot = null, float PixelsPerUnit = 100f, Vector4 Border = default)
{
    /// <summary>
    /// One shared instance serves all blank metadata, which works because the record's values are
    /// fixed once it is built.
    /// </summary>
    public static SpriteSettings Default { get; } = new();

    /// <summary>
    /// With no settings, a 64x32 texture gives the rectangle (0,0,64,32) and the pivot (0.5,0.5).
    /// </summary>
    public Sprite CreateSprite(string name, Texture texture) =>
        new(name, texture, PixelRect ?? new Rect(0, 0, texture.Width, texture.Height), Pivot ?? new Vector2(0.5f, 0.5f), PixelsPerUnit, Border);

    public string ToJson()
    {
        var o = new JsonObject();
        // Unset values are left out rather than written as defaults, so a whole-image sprite still
        // follows the size of its texture after a round trip.
        if (PixelRect is { } r) o["rect"] = new JsonArray(r.X, r.Y, r.Width, r.Height);
        if (Pivot is { } p) o["pivot"] = new JsonArray(p.X, p.Y);
        o["ppu"] = PixelsPerUnit;
        if (Border != default) o["border"] = new JsonArray(Border.X, Border.Y, Border.Z, Border.W);
        return o.ToJsonString();
    }

    /// <summary>Reads the metadata; throws <see cref="InvalidDataException"/> saying which key is wrong.</summary>
    public static SpriteSettings Parse(string json)
    {
        if (string.IsNullOrWhiteSpace(json)) return Default;
        var o = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { AllowDuplicateProperties = false }) as JsonObject
                ?? throw new InvalidDataException("sprite settings must be a JSON object");
        var rect = Floats(o, "rect", 4);
        var pivot = Floats(o, "pivot", 2);
        var border = Floats(o, "border", 4);
        // A missing or null "ppu" means 100, the same default as the constructor's.
        float ppu = o["ppu"] is { } n ? Number(n, "ppu") : 100f;
        return new SpriteSettings(
            rect is null ? null : new Rect(rect[0], rect[1], rect[2], rect[3]),
            pivot is null ? null : new Vector2(pivot[0], pivot[1]),
            ppu,
            border is null ? default : new Vector4(border[0], border[1], border[2], border[3]));
    }

    private static float[]? Floats(JsonObject o, string key, int count)
    {
        // Null tells the caller that the key is absent or null, so that it can apply its own
        // default.
        if (o[key] is not { } node) return null;
        // The length must match exactly: a "rect" of [0,0,64] is refused, not padded.
        if (node is not JsonArray a || a.Count != count) throw new InvalidDataException($"sprite setting '{key}' must be a list of {count} numbers");
        var result = new float[count];
        for (int i = 0; i < count; i++) result[i] = Number(a[i], key);
        return result;
    }

    /// <summary>
    /// Null list elements arrive here too, and the message then shows them as "null".
    /// </summary>
    private static float Number(JsonNode? n, string key) =>
        n is JsonValue v && v.TryGetValue(out double d) ? (float)d
            : throw new InvalidDataException($"sprite setting '{key}' must be numeric, not {n?.ToJsonString() ?? "null"}");

    public override string ToString() => ToJson();
}
