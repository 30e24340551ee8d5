using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Zel.Lua.Binding;

/// <summary>Calls a method or constructor with its Lua arguments at argBase..argBase+nargs-1 (self just below); answers the result count.</summary>
public delegate int Invoker(LuaEnv env, IntPtr L, int argBase, int nargs);

/// <summary>Pushes a property or field value (the object at stack index 1); answers 1.</summary>
public delegate int Getter(LuaEnv env, IntPtr L);

/// <summary>Assigns a property or field from the value at valueIdx (the object at stack index 1).</summary>
public delegate void Setter(LuaEnv env, IntPtr L, int valueIdx);

/// <summary>One callable signature: how many Lua arguments it takes and how to call it (a generated entry, or by reflection).</summary>
internal sealed class Overload
{
    public readonly MethodBase? Method;
    public readonly int Min, Max, Results;
    public readonly Type[] LuaTypes;
    public readonly ArgSlot[] Slots = Array.Empty<ArgSlot>();
    public readonly ArgSlot? SelfSlot;
    private readonly string? _signature;
    private Invoker? _invoker;
    /// <summary>The generated unmanaged-callers-only entry of a single-signature member; zero when there is none.</summary>
    public IntPtr Native { get; init; }

    /// <summary>A generated entry.</summary>
    public Overload(Invoker entry, int min, int results, string signature, Type[] luaTypes)
    {
        _invoker = entry;
        Min = min;
        Max = luaTypes.Length;
        Results = results;
        LuaTypes = luaTypes;
        _signature = signature;
    }

    // Plain loops here and below: this runs on the first use of every member, often on a cold start.
    public Overload(MethodBase m, string display)
    {
        Method = m;
        var all = m.GetParameters();
        var ps = new List<ParameterInfo>(all.Length);
        int byRef = 0;
        foreach (var p in all)
        {
            if (p.ParameterType.IsByRef) byRef++;
            if (!p.IsOut) ps.Add(p);
        }
        Max = ps.Count;
        Min = ps.Count;
        while (Min > 0 && ps[Min - 1].IsOptional) Min--;
        LuaTypes = new Type[ps.Count];
        Slots = new ArgSlot[ps.Count];
        for (int i = 0; i < ps.Count; i++)
        {
            LuaTypes[i] = ValueType(ps[i].ParameterType);
            Slots[i] = new ArgSlot(display, i + 1, LuaTypes[i], ps[i]);
        }
        SelfSlot = new ArgSlot(display, 0, m.DeclaringType!, false);
        var ret = m is MethodInfo mi ? mi.ReturnType : typeof(object);
        Results = (ret == typeof(void) ? 0 : 1) + byRef;
    }

    private static Type ValueType(Type t) => t.IsByRef ? t.GetElementType()! : t;

    /// <summary>How the signature reads in error messages.</summary>
    public string Signature => _signature ?? $"{Method!.Name}({string.Join(", ", Method.GetParameters().Select(p => (p.IsOut ? "out " : p.ParameterType.IsByRef ? "ref " : "") + LuaMarshal.Describe(ValueType(p.ParameterType))))})";

    public Invoker Invoker => _invoker ??= MemberReflector.Invoker(this);
}

internal enum MemberKind { Methods, Property, Field, NestedType }

/// <summary>A named member of a type as Lua sees it.</summary>
internal sealed class MemberModel
{
    public readonly MemberKind Kind;
    public readonly string DisplayName;
    public readonly Overload[] Overloads = Array.Empty<Overload>();
    public readonly MemberInfo? Info;
    private readonly bool _generated;
    private Getter? _get;
    private Setter? _set;
    /// <summary>The generated getter and setter as unmanaged-callers-only functions; zero when there are none.</summary>
    public readonly IntPtr NativeGetter, NativeSetter;

    public MemberModel(string display, Overload[] overloads) { Kind = MemberKind.Methods; DisplayName = display; Overloads = overloads; }

    public MemberModel(string display, MemberKind kind, MemberInfo info) { Kind = kind; DisplayName = display; Info = info; }

    /// <summary>A generated property or field: a null entry cannot be read (or written).</summary>
    public MemberModel(string display, bool isField, Getter? get, IntPtr nativeGet, Setter? set, IntPtr nativeSet)
    {
        NativeGetter = nativeGet;
        NativeSetter = nativeSet;
        Kind = isField ? MemberKind.Field : MemberKind.Property;
        DisplayName = display;
        _generated = true;
        _get = get;
        _set = set;
    }

    public bool CanRead => _generated ? _get != null : Info is PropertyInfo { CanRead: true } p ? p.GetMethod!.IsPublic : Kind == MemberKind.Field;

    public bool CanWrite => _generated ? _set != null : Info switch
    {
        PropertyInfo p => p.CanWrite && p.SetMethod!.IsPublic,
        FieldInfo f => !f.IsInitOnly && !f.IsLiteral,
        _ => false
    };

    public int MaxResults => Overloads.Length == 0 ? 1 : Overloads.Max(o => o.Results);

    public Getter Getter => _get ??= MemberReflector.Getter(this);

    public Setter Setter => _set ??= MemberReflector.Setter(this);
}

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
    private readonly ConcurrentDictionary<string, NamedMembers> _named = new(StringComparer.Ordinal);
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
    private static string DisplayName(Type t)
    {
        string name = (t.IsGenericType ? t.GetGenericTypeDefinition().FullName : t.FullName) ?? t.Name;
        name = name.Replace('+', '.');
        if (!t.IsGenericType) return name;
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

    private NamedMembers Named(string name) => _named.TryGetValue(name, out var n) ? n : _named.GetOrAdd(name, Find(name));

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

/// <summary>Invokers by reflection: the path for types without generated bindings.</summary>
internal static class MemberReflector
{
    public static Invoker Invoker(Overload ov)
    {
        var m = ov.Method!;
        var selfSlot = ov.SelfSlot!;
        var ps = m.GetParameters();
        var decl = m.DeclaringType!;
        var structOps = decl.IsValueType ? StructOps.For(decl) : null;
        return (env, L, argBase, nargs) =>
        {
            object? self = null;
            if (!m.IsStatic && m is MethodInfo)
            {
                self = structOps != null ? structOps.TryReadBoxed(L, argBase - 1) : env.Objects.Get(L, argBase - 1);
                if (self == null || !decl.IsInstanceOfType(self) || env.IsDead(self)) throw selfSlot.Error(env, L, argBase - 1);
            }
            var args = new object?[ps.Length];
            int luaPos = 0;
            for (int i = 0; i < ps.Length; i++)
            {
                if (ps[i].IsOut) continue;
                args[i] = luaPos < nargs
                    ? LuaMarshal.ReadAs(env, L, argBase + luaPos, ov.LuaTypes[luaPos], ov.Slots[luaPos])
                    : ps[i].HasDefaultValue && ps[i].DefaultValue is not DBNull ? ps[i].DefaultValue : Type.Missing;
                luaPos++;
            }
            object? result = m is ConstructorInfo c ? c.Invoke(args) : m.Invoke(self, args);
            int count = 0;
            if (m is ConstructorInfo || ((MethodInfo)m).ReturnType != typeof(void)) { LuaMarshal.PushAny(env, L, result); count++; }
            if (structOps != null && self != null) structOps.WriteBoxed(L, argBase - 1, self);
            for (int i = 0; i < ps.Length; i++)
                if (ps[i].ParameterType.IsByRef) { LuaMarshal.PushAny(env, L, args[i]); count++; }
            return count;
        };
    }

    public static Getter Getter(MemberModel member)
    {
        var info = member.Info!;
        bool isStatic = info is PropertyInfo p ? (p.GetMethod ?? p.SetMethod)!.IsStatic : ((FieldInfo)info).IsStatic;
        var owner = info.DeclaringType!;
        var ops = owner.IsValueType ? StructOps.For(owner) : null;
        var selfSlot = new ArgSlot(member.DisplayName, 0, owner, false);
        return (env, L) =>
        {
            object? self = isStatic ? null : ReadSelf(env, L, owner, ops, selfSlot);
            LuaMarshal.PushAny(env, L, info is PropertyInfo pi ? pi.GetValue(self) : ((FieldInfo)info).GetValue(self));
            return 1;
        };
    }

    public static Setter Setter(MemberModel member)
    {
        var info = member.Info!;
        bool isStatic = info is PropertyInfo p ? (p.GetMethod ?? p.SetMethod)!.IsStatic : ((FieldInfo)info).IsStatic;
        var owner = info.DeclaringType!;
        var type = info is PropertyInfo pp ? pp.PropertyType : ((FieldInfo)info).FieldType;
        var ops = owner.IsValueType ? StructOps.For(owner) : null;
        var selfSlot = new ArgSlot(member.DisplayName, 0, owner, false);
        var slot = new ArgSlot(member.DisplayName, 1, type, !type.IsValueType);
        return (env, L, valueIdx) =>
        {
            object? self = isStatic ? null : ReadSelf(env, L, owner, ops, selfSlot);
            object? value = LuaMarshal.ReadAs(env, L, valueIdx, type, slot);
            if (info is PropertyInfo pi) pi.SetValue(self, value); else ((FieldInfo)info).SetValue(self, value);
            if (ops != null && self != null) ops.WriteBoxed(L, 1, self);
        };
    }

    private static object ReadSelf(LuaEnv env, IntPtr L, Type owner, IStructOps? ops, ArgSlot slot)
    {
        object? self = ops != null ? ops.TryReadBoxed(L, 1) : env.Objects.Get(L, 1);
        if (self == null || !owner.IsInstanceOfType(self) || env.IsDead(self)) throw slot.Error(env, L, 1);
        return self;
    }
}
