/*
 * Keeps named colours, numbers and textures beside a shader, each kind in its own table, and
 * builds such a set from JSON. FromJson settles the shader first, then fills the tables section by
 * section, sending each texture path through AssetReferences, so a resolver must be in place
 * beforehand for textures to be found. A property entry of the wrong type stops it with an
 * InvalidDataException, while a texture that cannot be found only leaves its slot empty.
 * TextureReferences reads the same JSON but resolves nothing.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Zel.Engine;

/// <summary>
/// A shader by name with colour, number and texture properties. Stored in bundles as JSON:
/// {"shader":"Zel/Sprite", "colors":{"Color":"#ff8000ff"}, "floats":{"Glow":0.5},
///  "textures":{"MainTex":"ui_common/panel"}}; texture references may point into other bundles.
/// </summary>
public sealed class Material : Asset
{
    public const string ColorProperty = "Color";
    public const string MainTextureProperty = "MainTex";

    /// <summary>
    /// Names are case-sensitive, and the three tables are independent: one name may hold a colour
    /// and a number at once.
    /// </summary>
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);

    public Material(Shader shader, string name = "Material")
    {
        Shader = shader ?? throw new ArgumentNullException(nameof(shader));
        Name = name;
    }

    /// <summary>A separate material with the same shader and properties.</summary>
    public Material(Material source) : this(source.Shader, source.Name)
    {
        // The tables are copied entry by entry, so later Set calls on one material do not show in
        // the other; the shader and textures themselves are shared.
        foreach (var (k, v) in source._colors) _colors[k] = v;
        foreach (var (k, v) in source._floats) _floats[k] = v;
        foreach (var (k, v) in source._textures) _textures[k] = v;
    }

    public Shader Shader { get; set; }

    public Color Color { get => GetColor(ColorProperty); set => SetColor(ColorProperty, value); }
    public Texture? MainTexture { get => GetTexture(MainTextureProperty); set => SetTexture(MainTextureProperty, value); }

    /// <summary>
    /// A texture slot holding null still counts as a property, because the test is on the key and
    /// not the value.
    /// </summary>
    public bool HasProperty(string name) => _colors.ContainsKey(name) || _floats.ContainsKey(name) || _textures.ContainsKey(name);
    /// <summary>
    /// Reading a name that was never set gives a neutral value (white, 0 or null) and does not add
    /// the name.
    /// </summary>
    public Color GetColor(string name) => _colors.TryGetValue(name, out var c) ? c : Color.White;
    public void SetColor(string name, Color value) => _colors[name] = value;
    public float GetFloat(string name) => _floats.TryGetValue(name, out var f) ? f : 0f;
    public void SetFloat(string name, float value) => _floats[name] = value;
    public Texture? GetTexture(string name) => _textures.TryGetValue(name, out var t) ? t : null;
    public void SetTexture(string name, Texture? value) => _textures[name] = value;

    /// <summary>
    /// A live view of the keys: adding a texture name while enumerating it makes the enumeration
    /// throw.
    /// </summary>
    public IEnumerable<string> TexturePropertyNames => _textures.Keys;

    // A key given twice is an error naming it, not a value silently dropped (or a failure of the object model).
    private static readonly JsonDocumentOptions NoDuplicateKeys = new() { AllowDuplicateProperties = false };

    /// <summary>Reads material JSON; an unknown shader keeps its name, a texture that cannot be found is logged and left empty.</summary>
    public static Material FromJson(string name, string json, string source)
    {
        JsonObject o;
        try { o = JsonNode.Parse(json, documentOptions: NoDuplicateKeys) as JsonObject ?? throw new InvalidDataException($"{source}: a material must be a JSON object"); }
        catch (JsonException e) { throw new InvalidDataException($"{source}: not valid JSON: {JsonErrorText.Of(e)}", e); }
        // A missing or non-string "shader" falls back to the sprite shader; only a string the
        // registry lacks becomes a placeholder.
        var shaderName = o["shader"] is JsonValue sv && sv.TryGetValue(out string? s) ? s : Shader.SpriteName;
        var m = new Material(Shader.FindOrPlaceholder(shaderName), name);
        foreach (var (k, v) in Section(o, "colors", source))
        {
            if (v is not JsonValue cv || !cv.TryGetValue(out string? text) || !Color.TryParse(text, out var c))
                throw new InvalidDataException($"{source}: colour '{k}' must be \"#RRGGBB\" or \"#RRGGBBAA\"");
            m._colors[k] = c;
        }
        foreach (var (k, v) in Section(o, "floats", source))
        {
            // Only JSON numbers pass: 0.5 is taken, the string "0.5" is refused.
            if (v is not JsonValue fv || !fv.TryGetValue(out double d)) throw new InvalidDataException($"{source}: number '{k}' must be numeric");
            m._floats[k] = (float)d;
        }
        foreach (var (k, v) in Section(o, "textures", source))
        {
            // An explicit null keeps the name as an empty slot, so HasProperty and
            // TexturePropertyNames still report it.
            if (v is null) { m._textures[k] = null; continue; }
            if (v is not JsonValue tv || !tv.TryGetValue(out string? path))
                throw new InvalidDataException($"{source}: texture '{k}' must be an asset path \"bundle/asset\"");
            // The path is lowercased and loses its extension on the way: "UI/Panel.png" looks for
            // asset "panel" in bundle "ui". The cast relies on the resolver honouring the
            // requested type.
            m._textures[k] = (Texture?)AssetReferences.Resolve(path, typeof(Texture), $"{source} texture '{k}'");
        }
        return m;
    }

    /// <summary>The "bundle/asset" texture references in material JSON, for the builder's dependency scan.</summary>
    public static IEnumerable<string> TextureReferences(string json)
    {
        // As an iterator this parses only when enumeration starts, so malformed JSON throws there
        // and not at the call.
        if (JsonNode.Parse(json, documentOptions: NoDuplicateKeys) is not JsonObject o || o["textures"] is not JsonObject t) yield break;
        foreach (var (_, v) in t)
            if (v is JsonValue tv && tv.TryGetValue(out string? path)) yield return path;
    }

    private static IEnumerable<KeyValuePair<string, JsonNode?>> Section(JsonObject o, string key, string source)
    {
        // An absent section and one written as null both count as empty; a list or a plain value
        // is an error.
        if (o[key] is null) return Array.Empty<KeyValuePair<string, JsonNode?>>();
        return o[key] as JsonObject ?? throw new InvalidDataException($"{source}: \"{key}\" must be an object");
    }
}
