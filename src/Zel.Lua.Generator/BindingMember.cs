namespace Zel.Lua.Generator;

/// <summary>One member of a bound type, in the order its entries are written.</summary>
internal abstract record BindingMember(string Name);

/// <summary>A constant or static read-only field, read by the class table without an entry of its own.</summary>
/// <param name="Owner">The fully qualified name of the declaring type.</param>
internal sealed record ConstantMember(string Name, TypeRef Type, string Owner) : BindingMember(Name);

/// <summary>A property or field, with a getter, a setter or both.</summary>
/// <param name="Owner">The fully qualified name of the declaring type (static members are reached through it).</param>
/// <param name="Display">The member as C# displays it, for the comment above its entries.</param>
internal sealed record ValueMember(string Name, TypeRef Type, bool IsStatic, bool IsField, bool CanRead, bool CanWrite, string Owner, string Display)
    : BindingMember(Name);

/// <summary>A method, a user-defined operator or a constructor.</summary>
/// <param name="Owner">The fully qualified name of the declaring type (static methods are called through it).</param>
/// <param name="Display">The method as C# displays it, for the comment above its entry.</param>
/// <param name="ReturnType">Null for a method returning nothing.</param>
internal sealed record MethodMember(string Name, MethodMemberKind Kind, bool IsStatic, string Owner, string Display,
    EquatableArray<ParameterModel> Parameters, TypeRef? ReturnType) : BindingMember(Name);

/// <summary>A public nested type, reached from the class table.</summary>
internal sealed record NestedTypeMember(string Name, string TypeName) : BindingMember(Name);
