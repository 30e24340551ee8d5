using System.Text.Json;

namespace Zel.Engine;

/// <summary>
/// One scene object as scene files and templates describe it:
/// <code>
/// { "name": "Panel", "id": "panel", "active": true, "layer": 5,
///   "transform": { "type": "RectTransform", "position": [0,0,0], "rotation": 0, "scale": [1,1,1], ...fields },
///   "components": [ { "type": "SpriteRenderer", "enabled": true, "Sprite": {"asset": "ui_common/bg"},
///                     "Target": {"ref": "panel"}, "Color": "#ffffffff" } ],
///   "children": [ ... ] }
/// </code>
/// Every key but "name" is optional. "id" names the object for {"ref": id} references from fields of the
/// same file; {"asset": "bundle/asset"} references an asset in a bundle.
/// </summary>
public sealed class ObjectData
{
    private static readonly JsonDocumentOptions ReadOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        AllowDuplicateProperties = false,
    };

    /// <summary>The keys of "transform" that are not fields of the transform's type.</summary>
    internal static readonly string[] TransformKeys = ["type", "position", "rotation", "scale"];

    /// <summary>The keys of a component that are not fields of its type.</summary>
    internal static readonly string[] ComponentKeys = ["type", "enabled"];

    /// <summary>The keys of an object.</summary>
    internal static readonly string[] ObjectKeys = ["name", "id", "active", "layer", "transform", "components", "children"];

    // What an object without "transform" has: no keys.
    private static readonly JsonElement NoKeys = JsonElement.Parse("{}");

    public required string Name { get; init; }
    public string? Id { get; init; }
    public bool Active { get; init; } = true;
    public int Layer { get; init; }
    public string? TransformType { get; init; }

    /// <summary>The transform's keys ("type", "position", "rotation", "scale" and the saved fields of a derived
    /// transform); an object without keys when the data gives none.</summary>
    public required JsonElement Transform { get; init; }
    public required IReadOnlyList<ComponentData> Components { get; init; }
    public required IReadOnlyList<ObjectData> Children { get; init; }

    /// <summary>What a load passes over though the maker surely meant something by it: a key an object does not have
    /// (a misspelt "childern"), an "active" that is not true or false. The builder stops on them; a load ignores them,
    /// as it always has for data that has been built.</summary>
    internal IReadOnlyList<string> KeyProblems { get; init; } = [];

    /// <summary>Reads one object tree; throws <see cref="InvalidDataException"/> naming <paramref name="source"/> and the object.</summary>
    public static ObjectData Parse(JsonElement node, string source, string parentPath = "")
    {
        if (node.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{source}: an object must be a JSON object{At(parentPath)}");
        // One walk over the object's keys finds them all and its key problems: a scene of a million objects
        // would otherwise search each object once per key, and make a string of every key's name.
        var keys = new Keys();
        List<string>? problems = null;
        foreach (var property in node.EnumerateObject())
        {
            if (property.NameEquals("name")) keys.Name = property.Value;
            else if (property.NameEquals("transform")) keys.Transform = property.Value;
            else if (property.NameEquals("components")) keys.Components = property.Value;
            else if (property.NameEquals("children")) keys.Children = property.Value;
            else if (property.NameEquals("id")) keys.Id = property.Value;
            else if (property.NameEquals("layer")) keys.Layer = property.Value;
            else if (property.NameEquals("active"))
            {
                keys.Active = property.Value;
                if (property.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                    (problems ??= []).Add($"\"active\" must be true or false, not {property.Value.GetRawText()}");
            }
            else (problems ??= []).Add(UnknownKey(property.Name));
        }
        var name = TextOfValue(keys.Name, "name", source, parentPath) ?? throw new InvalidDataException($"{source}: an object has no \"name\"{At(parentPath)}");
        var path = parentPath.Length == 0 ? name : parentPath + "/" + name;
        int layer = 0;
        if (keys.Layer is { } ln && (ln.ValueKind != JsonValueKind.Number || !ln.TryGetInt32(out layer) || layer is < 0 or > 31))
            throw new InvalidDataException($"{source}: object '{path}': \"layer\" must be a number from 0 to 31");
        var transform = NoKeys;
        if (keys.Transform is { } t)
        {
            if (t.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{source}: object '{path}': \"transform\" must be an object");
            transform = t;
        }
        IReadOnlyList<ComponentData> components = [];
        if (keys.Components is { } cs)
        {
            if (cs.ValueKind != JsonValueKind.Array) throw new InvalidDataException($"{source}: object '{path}': \"components\" must be a list");
            var list = new ComponentData[cs.GetArrayLength()];
            int i = 0;
            foreach (var c in cs.EnumerateArray())
            {
                var typeName = c.ValueKind == JsonValueKind.Object ? TextOf(c, "type", source, path) : null;
                list[i++] = new ComponentData(typeName ?? throw new InvalidDataException($"{source}: object '{path}': every component needs a \"type\""), c);
            }
            components = list;
        }
        IReadOnlyList<ObjectData> children = [];
        if (keys.Children is { } ch)
        {
            if (ch.ValueKind != JsonValueKind.Array) throw new InvalidDataException($"{source}: object '{path}': \"children\" must be a list");
            var list = new ObjectData[ch.GetArrayLength()];
            int i = 0;
            foreach (var c in ch.EnumerateArray()) list[i++] = Parse(c, source, path);
            children = list;
        }
        return new ObjectData
        {
            Name = name,
            Id = TextOfValue(keys.Id, "id", source, path),
            Active = keys.Active?.ValueKind != JsonValueKind.False,
            Layer = layer,
            TransformType = keys.Transform is null ? null : TextOf(transform, "type", source, path),
            Transform = transform,
            Components = components,
            Children = children,
            KeyProblems = problems ?? [],
        };
    }

    /// <summary>The keys of one object, as its walk finds them.</summary>
    private struct Keys
    {
        public JsonElement? Name, Id, Active, Layer, Transform, Components, Children;
    }

    private static string UnknownKey(string key) =>
        $"an object has no key '{key}'" + (NearestName.Of(key, ObjectKeys) is { } near ? $"; did you mean '{near}'?" : $" (its keys: {string.Join(", ", ObjectKeys)})");

    /// <summary>Parses JSON text, turning syntax errors (a key twice in one object among them) into
    /// <see cref="InvalidDataException"/> naming the file.</summary>
    public static JsonElement ParseJson(string json, string source)
    {
        try { return JsonElement.Parse(json, ReadOptions); }
        catch (JsonException e) { throw new InvalidDataException($"{source}: not valid JSON: {JsonErrorText.Of(e)}", e); }
    }

    /// <summary>Every {"asset": path} reference in a scene or template JSON tree, for the builder's dependency scan.</summary>
    public static List<string> AssetReferences(JsonElement node)
    {
        var found = new List<string>();
        CollectAssetReferences(node, found);
        return found;
    }

    private static void CollectAssetReferences(JsonElement node, List<string> found)
    {
        switch (node.ValueKind)
        {
            case JsonValueKind.Object:
                if (node.TryGetProperty("asset", out var v) && v.ValueKind == JsonValueKind.String && node.EnumerateObject().Count() == 1)
                {
                    found.Add(v.GetString()!);
                    return;
                }
                foreach (var p in node.EnumerateObject()) CollectAssetReferences(p.Value, found);
                break;
            case JsonValueKind.Array:
                foreach (var item in node.EnumerateArray()) CollectAssetReferences(item, found);
                break;
        }
    }

    /// <summary>The text of a key, or null when it is absent or not text.</summary>
    private static string? TextOf(JsonElement o, string key, string source, string path) =>
        o.TryGetProperty(key, out var v) ? TextOfValue(v, key, source, path) : null;

    /// <summary>The text of a key's value, or null when it is absent or not text.</summary>
    private static string? TextOfValue(JsonElement? value, string key, string source, string path)
    {
        if (value is not { ValueKind: JsonValueKind.String } v) return null;
        try { return v.GetString(); }
        catch (InvalidOperationException) { throw new InvalidDataException($"{source}: object '{path}': \"{key}\" is not valid text"); }
    }

    private static string At(string parentPath) => parentPath.Length == 0 ? "" : $" (under '{parentPath}')";
}
