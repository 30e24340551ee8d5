/*
 * Picks, at compile time, the C# source text that moves a value of a given type between Lua and
 * the host. Read returns an expression and Push a statement; both try the special types first,
 * then the category tests IsCopiedStruct and IsPlainClass, and fall back to the general ReadAs or
 * PushAny. The emitted text refers to env and L by name, so both must be in scope wherever it is
 * pasted. Neither method asks IsPassable, so that check belongs before them. Nothing is kept
 * between calls.
 */
using Microsoft.CodeAnalysis;

namespace Zel.Lua.Generator;

/// <summary>Which of the binding layer's typed readers and pushers serves a host type.</summary>
internal static class LuaValues
{
    /// <summary>
    /// The global:: prefix keeps the emitted calls independent of the usings and namespaces around
    /// them.
    /// </summary>
    private const string Marshal = "global::Zel.Lua.Binding.LuaMarshal";

    public static string Name(ITypeSymbol t) => t.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);

    /// <summary>Whether generated code can take or give a value of this type at all.</summary>
    public static bool IsPassable(ITypeSymbol t, Compilation compilation)
    {
        // These kinds either cannot be boxed or cannot be named in a typeof or type argument of
        // the emitted code.
        if (t.TypeKind is TypeKind.Error or TypeKind.Pointer or TypeKind.FunctionPointer or TypeKind.TypeParameter or TypeKind.Dynamic) return false;
        // A ref struct cannot be boxed, which ReadAs and PushAny need. Access is judged from
        // inside the compiled assembly, so its own internal types pass.
        if (t.IsRefLikeType || !compilation.IsSymbolAccessibleWithin(t, compilation.Assembly)) return false;
        if (t is IArrayTypeSymbol a) return IsPassable(a.ElementType, compilation);
        // For List<int*[]> the argument is an array, whose element is a pointer, so the whole type
        // is refused.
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
    /// These are unmanaged structs too. Left in IsCopiedStruct, a byte would be read with
    /// ReadStruct&lt;byte&gt; instead of the range-checked ReadAs.
    /// </summary>
    private static bool IsPrimitive(ITypeSymbol t) => t.SpecialType is SpecialType.System_Boolean or SpecialType.System_Char or
        SpecialType.System_SByte or SpecialType.System_Byte or SpecialType.System_Int16 or SpecialType.System_UInt16 or
        SpecialType.System_Int32 or SpecialType.System_UInt32 or SpecialType.System_Int64 or SpecialType.System_UInt64 or
        SpecialType.System_Single or SpecialType.System_Double or SpecialType.System_IntPtr or SpecialType.System_UIntPtr or
        SpecialType.System_Decimal;

    /// <summary>A class handed over as a handle with no conversion (not a string, array, delegate, type or enumerable).</summary>
    public static bool IsPlainClass(ITypeSymbol t)
    {
        // Arrays have their own TypeKind, so they are already out here.
        if (t.TypeKind is not (TypeKind.Class or TypeKind.Interface)) return false;
        if (t.SpecialType is SpecialType.System_Object or SpecialType.System_String) return false;
        if (IsOrDerives(t, "System.Delegate") || IsOrDerives(t, "System.Type")) return false;
        // Enumerables need the conversions of ReadAs and PushAny, such as table to list, which
        // ReadObject and PushObject do not make.
        return !IsOrImplements(t, "System.Collections.IEnumerable") && !IsOrImplements(t, "System.Collections.IEnumerator");
    }

    /// <summary>
    /// The name must be namespace-qualified without global::, as ToDisplayString() writes it. For
    /// an interface only its own name is compared, since its BaseType is null.
    /// </summary>
    private static bool IsOrDerives(ITypeSymbol t, string name)
    {
        for (ITypeSymbol? b = t; b != null; b = b.BaseType)
            if (b.ToDisplayString() == name) return true;
        return false;
    }

    private static bool IsOrImplements(ITypeSymbol t, string name)
    {
        // AllInterfaces leaves out the type itself, so IEnumerable would be missed without this
        // test.
        if (t.ToDisplayString() == name) return true;
        foreach (var i in t.AllInterfaces)
            if (i.ToDisplayString() == name) return true;
        return false;
    }

    /// <summary>The expression that reads the Lua value at <paramref name="index"/> as <paramref name="t"/>.</summary>
    public static string Read(ITypeSymbol t, string index, string slot)
    {
        // The index and slot are source text too: int with "2" and "s" gives ReadInt32(env, L, 2,
        // s).
        string args = $"(env, L, {index}, {slot})";
        switch (t.SpecialType)
        {
            case SpecialType.System_Boolean: return $"{Marshal}.ReadBool{args}";
            case SpecialType.System_Int32: return $"{Marshal}.ReadInt32{args}";
            case SpecialType.System_Int64: return $"{Marshal}.ReadInt64{args}";
            case SpecialType.System_Double: return $"{Marshal}.ReadDouble{args}";
            case SpecialType.System_Single: return $"{Marshal}.ReadSingle{args}";
            case SpecialType.System_String: return $"{Marshal}.ReadString{args}";
        }
        if (IsCopiedStruct(t)) return $"{Marshal}.ReadStruct<{Name(t)}>{args}";
        if (IsPlainClass(t)) return $"{Marshal}.ReadObject<{Name(t)}>{args}";
        // ReadAs answers an object, so the cast unboxes it; a null unboxes to an empty Nullable.
        return $"({Name(t)}){Marshal}.ReadAs(env, L, {index}, typeof({Name(t)}), {slot})";
    }

    /// <summary>The statement that pushes <paramref name="value"/> of type <paramref name="t"/>.</summary>
    public static string Push(ITypeSymbol t, string value)
    {
        switch (t.SpecialType)
        {
            case SpecialType.System_Boolean: return $"{Marshal}.PushBool(env, L, {value});";
            case SpecialType.System_Int32: return $"{Marshal}.PushInt32(env, L, {value});";
            case SpecialType.System_Int64: return $"{Marshal}.PushInt64(env, L, {value});";
            case SpecialType.System_Double: return $"{Marshal}.PushDouble(env, L, {value});";
            case SpecialType.System_Single: return $"{Marshal}.PushSingle(env, L, {value});";
            case SpecialType.System_String: return $"{Marshal}.PushStringValue(env, L, {value});";
            // Unchecked widening keeps the bits, so ulong.MaxValue reaches Lua as -1.
            case SpecialType.System_SByte or SpecialType.System_Byte or SpecialType.System_Int16 or SpecialType.System_UInt16 or
                SpecialType.System_UInt32 or SpecialType.System_UInt64:
                return $"{Marshal}.PushInt64(env, L, unchecked((long){value}));";
        }
        // An enum has no SpecialType of its own, so the switch above lets it through.
        if (t.TypeKind == TypeKind.Enum) return $"{Marshal}.PushInt64(env, L, unchecked((long){value}));";
        if (IsPlainClass(t)) return $"{Marshal}.PushObject(env, L, {value});";
        if (IsCopiedStruct(t)) return $"{Marshal}.PushStruct<{Name(t)}>(env, L, {value});";
        // An empty Nullable boxes to null here and so becomes nil; one with a value boxes as its
        // underlying type.
        return $"{Marshal}.PushAny(env, L, {value});";
    }

    /// <summary>Whether a nil may stand for a parameter of this type.</summary>
    public static bool AllowsNil(ITypeSymbol t, NullableAnnotation annotation) => t.IsValueType
        ? t.OriginalDefinition.SpecialType == SpecialType.System_Nullable_T
        : annotation != NullableAnnotation.NotAnnotated;
}
