using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Zel.Wire;

/// <summary>
/// A schema set as the handshake delivers it: routes and "message NAME" types. Read whole when
/// made, so that sessions on several threads can share it.
/// </summary>
public sealed class SchemaSet
{
    private readonly HashSet<string> _keys = new(StringComparer.Ordinal);
    private readonly Dictionary<string, MessageSchema> _compiled = new(StringComparer.Ordinal);

    public SchemaSet(JsonObject protos)
    {
        foreach (var (key, node) in protos)
        {
            _keys.Add(key);
            if (node is JsonObject schema) _compiled[key] = new MessageSchema(this, schema);
        }
        foreach (var schema in _compiled.Values) schema.Link();
    }

    public static readonly SchemaSet Empty = new(new JsonObject());

    public bool Has(string route) => _keys.Contains(route);

    public MessageSchema? Entry(string key) => _compiled.GetValueOrDefault(key);

    internal static string? TextValue(JsonNode? node) =>
        node is JsonValue value && value.GetValueKind() == JsonValueKind.String ? value.GetValue<string>() : null;
}
