namespace Zel.Lua.Generator;

/// <summary>A type as generated code names, reads and pushes it, read once from its symbol.</summary>
/// <param name="Name">The fully qualified name ("global::System.Numerics.Vector3").</param>
/// <param name="Display">The name as C# displays it ("System.Numerics.Vector3"), for signatures and messages.</param>
/// <param name="IsNullable">A <c>Nullable&lt;T&gt;</c>.</param>
internal sealed record TypeRef(string Name, string Display, ReadKind Read, PushKind Push, bool IsValueType, bool IsNullable);
