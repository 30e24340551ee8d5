namespace Zel.Lua.Binding;

/// <summary>One parameter (or, for out and ref parameters, one extra result) as Lua passes it.</summary>
public sealed record LuaParameter(string Name, Type Type, bool IsOptional);
