using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Zel.Wire;

/// <summary>
/// A message schema read once from its JSON form: fields in schema order, by name and by tag, and
/// the nested types it can reach, resolved on first use.
/// </summary>
public sealed class MessageSchema
{
    private readonly SchemaSet _set;
    private readonly Dictionary<string, MessageSchema> _messages = new(StringComparer.Ordinal);

    /// <summary>Fields that have an "option", in the schema's key order.</summary>
    public readonly List<FieldSchema> Fields = [];
    public readonly Dictionary<string, FieldSchema> ByName = new(StringComparer.Ordinal);
    public readonly Dictionary<uint, FieldSchema> ByTag = [];
    /// <summary>True when the schema has a "__messages" key at all; only then are nested types resolved.</summary>
    public readonly bool HasMessages;
    /// <summary>Fields by small tags, indexed by tag: the decoder's lookup without hashing.</summary>
    private readonly FieldSchema?[] _smallTags = [];
    private const int SmallTagLimit = 64;

    /// <param name="set">The schema set this one belongs to, which resolves its nested types.</param>
    /// <param name="schema">The schema's JSON, as the handshake carries it.</param>
    /// <param name="depth">How many schemas hold this one through "__messages", this one included: a set nested
    /// past the bound is refused before the stack runs out.</param>
    internal MessageSchema(SchemaSet set, JsonObject schema, int depth = 1)
    {
        if (depth > JsonText.MaxDepth) throw new FormatException($"Schemas nest deeper than {JsonText.MaxDepth} levels through \"__messages\"");
        _set = set;
        JsonObject? tags = null;
        foreach (var (key, node) in schema)
        {
            if (key == "__messages")
            {
                HasMessages = true;
                foreach (var (typeName, nested) in node as JsonObject ?? new JsonObject())
                    if (nested is JsonObject nestedSchema) _messages[typeName] = new MessageSchema(set, nestedSchema, depth + 1);
            }
            else if (key == "__tags") tags = node as JsonObject;
            else if (node is JsonObject fieldNode)
            {
                var field = new FieldSchema(key, fieldNode);
                ByName[key] = field;
                if (field.Option != null) Fields.Add(field);
            }
        }
        if (tags == null) return;
        foreach (var (tagText, nameNode) in tags)
        {
            if (uint.TryParse(tagText, NumberStyles.None, CultureInfo.InvariantCulture, out uint tag)
                && SchemaSet.TextValue(nameNode) is { } fieldName
                && ByName.TryGetValue(fieldName, out var field))
                ByTag[tag] = field;
        }
        uint top = 0;
        foreach (uint tag in ByTag.Keys)
            if (tag < SmallTagLimit && tag >= top) top = tag + 1;
        if (top == 0) return;
        _smallTags = new FieldSchema?[top];
        foreach (var (tag, field) in ByTag)
            if (tag < top) _smallTags[tag] = field;
    }

    /// <summary>The field listed under tag in "__tags", or null.</summary>
    public FieldSchema? FieldOfTag(uint tag) =>
        tag < (uint)_smallTags.Length ? _smallTags[tag] : ByTag.GetValueOrDefault(tag);

    /// <summary>Resolves every field's type name once, here and in the nested schemas; the set must be whole.</summary>
    internal void Link()
    {
        foreach (var field in ByName.Values)
            if (field.Type != null) field.Nested = Resolve(field.Type);
        foreach (var nested in _messages.Values) nested.Link();
    }

    /// <summary>The nested type of that name: this schema's "__messages" entry, else the set's "message NAME".</summary>
    public MessageSchema? Resolve(string typeName)
    {
        if (!HasMessages) return null;
        return _messages.TryGetValue(typeName, out var nested) ? nested : _set.Entry("message " + typeName);
    }
}
