using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Zel.Wire;

/// <summary>One field of a message schema: {"option", "type", "tag"}.</summary>
public sealed class FieldSchema
{
    public readonly string Name;
    /// <summary>"required", "optional", "repeated", another text, or null when the schema gives none.</summary>
    public readonly string? Option;
    public readonly string? Type;
    public readonly uint? Tag;

    // Read once from the texts above, so the codec's hot paths compare no strings.
    internal readonly FieldOption OptionKind;
    internal readonly ValueKind Kind;
    /// <summary>The field key (tag and wire type) when the field has both a type and a tag.</summary>
    internal readonly uint Key;
    /// <summary>What the type name resolves to from the containing schema, set once the whole set is read.</summary>
    internal MessageSchema? Nested;

    internal FieldSchema(string name, JsonObject schema)
    {
        Name = name;
        Option = SchemaSet.TextValue(schema["option"]);
        Type = SchemaSet.TextValue(schema["type"]);
        Tag = uint.TryParse(SchemaSet.TextValue(schema["tag"]) ?? schema["tag"]?.ToJsonString(),
            NumberStyles.Integer, CultureInfo.InvariantCulture, out uint t) ? t : null;
        OptionKind = Option switch
        {
            "required" => FieldOption.Required,
            "optional" => FieldOption.Optional,
            "repeated" => FieldOption.Repeated,
            _ => FieldOption.Other,
        };
        if (Type != null) Kind = Util.KindOf(Type);
        if (Type != null && Tag is { } fieldTag) Key = (fieldTag << 3) | (uint)Util.WireTypeOf(Kind);
    }
}
