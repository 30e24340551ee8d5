using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Zel.Wire;

/// <summary>One field of a message schema: {"option", "type", "tag"}.</summary>
public sealed class FieldSchema
{
    public readonly string name;
    /// <summary>"required", "optional", "repeated", another text, or null when the schema gives none.</summary>
    public readonly string? option;
    public readonly string? type;
    public readonly uint? tag;

    // Read once from the texts above, so the codec's hot paths compare no strings.
    internal readonly FieldOption optionKind;
    internal readonly ValueKind kind;
    /// <summary>The field key (tag and wire type) when the field has both a type and a tag.</summary>
    internal readonly uint key;
    /// <summary>What the type name resolves to from the containing schema, set once the whole set is read.</summary>
    internal MessageSchema? nested;

    internal FieldSchema(string name, JsonObject schema)
    {
        this.name = name;
        option = SchemaSet.textValue(schema["option"]);
        type = SchemaSet.textValue(schema["type"]);
        tag = uint.TryParse(SchemaSet.textValue(schema["tag"]) ?? schema["tag"]?.ToJsonString(),
            NumberStyles.Integer, CultureInfo.InvariantCulture, out uint t) ? t : null;
        optionKind = option switch
        {
            "required" => FieldOption.Required,
            "optional" => FieldOption.Optional,
            "repeated" => FieldOption.Repeated,
            _ => FieldOption.Other,
        };
        if (type != null) kind = Util.kindOf(type);
        if (type != null && tag is { } fieldTag) key = (fieldTag << 3) | (uint)Util.wireTypeOf(kind);
    }
}
