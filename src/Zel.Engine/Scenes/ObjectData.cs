using System.Text.Json;
using System.Text.Json.Nodes;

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
    /// <summary>The keys of "transform" that are not fields of the transform's type.</summary>
    public static readonly IReadOnlySet<string> TransformKeys = new HashSet<string>(StringComparer.Ordinal) { "type", "position", "rotation", "scale" };

    /// <summary>The keys of a component that are not fields of its type.</summary>
    public static readonly IReadOnlySet<string> ComponentKeys = new HashSet<string>(StringComparer.Ordinal) { "type", "enabled" };

    public required string Name { get; init; }
    public string? Id { get; init; }
    public bool Active { get; init; } = true;
    public int Layer { get; init; }
    public string? TransformType { get; init; }
    public required JsonObject Transform { get; init; }
    public required IReadOnlyList<ComponentData> Components { get; init; }
    public required IReadOnlyList<ObjectData> Children { get; init; }

    /// <summary>Reads one object tree; throws <see cref="InvalidDataException"/> naming <paramref name="source"/> and the object.</summary>
    public static ObjectData Parse(JsonNode? node, string source, string parentPath = "")
    {
        if (node is not JsonObject o) throw new InvalidDataException($"{source}: an object must be a JSON object{At(parentPath)}");
        var name = o["name"] is JsonValue nv && nv.TryGetValue(out string? n) ? n : throw new InvalidDataException($"{source}: an object has no \"name\"{At(parentPath)}");
        var path = parentPath.Length == 0 ? name : parentPath + "/" + name;
        int layer = 0;
        if (o["layer"] is { } ln && (ln is not JsonValue lv || !lv.TryGetValue(out layer) || layer is < 0 or > 31))
            throw new InvalidDataException($"{source}: object '{path}': \"layer\" must be a number from 0 to 31");
        var transform = o["transform"] switch
        {
            null => new JsonObject(),
            JsonObject t => t,
            _ => throw new InvalidDataException($"{source}: object '{path}': \"transform\" must be an object"),
        };
        var components = new List<ComponentData>();
        if (o["components"] is { } cs)
        {
            if (cs is not JsonArray list) throw new InvalidDataException($"{source}: object '{path}': \"components\" must be a list");
            foreach (var c in list)
            {
                if (c is not JsonObject co || co["type"] is not JsonValue tv || !tv.TryGetValue(out string? typeName))
                    throw new InvalidDataException($"{source}: object '{path}': every component needs a \"type\"");
                components.Add(new ComponentData(typeName, co));
            }
        }
        var children = new List<ObjectData>();
        if (o["children"] is { } ch)
        {
            if (ch is not JsonArray list) throw new InvalidDataException($"{source}: object '{path}': \"children\" must be a list");
            foreach (var c in list) children.Add(Parse(c, source, path));
        }
        return new ObjectData
        {
            Name = name,
            Id = o["id"] is JsonValue iv && iv.TryGetValue(out string? id) ? id : null,
            Active = o["active"] is not JsonValue av || !av.TryGetValue(out bool active) || active,
            Layer = layer,
            TransformType = transform["type"] is JsonValue ttv && ttv.TryGetValue(out string? tt) ? tt : null,
            Transform = transform,
            Components = components,
            Children = children,
        };
    }

    /// <summary>Parses JSON text, turning syntax errors into <see cref="InvalidDataException"/> naming the file.</summary>
    public static JsonNode ParseJson(string json, string source)
    {
        try
        {
            return JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })
                   ?? throw new InvalidDataException($"{source}: the file is empty");
        }
        catch (JsonException e) { throw new InvalidDataException($"{source}: not valid JSON: {e.Message}", e); }
    }

    /// <summary>Every {"asset": path} reference in a scene or template JSON tree, for the builder's dependency scan.</summary>
    public static IEnumerable<string> AssetReferences(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject o:
                if (o.Count == 1 && o["asset"] is JsonValue v && v.TryGetValue(out string? path)) { yield return path; yield break; }
                foreach (var (_, child) in o)
                    foreach (var p in AssetReferences(child)) yield return p;
                break;
            case JsonArray a:
                foreach (var child in a)
                    foreach (var p in AssetReferences(child)) yield return p;
                break;
        }
    }

    private static string At(string parentPath) => parentPath.Length == 0 ? "" : $" (under '{parentPath}')";
}
