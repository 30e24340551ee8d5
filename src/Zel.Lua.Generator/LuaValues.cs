/*
 * Settles how a value of a host type crosses between C# and Lua, in two stages. Describe turns a
 * compiler symbol into a TypeRef holding names, a read kind and a push kind; Read and Push later
 * turn that TypeRef alone into C# source text calling the marshalling class. The kinds come from
 * classifying the symbol as a primitive, a copied struct or a plain class, and a type that fits
 * none of these falls to the general reader or pusher. Describe does not test whether a type can
 * be used, so TypeModelBuilder asks IsPassable before it describes a member's types.
 */
using Microsoft.CodeAnalysis;

namespace Zel.Lua.Generator;

/// <summary>Which of the binding layer's typed readers and pushers serves a host type: read from the type's
/// symbol once (<see cref="Describe"/>), then written from the plain description.</summary>
internal static class LuaValues
{
    private const string Marshal = "global::Zel.Lua.Binding.LuaMarshal";

    /// <summary>
    /// Source text that compiles without using directives: int stays "int", while a list of it
    /// becomes "global::System.Collections.Generic.List&lt;int&gt;".
    /// </summary>
    public static string Name(ITypeSymbol t) => t.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);

    /// <summary>
    /// The nullable test goes through OriginalDefinition because int? is a constructed type, and
    /// the special type belongs to the open Nullable&lt;T&gt;.
    /// </summary>
    public static TypeRef Describe(ITypeSymbol t) =>
        new(Name(t), t.ToDisplayString(), ReadKindOf(t), PushKindOf(t), t.IsValueType, t.OriginalDefinition.SpecialType == SpecialType.System_Nullable_T);

    /// <summary>Whether generated code can take or give a value of this type at all.</summary>
    public static bool IsPassable(ITypeSymbol t, Compilation compilation)
    {
        if (t.TypeKind is TypeKind.Error or TypeKind.Pointer or TypeKind.FunctionPointer or TypeKind.TypeParameter or TypeKind.Dynamic) return false;
        // Ref-like types cannot be boxed or used as type arguments, and a type this assembly
        // cannot access would make the generated code fail to compile.
        if (t.IsRefLikeType || !compilation.IsSymbolAccessibleWithin(t, compilation.Assembly)) return false;
        // An array is only as passable as its element, so int*[] is refused at the pointer.
        if (t is IArrayTypeSymbol a) return IsPassable(a.ElementType, compilation);
        // Type arguments are checked recursively: Dictionary<string, List<T>> with an open T is
        // refused two levels down.
        if (t is INamedTypeSymbol n)
            foreach (var arg in n.TypeArguments)
                if (!IsPassable(arg, compilation)) return false;
        return true;
    }

    /// <summary>Value types without references: copied into Lua as bytes.</summary>
    public static bool IsCopiedStruct(ITypeSymbol t) =>
        t.TypeKind == TypeKind.Struct && t.IsUnmanagedType && !t.IsRefLikeType && !IsPrimitive(t) &&
        t.OriginalDefinition.SpecialType != SpecialType.System_Nullable_T;

    /// <summary>
    /// These are unmanaged structs to the compiler too. Without this exclusion a byte, char or
    /// decimal, which has no read kind of its own, would be classed as a copied struct.
    /// </summary>
    private static bool IsPrimitive(ITypeSymbol t) => t.SpecialType is SpecialType.System_Boolean or SpecialType.System_Char or
        SpecialType.System_SByte or SpecialType.System_Byte or SpecialType.System_Int16 or SpecialType.System_UInt16 or
        SpecialType.System_Int32 or SpecialType.System_UInt32 or SpecialType.System_Int64 or SpecialType.System_UInt64 or
        SpecialType.System_Single or SpecialType.System_Double or SpecialType.System_IntPtr or SpecialType.System_UIntPtr or
        SpecialType.System_Decimal;

    /// <summary>A class handed over as a handle with no conversion (not a string, array, delegate, type or enumerable).</summary>
    private static bool IsPlainClass(ITypeSymbol t)
    {
        if (t.TypeKind is not (TypeKind.Class or TypeKind.Interface)) return false;
        // A value typed object may hold anything at run time, so it must take the general path
        // rather than the plain handle.
        if (t.SpecialType is SpecialType.System_Object or SpecialType.System_String) return false;
        if (IsOrDerives(t, "System.Delegate") || IsOrDerives(t, "System.Type")) return false;
        return !IsOrImplements(t, "System.Collections.IEnumerable") && !IsOrImplements(t, "System.Collections.IEnumerator");
    }

    private static bool IsOrDerives(ITypeSymbol t, string name)
    {
        // An interface has no base type, so for one the loop compares only the interface itself.
        for (ITypeSymbol? b = t; b != null; b = b.BaseType)
            if (b.ToDisplayString() == name) return true;
        return false;
    }

    private static bool IsOrImplements(ITypeSymbol t, string name)
    {
        // AllInterfaces does not contain the type itself, so IEnumerable as the declared type
        // needs its own test.
        if (t.ToDisplayString() == name) return true;
        foreach (var i in t.AllInterfaces)
            if (i.ToDisplayString() == name) return true;
        return false;
    }

    /// <summary>
    /// Small integers, uint, ulong and enums have no typed reader and end as Other, although
    /// PushKindOf widens them: reading one goes through ReadAs and a cast.
    /// </summary>
    private static ReadKind ReadKindOf(ITypeSymbol t) => t.SpecialType switch
    {
        SpecialType.System_Boolean => ReadKind.Bool,
        SpecialType.System_Int32 => ReadKind.Int32,
        SpecialType.System_Int64 => ReadKind.Int64,
        SpecialType.System_Double => ReadKind.Double,
        SpecialType.System_Single => ReadKind.Single,
        SpecialType.System_String => ReadKind.String,
        _ => IsCopiedStruct(t) ? ReadKind.CopiedStruct : IsPlainClass(t) ? ReadKind.PlainClass : ReadKind.Other,
    };

    private static PushKind PushKindOf(ITypeSymbol t)
    {
        switch (t.SpecialType)
        {
            case SpecialType.System_Boolean: return PushKind.Bool;
            case SpecialType.System_Int32: return PushKind.Int32;
            case SpecialType.System_Int64: return PushKind.Int64;
            case SpecialType.System_Double: return PushKind.Double;
            case SpecialType.System_Single: return PushKind.Single;
            case SpecialType.System_String: return PushKind.String;
            // Pushed through a cast to long in an unchecked context, so a ulong above
            // long.MaxValue wraps: ulong.MaxValue arrives as -1.
            case SpecialType.System_SByte or SpecialType.System_Byte or SpecialType.System_Int16 or SpecialType.System_UInt16 or
                SpecialType.System_UInt32 or SpecialType.System_UInt64:
                return PushKind.WidenedInteger;
        }
        if (t.TypeKind == TypeKind.Enum) return PushKind.WidenedInteger;
        if (IsPlainClass(t)) return PushKind.PlainClass;
        if (IsCopiedStruct(t)) return PushKind.CopiedStruct;
        return PushKind.Any;
    }

    /// <summary>The expression that reads the Lua value at <paramref name="index"/> as <paramref name="t"/>.</summary>
    public static string Read(TypeRef t, string index, string slot)
    {
        // The emitted call expects variables named env and L where it is placed. For an int, index
        // "2" and slot "s" give "ReadInt32(env, L, 2, s)" after the class name.
        string args = $"(env, L, {index}, {slot})";
        return t.Read switch
        {
            ReadKind.Bool => $"{Marshal}.ReadBool{args}",
            ReadKind.Int32 => $"{Marshal}.ReadInt32{args}",
            ReadKind.Int64 => $"{Marshal}.ReadInt64{args}",
            ReadKind.Double => $"{Marshal}.ReadDouble{args}",
            ReadKind.Single => $"{Marshal}.ReadSingle{args}",
            ReadKind.String => $"{Marshal}.ReadString{args}",
            ReadKind.CopiedStruct => $"{Marshal}.ReadStruct<{t.Name}>{args}",
            ReadKind.PlainClass => $"{Marshal}.ReadObject<{t.Name}>{args}",
            _ => $"({t.Name}){Marshal}.ReadAs(env, L, {index}, typeof({t.Name}), {slot})",
        };
    }

    /// <summary>The statement that pushes <paramref name="value"/> of type <paramref name="t"/>.</summary>
    public static string Push(TypeRef t, string value) => t.Push switch
    {
        PushKind.Bool => $"{Marshal}.PushBool(env, L, {value});",
        PushKind.Int32 => $"{Marshal}.PushInt32(env, L, {value});",
        PushKind.Int64 => $"{Marshal}.PushInt64(env, L, {value});",
        PushKind.Double => $"{Marshal}.PushDouble(env, L, {value});",
        PushKind.Single => $"{Marshal}.PushSingle(env, L, {value});",
        PushKind.String => $"{Marshal}.PushStringValue(env, L, {value});",
        PushKind.WidenedInteger => $"{Marshal}.PushInt64(env, L, unchecked((long){value}));",
        PushKind.PlainClass => $"{Marshal}.PushObject(env, L, {value});",
        PushKind.CopiedStruct => $"{Marshal}.PushStruct<{t.Name}>(env, L, {value});",
        _ => $"{Marshal}.PushAny(env, L, {value});",
    };

    /// <summary>Whether a nil may stand for a parameter of this type.</summary>
    public static bool AllowsNil(ITypeSymbol t, NullableAnnotation annotation) => t.IsValueType
        ? t.OriginalDefinition.SpecialType == SpecialType.System_Nullable_T
        : annotation != NullableAnnotation.NotAnnotated;
}
