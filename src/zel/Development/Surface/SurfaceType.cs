using Zel.Lua.Binding;

namespace Zel.Cli;

/// <summary>
/// One class of the host's surface as a game sees it: its values (fields, properties, constants), the nested
/// classes it names, its constructors, operators and methods (names Lua can write as fields only), or an enum's
/// values. <see cref="Namespace"/> is where its page is: the namespace of the outermost declaring type, "" for
/// the global namespace.
/// </summary>
public sealed record SurfaceType(
    Type Type,
    string Name,
    string Namespace,
    Type? Base,
    IReadOnlyList<LuaMember> Values,
    IReadOnlyList<LuaMember> NestedTypes,
    IReadOnlyList<LuaSignature> Constructors,
    IReadOnlyList<LuaOperator> Operators,
    IReadOnlyList<LuaMember> Methods,
    IReadOnlyList<(string Name, long Value)> EnumValues)
{
    public bool IsEnum => Type.IsEnum;

    /// <summary>The Lua path of the class: "host." and its name.</summary>
    public string Path => "host." + Name;
}
