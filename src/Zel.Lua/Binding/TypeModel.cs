using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Zel.Lua.Binding;

/// <summary>
/// The public surface of one type, shared by every environment of the process. Members are found
/// by name on first use (reflecting over a whole type costs milliseconds on a cold start).
/// </summary>
internal sealed class TypeModel
{
    private static readonly ConcurrentDictionary<Type, TypeModel> Models = new();

    public static TypeModel Of(Type t) => Models.TryGetValue(t, out var m) ? m : Models.GetOrAdd(t, new TypeModel(t));

    public readonly Type Type;
    public readonly string Name;
    // Members found by reflection; made on the first such lookup (a generated type seldom needs one).
    private ConcurrentDictionary<string, NamedMembers>? _named;
    private MemberModel? _constructors;
    private bool _constructorsFound;
    private KeyValuePair<string, MemberModel>[]? _operators;

    /// <summary>The generated bindings of this type, null when the generator wrote none.</summary>
    public readonly BindingTable? Generated;
    private readonly ConcurrentDictionary<string, NamedMembers> _generatedNamed = new(StringComparer.Ordinal);
    private MemberModel? _generatedConstructors;
    private KeyValuePair<string, MemberModel>[]? _generatedOperators;

    private const BindingFlags Everything = BindingFlags.Public | BindingFlags.FlattenHierarchy | BindingFlags.Static | BindingFlags.Instance;

    internal static readonly KeyValuePair<string, string>[] OperatorNames =
    {
        new("op_Addition", "__add"), new("op_Subtraction", "__sub"), new("op_Multiply", "__mul"), new("op_Division", "__div"),
        new("op_Modulus", "__mod"), new("op_UnaryNegation", "__unm"), new("op_LessThan", "__lt"), new("op_LessThanOrEqual", "__le"),
    };

    /// <summary>The static and the instance member a name stands for (either may be absent).</summary>
    private sealed class NamedMembers
    {
        public MemberModel? Static, Instance;
    }

    private TypeModel(Type t)
    {
        Type = t;
        Name = DisplayName(t);
        Generated = GeneratedBindings.For(t);
    }

    // "System.Collections.Generic.List<Thing>" rather than the assembly-qualified generic name.
    private static string DisplayName(Type t) =>
        t.IsGenericType ? GenericDisplayName(t) : PlainSearch.Replace(t.FullName ?? t.Name, '+', '.');

    // Apart: the types this uses are loaded when a method is first entered, whichever branch runs.
    private static string GenericDisplayName(Type t)
    {
        string name = PlainSearch.Replace(t.GetGenericTypeDefinition().FullName ?? t.Name, '+', '.');
        int tick = name.IndexOf('`');
        return $"{(tick < 0 ? name : name[..tick])}<{string.Join(", ", t.GetGenericArguments().Select(a => a.Name))}>";
    }

    // With generated = true the generated entries serve every name the generator wrote; reflection
    // still answers the rest (generic methods, for one), so both paths see the same members.
    public bool TryGetStatic(string name, bool generated, [NotNullWhen(true)] out MemberModel? member) =>
        (member = Named(name, generated).Static) != null;

    public bool TryGetInstance(string name, bool generated, [NotNullWhen(true)] out MemberModel? member) =>
        (member = Named(name, generated).Instance) != null;

    private NamedMembers Named(string name, bool generated)
    {
        if (!generated || Generated == null || !Generated.Knows(name)) return Named(name);
        return _generatedNamed.TryGetValue(name, out var n) ? n : _generatedNamed.GetOrAdd(name, FindGenerated(name, Generated));
    }

    private NamedMembers FindGenerated(string name, BindingTable table)
    {
        string display = $"{Name}.{name}";
        MemberModel? Pick(bool isStatic)
        {
            // As by reflection: a field or property hides a method of the same name.
            if (table.TryGetValue(name, isStatic, out var v)) return new MemberModel(display, v!.IsField, v.Get, v.NativeGet, v.Set, v.NativeSet);
            return table.TryGetMethod(name, isStatic, out var m) ? new MemberModel(display, m!.Overloads.ToArray()) : null;
        }
        var result = new NamedMembers { Static = Pick(true), Instance = Pick(false) };
        if (table.NestedTypes.TryGetValue(name, out var nested)) result.Static = new MemberModel(display, MemberKind.NestedType, nested);
        return result;
    }

    /// <summary>Constructors (null for abstract and delegate types); a struct without any still gets its default value.</summary>
    public MemberModel? GetConstructors(bool generated)
    {
        if (!generated || Generated == null) return Constructors;
        if (_generatedConstructors == null && (Generated.Constructors.Overloads.Count > 0 || Type.IsValueType))
            _generatedConstructors = new MemberModel($"{Name}.new", Generated.Constructors.Overloads.ToArray());
        return _generatedConstructors;
    }

    /// <summary>Arithmetic and comparison operators, by the Lua metamethod they become.</summary>
    public KeyValuePair<string, MemberModel>[] GetOperators(bool generated)
    {
        if (!generated || Generated == null) return Operators;
        return _generatedOperators ??= Generated.Operators
            .Select(o => new KeyValuePair<string, MemberModel>(o.Key, new MemberModel($"{Name}.{o.Key}", o.Value.Overloads.ToArray()))).ToArray();
    }

    private MemberModel? Constructors
    {
        get
        {
            if (_constructorsFound) return _constructors;
            if (!Type.IsAbstract && !typeof(Delegate).IsAssignableFrom(Type))
            {
                var ctors = Type.GetConstructors().Where(Bindable).Select(c => new Overload(c, $"{Name}.new")).ToArray();
                if (ctors.Length > 0 || Type.IsValueType) _constructors = new MemberModel($"{Name}.new", ctors);
            }
            _constructorsFound = true;
            return _constructors;
        }
    }

    private KeyValuePair<string, MemberModel>[] Operators => _operators ??= FindOperators();

    private KeyValuePair<string, MemberModel>[] FindOperators()
    {
        var found = new List<KeyValuePair<string, MemberModel>>();
        foreach (var (method, meta) in OperatorNames)
        {
            var group = Type.GetMember(method, MemberTypes.Method, BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy)
                .Cast<MethodInfo>().Where(m => !m.IsGenericMethodDefinition && Bindable(m)).ToList();
            if (group.Count == 0) continue;
            string display = $"{Name}.{method}";
            found.Add(new(meta, new MemberModel(display, MostDerived(group).Select(m => new Overload(m, display)).ToArray())));
        }
        return found.ToArray();
    }

    private NamedMembers Named(string name)
    {
        var named = LazyInitializer.EnsureInitialized(ref _named, () => new ConcurrentDictionary<string, NamedMembers>(StringComparer.Ordinal));
        return named.TryGetValue(name, out var n) ? n : named.GetOrAdd(name, Find(name));
    }

    private NamedMembers Find(string name)
    {
        // System.Numerics vectors also answer x y z w.
        if (name.Length == 1 && name[0] is 'x' or 'y' or 'z' or 'w' && StructOps.IsNumericsVector(Type))
            return Named(name.ToUpperInvariant());
        var result = new NamedMembers();
        string display = $"{Name}.{name}";
        var members = Type.GetMember(name, MemberTypes.Method | MemberTypes.Property | MemberTypes.Field | MemberTypes.NestedType, Everything);
        foreach (bool isStatic in new[] { true, false })
        {
            var methods = members.OfType<MethodInfo>().Where(m => m.IsStatic == isStatic && !m.IsGenericMethodDefinition && Bindable(m)).ToList();
            if (methods.Count == 0 || (isStatic && name.StartsWith("op_", StringComparison.Ordinal))) continue;
            var distinct = MostDerived(methods);
            if (distinct[0].IsSpecialName) continue;
            var model = new MemberModel(display, distinct.Select(m => new Overload(m, display)).ToArray());
            if (isStatic) result.Static = model; else result.Instance = model;
        }
        // A property hides a method of the same name, a field hides both (the first property found wins).
        foreach (var p in members.OfType<PropertyInfo>())
        {
            if (p.GetIndexParameters().Length > 0 || !Passable(p.PropertyType)) continue;
            bool isStatic = (p.GetMethod ?? p.SetMethod!).IsStatic;
            ref var slot = ref isStatic ? ref result.Static : ref result.Instance;
            if (slot?.Kind != MemberKind.Property) slot = new MemberModel(display, MemberKind.Property, p);
        }
        foreach (var f in members.OfType<FieldInfo>())
        {
            if (!Passable(f.FieldType)) continue;
            var model = new MemberModel(display, MemberKind.Field, f);
            if (f.IsStatic) result.Static = model; else result.Instance = model;
        }
        foreach (var n in members.OfType<Type>())
            result.Static = new MemberModel(display, MemberKind.NestedType, n);
        return result;
    }

    // Overrides and hiding leave one method per parameter list: the one declared deepest.
    private static List<MethodInfo> MostDerived(List<MethodInfo> group)
    {
        if (group.Count == 1) return group;
        group.Sort((a, b) => Depth(b.DeclaringType).CompareTo(Depth(a.DeclaringType)));
        var seen = new HashSet<string>();
        var result = new List<MethodInfo>();
        foreach (var m in group)
            if (seen.Add(string.Join(",", m.GetParameters().Select(p => p.ParameterType.FullName)))) result.Add(m);
        return result;
    }

    private static int Depth(Type? t) { int d = 0; for (; t != null; t = t.BaseType) d++; return d; }

    private static bool Bindable(MethodBase m)
    {
        if (m.GetParameters().Length > 16) return false;
        foreach (var p in m.GetParameters())
        {
            var pt = p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType;
            if (!Passable(pt)) return false;
        }
        return m is not MethodInfo mi || mi.ReturnType == typeof(void) || Passable(mi.ReturnType);
    }

    private static bool Passable(Type t) => !t.IsPointer && !t.IsByRefLike && !t.ContainsGenericParameters && !t.IsByRef && !t.IsFunctionPointer;

    /// <summary>Literal and read-only static fields, copied into the class table when it is created.</summary>
    public IEnumerable<FieldInfo> Constants
    {
        get
        {
            foreach (var f in Type.GetFields(BindingFlags.Public | BindingFlags.Static))
                if ((f.IsLiteral || f.IsInitOnly) && Passable(f.FieldType)) yield return f;
        }
    }
}
