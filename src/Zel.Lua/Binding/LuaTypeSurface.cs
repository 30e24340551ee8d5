namespace Zel.Lua.Binding;

/// <summary>What Lua sees of one type under <c>host</c>: its members, constructors, operators and whether generated
/// entries serve it.</summary>
public sealed record LuaTypeSurface(Type Type, string DisplayName, bool Generated, IReadOnlyList<LuaMember> Members,
    IReadOnlyList<LuaSignature> Constructors, IReadOnlyList<LuaOperator> Operators);
