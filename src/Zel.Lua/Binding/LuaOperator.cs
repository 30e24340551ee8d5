namespace Zel.Lua.Binding;

/// <summary>An arithmetic or comparison operator of a type, by the Lua metamethod it becomes ("__add").</summary>
public sealed record LuaOperator(string Metamethod, LuaSignature Signature);
