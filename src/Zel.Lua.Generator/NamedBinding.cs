namespace Zel.Lua.Generator;

/// <summary>A type's bindings with the class name they are written under, unique in the assembly.</summary>
internal sealed record NamedBinding(TypeBindingModel Model, string ClassName);
