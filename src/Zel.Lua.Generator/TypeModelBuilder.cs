/*
 * Turns a type symbol into a TypeBindingModel, a list of plain records that can be compared
 * between runs. Build first walks the type and its base classes, collecting methods, values and
 * operators in dictionaries whose keys decide which declaration wins. It then writes the members
 * out in fixed groups: constants, values, methods, operators, constructors and nested types. Value
 * and Method convert single symbols, relying on LuaValues to describe their types, so the filters
 * in Build and Bindable have to run before them.
 */
using System.Collections.Generic;
using System.Linq;
using System.Threading;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Zel.Lua.Generator;

/// <summary>
/// Reads from a type's symbols what its bindings are written from: which public members get an entry (those
/// generic, obsolete, experimental, or with types generated code cannot name are left to reflection), in the
/// order they are written, each as plain values. The only step of the generator that sees symbols.
/// </summary>
internal static class TypeModelBuilder
{
    /// <summary>
    /// Other operators, such as op_Equality, get no entry. Lua evaluates a &gt; b as b &lt; a, so
    /// the two less-than forms also serve the greater-than ones.
    /// </summary>
    private static readonly HashSet<string> Metamethods = new()
    {
        "op_Addition", "op_Subtraction", "op_Multiply", "op_Division", "op_Modulus", "op_UnaryNegation", "op_LessThan", "op_LessThanOrEqual",
    };

    public static TypeBindingModel Build(INamedTypeSymbol type, Compilation compilation, CancellationToken ct)
    {
        var members = new List<BindingMember>();
        var methods = new Dictionary<string, IMethodSymbol>();
        var values = new Dictionary<string, ISymbol>();
        var operators = new Dictionary<string, IMethodSymbol>();
        var hierarchy = new List<INamedTypeSymbol>();
        // A class is followed down to System.Object, so inherited public members are entered as
        // well. An interface contributes only what it declares itself, not what its base
        // interfaces declare.
        for (var t = type; t != null; t = type.TypeKind == TypeKind.Interface ? null : t.BaseType) hierarchy.Add(t);
        // Most derived first: an override or a hiding member stands for the ones below it.
        foreach (var level in hierarchy)
        {
            ct.ThrowIfCancellationRequested();
            foreach (var member in level.GetMembers())
            {
                // A member skipped here claims no key, so a base declaration with the same
                // signature can still be entered in its place.
                if (member.DeclaredAccessibility != Accessibility.Public || IsLeftToReflection(member)) continue;
                if (type.IsStatic && !member.IsStatic) continue; // a static class has no objects to call them on
                // The prefix keeps a static and an instance member of one name apart. It contains
                // a space, so it cannot be mistaken for part of a member name, and the lookups
                // after the walk must build the same key.
                string key = (member.IsStatic ? "static " : "") + member.Name;
                switch (member)
                {
                    case IMethodSymbol { MethodKind: MethodKind.Ordinary } m when Bindable(m, compilation):
                        // Overloads differ by parameter types and ref kinds, as in "Add(None
                        // int,Ref int)". The return type is left out, so an override with a
                        // narrower return type still replaces the base method.
                        string signature = key + "(" + string.Join(",", m.Parameters.Select(p => p.RefKind + " " + p.Type.ToDisplayString())) + ")";
                        if (!methods.ContainsKey(signature)) methods[signature] = m;
                        break;
                    case IMethodSymbol { MethodKind: MethodKind.UserDefinedOperator } op when Metamethods.Contains(op.Name) && Bindable(op, compilation):
                        string opKey = op.Name + "(" + string.Join(",", op.Parameters.Select(p => p.Type.ToDisplayString())) + ")";
                        if (!operators.ContainsKey(opKey)) operators[opKey] = op;
                        break;
                    case IPropertySymbol p when !p.IsIndexer && !p.ReturnsByRef && !p.ReturnsByRefReadonly && LuaValues.IsPassable(p.Type, compilation):
                        if (!values.ContainsKey(key)) values[key] = p;
                        break;
                    // Unlike the other cases, this one may overwrite an earlier entry: a base
                    // field displaces a derived property, but between two fields the more derived
                    // one stays.
                    case IFieldSymbol f when LuaValues.IsPassable(f.Type, compilation) && !f.IsImplicitlyDeclared:
                        // A field hides a property or method of the same name, wherever it is declared.
                        if (!values.TryGetValue(key, out var prior) || prior is not IFieldSymbol) values[key] = f;
                        break;
                }
            }
        }
        // Only constants the type declares itself are gathered here. An inherited one is missing
        // from this set and so becomes a ValueMember with a getter and no setter.
        var constants = new HashSet<string>();
        foreach (var f in type.GetMembers().OfType<IFieldSymbol>())
            if (f.DeclaredAccessibility == Accessibility.Public && (f.IsConst || (f.IsStatic && f.IsReadOnly)) && !IsLeftToReflection(f) &&
                LuaValues.IsPassable(f.Type, compilation))
            {
                members.Add(new ConstantMember(f.Name, LuaValues.Describe(f.Type), LuaValues.Name(f.ContainingType)));
                constants.Add("static " + f.Name);
            }
        // Ordinal order does not depend on culture, which keeps the model equal from run to run.
        // Keys include the prefix, so an instance "Zoom" comes before "static Count".
        foreach (var pair in values.OrderBy(v => v.Key, System.StringComparer.Ordinal))
            if (!constants.Contains(pair.Key)) members.Add(Value(type, pair.Value));
        // A method gives way to a property or field with the same name and the same staticness.
        // The sort is stable, so overloads keep the order in which the dictionary yields them.
        foreach (var m in methods.Values.OrderBy(m => m.Name, System.StringComparer.Ordinal))
            if (!values.ContainsKey((m.IsStatic ? "static " : "") + m.Name)) members.Add(Method(m, MethodMemberKind.Method));
        foreach (var op in operators.Values) members.Add(Method(op, MethodMemberKind.Operator));
        // Constructors are not inherited, so only the type's own are read. A class's implicit
        // parameterless constructor does get an entry, unlike a struct's.
        if (!type.IsAbstract && !type.IsStatic && type.TypeKind is TypeKind.Class or TypeKind.Struct)
            foreach (var c in type.InstanceConstructors)
                // A struct's implicit parameterless constructor is its default value, which the class table gives without one.
                if (c.DeclaredAccessibility == Accessibility.Public && !(c.IsImplicitlyDeclared && type.IsValueType) && Bindable(c, compilation) && !IsLeftToReflection(c))
                    members.Add(Method(c, MethodMemberKind.Constructor));
        foreach (var nested in type.GetTypeMembers())
            if (nested.DeclaredAccessibility == Accessibility.Public && nested.Arity == 0 && !IsLeftToReflection(nested))
                members.Add(new NestedTypeMember(nested.Name, LuaValues.Name(nested)));

        return new TypeBindingModel(LuaValues.Describe(type), DisplayName(type), ClassName(type), LuaValues.IsCopiedStruct(type),
            new EquatableArray<BindingMember>(members.ToArray()));
    }

    private static ValueMember Value(INamedTypeSymbol type, ISymbol member)
    {
        // An init-only setter counts as not writable, since generated code could not assign it
        // after construction. The last arm is not reached from Build, which stores only properties
        // and fields.
        var (valueType, canRead, canWrite, isField) = member switch
        {
            IPropertySymbol p => (p.Type, p.GetMethod?.DeclaredAccessibility == Accessibility.Public,
                p.SetMethod is { DeclaredAccessibility: Accessibility.Public, IsInitOnly: false }, false),
            IFieldSymbol f => (f.Type, true, !f.IsReadOnly && !f.IsConst, true),
            _ => (null!, false, false, false),
        };
        // A member of a struct that is not copied into Lua would only change a boxed copy.
        if (!member.IsStatic && type.IsValueType && (!LuaValues.IsCopiedStruct(type) || type.IsReadOnly)) canWrite = false;
        return new ValueMember(member.Name, LuaValues.Describe(valueType), member.IsStatic, isField, canRead, canWrite,
            LuaValues.Name(member.ContainingType), member.ToDisplayString());
    }

    /// <summary>
    /// Operators keep their return type; constructors and void methods get null, which tells the
    /// writer there is no declared result to push.
    /// </summary>
    private static MethodMember Method(IMethodSymbol m, MethodMemberKind kind) =>
        new(m.Name, kind, m.IsStatic, LuaValues.Name(m.ContainingType), m.ToDisplayString(),
            new EquatableArray<ParameterModel>(m.Parameters.Select(p => new ParameterModel(p.Name, p.RefKind, LuaValues.Describe(p.Type),
                p.IsOptional, LuaValues.AllowsNil(p.Type, p.NullableAnnotation), DefaultValue(p))).ToArray()),
            m.ReturnsVoid || kind == MethodMemberKind.Constructor ? null : LuaValues.Describe(m.ReturnType));

    private static bool IsLeftToReflection(ISymbol member) => member.GetAttributes().Any(a =>
        a.AttributeClass?.ToDisplayString() is "System.ObsoleteAttribute" or "System.Diagnostics.CodeAnalysis.ExperimentalAttribute");

    /// <summary>
    /// Up to 16 parameters are accepted. One impassable parameter or return type rules out the
    /// whole method, not just that argument.
    /// </summary>
    private static bool Bindable(IMethodSymbol m, Compilation compilation)
    {
        if (m.IsGenericMethod || m.Parameters.Length > 16 || m.ReturnsByRef || m.ReturnsByRefReadonly) return false;
        if (!m.ReturnsVoid && !LuaValues.IsPassable(m.ReturnType, compilation)) return false;
        return m.Parameters.All(p => LuaValues.IsPassable(p.Type, compilation));
    }

    // As the binding layer names types in its messages: "System.Collections.Generic.List<Int32>".
    private static string DisplayName(INamedTypeSymbol t)
    {
        // Nested types are named through their container, as "Outer.Inner". Arguments use metadata
        // names, so int shows as Int32 and a nested List<int> argument as List`1.
        string name = t.ContainingType != null ? DisplayName(t.ContainingType) + "." + t.Name
            : t.ContainingNamespace.IsGlobalNamespace ? t.Name : t.ContainingNamespace.ToDisplayString() + "." + t.Name;
        return t.TypeArguments.Length == 0 ? name : $"{name}<{string.Join(", ", t.TypeArguments.Select(a => a.MetadataName))}>";
    }

    /// <summary>
    /// "System.Collections.Generic.List&lt;int&gt;" becomes
    /// "System_Collections_Generic_List_int__Binding". Different types can collide, as A.B_C and
    /// A.B.C do, so the name is not yet unique; NamedBinding carries the one that is.
    /// </summary>
    private static string ClassName(INamedTypeSymbol type)
    {
        var sb = new System.Text.StringBuilder();
        foreach (char c in type.ToDisplayString()) sb.Append(char.IsLetterOrDigit(c) ? c : '_');
        return sb.Append("_Binding").ToString();
    }

    private static string DefaultValue(IParameterSymbol p)
    {
        string type = LuaValues.Name(p.Type);
        // A null value covers both a null default and "default" given for a struct, and default(T)
        // is valid for either.
        if (!p.HasExplicitDefaultValue || p.ExplicitDefaultValue == null) return $"default({type})";
        string literal = p.ExplicitDefaultValue is string s ? SymbolDisplay.FormatLiteral(s, quote: true)
            : p.ExplicitDefaultValue is bool b ? (b ? "true" : "false")
            : p.ExplicitDefaultValue is char c ? SymbolDisplay.FormatLiteral(c, quote: true)
            : SymbolDisplay.FormatPrimitive(p.ExplicitDefaultValue, quoteStrings: true, useHexadecimalNumbers: false);
        // NaN and the infinities have no literal form in C#, so the formatted text is replaced by
        // the named constants.
        if (p.ExplicitDefaultValue is double d && (double.IsNaN(d) || double.IsInfinity(d)))
            literal = double.IsNaN(d) ? "double.NaN" : d > 0 ? "double.PositiveInfinity" : "double.NegativeInfinity";
        else if (p.ExplicitDefaultValue is float f && (float.IsNaN(f) || float.IsInfinity(f)))
            literal = float.IsNaN(f) ? "float.NaN" : f > 0 ? "float.PositiveInfinity" : "float.NegativeInfinity";
        // The cast restores enum types, whose default arrives as the underlying number. The
        // parentheses around the literal matter for negatives: "(global::E)-1" would parse as a
        // subtraction, "(global::E)(-1)" does not.
        return $"({type})({literal})";
    }
}
