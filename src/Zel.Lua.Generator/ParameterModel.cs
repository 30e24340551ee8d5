using Microsoft.CodeAnalysis;

namespace Zel.Lua.Generator;

/// <summary>One parameter of a bound method.</summary>
/// <param name="AllowsNil">Whether a nil may stand for it.</param>
/// <param name="DefaultValue">The expression an omitted optional argument takes ("(global::System.Int32)(3)").</param>
internal sealed record ParameterModel(string Name, RefKind RefKind, TypeRef Type, bool IsOptional, bool AllowsNil, string DefaultValue);
