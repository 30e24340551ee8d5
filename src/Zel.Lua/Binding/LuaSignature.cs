namespace Zel.Lua.Binding;

/// <summary>One callable signature: the Lua arguments, the result (null for none) and the values of out and ref
/// parameters, which follow the result; <see cref="Method"/> is the .NET method or constructor it calls, where known
/// (for tools that read its documentation).</summary>
public sealed record LuaSignature(IReadOnlyList<LuaParameter> Parameters, Type? Result, IReadOnlyList<LuaParameter> ExtraResults,
    System.Reflection.MethodBase? Method = null);
