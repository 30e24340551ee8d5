namespace Zel.Lua.Generator;

/// <summary>
/// Everything the bindings of one type are written from, as plain values: equal from one run to the next
/// unless the type's public surface changed, so an edit elsewhere (or inside a method body) rewrites nothing.
/// </summary>
/// <param name="Self">The type itself as generated code reads and pushes it.</param>
/// <param name="Display">The name the binding layer shows in messages ("System.Collections.Generic.List&lt;Int32&gt;").</param>
/// <param name="ClassName">The generated class's name, before another type of the same name makes it unique.</param>
/// <param name="IsCopiedStruct">A value type without references, copied into Lua as bytes.</param>
internal sealed record TypeBindingModel(TypeRef Self, string Display, string ClassName, bool IsCopiedStruct, EquatableArray<BindingMember> Members);
