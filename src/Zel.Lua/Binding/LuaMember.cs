namespace Zel.Lua.Binding;

/// <summary>A member as scripts reach it: a method with its overloads, or a value with its type and access;
/// <see cref="Info"/> is the .NET field, property or nested type behind a value, where known.</summary>
public sealed record LuaMember(string Name, bool IsStatic, LuaMemberKind Kind, Type? ValueType, bool CanRead, bool CanWrite,
    IReadOnlyList<LuaSignature> Overloads, System.Reflection.MemberInfo? Info = null);
