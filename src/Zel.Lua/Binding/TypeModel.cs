using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using static System.Linq.Expressions.Expression;

namespace Zel.Lua.Binding;

/// <summary>Calls a method or constructor with its Lua arguments at argBase..argBase+nargs-1 (self just below); answers the result count.</summary>
internal delegate int Invoker(LuaEnv env, IntPtr L, int argBase, int nargs);

/// <summary>Pushes a property or field value (the object at stack index 1); answers 1.</summary>
internal delegate int Getter(LuaEnv env, IntPtr L);

/// <summary>Assigns a property or field from the value at valueIdx (the object at stack index 1).</summary>
internal delegate void Setter(LuaEnv env, IntPtr L, int valueIdx);

/// <summary>One callable signature: how many Lua arguments it takes and how to call it, compiled or by reflection.</summary>
internal sealed class Overload
{
    public readonly MethodBase Method;
    public readonly int Min, Max, Results;
    public readonly Type[] LuaTypes;
    public readonly ArgSlot[] Slots;
    public readonly ArgSlot SelfSlot;
    private Tiered<Invoker>? _compiled;
    private Invoker? _reflective;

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
    public string Signature => $"{Method.Name}({string.Join(", ", Method.GetParameters().Select(p => (p.IsOut ? "out " : p.ParameterType.IsByRef ? "ref " : "") + LuaMarshal.Describe(ValueType(p.ParameterType))))})";

    /// <summary>Whether the fast path has its compiled invoker yet.</summary>
    public bool IsCompiled => _compiled?.IsCompiled == true;

    public Invoker Get(bool fast) => Get(fast, out _);

    /// <summary>The invoker to call now; <paramref name="settled"/> is true once it will not change any more.</summary>
    public Invoker Get(bool fast, out bool settled)
    {
        if (fast) return (_compiled ??= new Tiered<Invoker>(() => MemberCompiler.Compile(this), () => Get(fast: false))).Get(out settled);
        settled = true;
        return _reflective ??= MemberReflector.Invoker(this);
    }
}

internal enum MemberKind { Methods, Property, Field, NestedType }

/// <summary>A named member of a type as Lua sees it.</summary>
internal sealed class MemberModel
{
    public readonly MemberKind Kind;
    public readonly string DisplayName;
    public readonly Overload[] Overloads = Array.Empty<Overload>();
    public readonly MemberInfo? Info;
    private Tiered<Getter>? _fastGet;
    private Tiered<Setter>? _fastSet;
    private Getter? _slowGet;
    private Setter? _slowSet;

    public MemberModel(string display, Overload[] overloads) { Kind = MemberKind.Methods; DisplayName = display; Overloads = overloads; }

    public MemberModel(string display, MemberKind kind, MemberInfo info) { Kind = kind; DisplayName = display; Info = info; }

    public bool CanRead => Info is PropertyInfo { CanRead: true } p ? p.GetMethod!.IsPublic : Kind == MemberKind.Field;

    public bool CanWrite => Info switch
    {
        PropertyInfo p => p.CanWrite && p.SetMethod!.IsPublic,
        FieldInfo f => !f.IsInitOnly && !f.IsLiteral,
        _ => false
    };

    public int MaxResults => Overloads.Length == 0 ? 1 : Overloads.Max(o => o.Results);

    /// <summary>The reader to call now; <paramref name="settled"/> is true once it will not change any more.</summary>
    public Getter GetGetter(bool fast, out bool settled)
    {
        if (fast) return (_fastGet ??= new Tiered<Getter>(() => MemberCompiler.Getter(this), () => GetGetter(false, out _))).Get(out settled);
        settled = true;
        return _slowGet ??= MemberReflector.Getter(this);
    }

    public Setter GetSetter(bool fast) => fast
        ? (_fastSet ??= new Tiered<Setter>(() => MemberCompiler.Setter(this), () => GetSetter(fast: false))).Current
        : _slowSet ??= MemberReflector.Setter(this);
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

    private const BindingFlags Everything = BindingFlags.Public | BindingFlags.FlattenHierarchy | BindingFlags.Static | BindingFlags.Instance;

    private static readonly KeyValuePair<string, string>[] OperatorNames =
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

    public bool TryGetStatic(string name, [NotNullWhen(true)] out MemberModel? member) => (member = Named(name).Static) != null;

    public bool TryGetInstance(string name, [NotNullWhen(true)] out MemberModel? member) => (member = Named(name).Instance) != null;

    /// <summary>Constructors (null for abstract and delegate types); a struct without any still gets its default value.</summary>
    public MemberModel? Constructors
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

    /// <summary>Arithmetic and comparison operators, by the Lua metamethod they become.</summary>
    public KeyValuePair<string, MemberModel>[] Operators => _operators ??= FindOperators();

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

/// <summary>Builds invokers compiled once from expression trees: the fast path.</summary>
internal static class MemberCompiler
{
    private static readonly MethodInfo ReadAs = typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.ReadAs))!;
    private static readonly MethodInfo PushAny = typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.PushAny))!;
    private static readonly MethodInfo PushInt64 = typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.PushInt64))!;

    public static Invoker Compile(Overload ov)
    {
        var env = Parameter(typeof(LuaEnv), "env");
        var L = Parameter(typeof(IntPtr), "L");
        var argBase = Parameter(typeof(int), "argBase");
        var nargs = Parameter(typeof(int), "nargs");
        var vars = new List<ParameterExpression>();
        var body = new List<Expression>();
        var m = ov.Method;
        var decl = m.DeclaringType!;
        Expression selfIdx = Subtract(argBase, Constant(1));
        Expression? instance = null;
        ParameterExpression? selfVar = null;
        if (!m.IsStatic && m is MethodInfo)
        {
            if (decl.IsValueType)
            {
                selfVar = Variable(decl, "self");
                vars.Add(selfVar);
                body.Add(Assign(selfVar, ReadExpr(decl, env, L, selfIdx, ov.SelfSlot)));
                instance = selfVar;
            }
            else
            {
                instance = SelfExpr(decl, env, L, selfIdx, ov.SelfSlot, vars, body);
            }
        }
        var args = new List<Expression>();
        var outs = new List<ParameterExpression>();
        int luaPos = 0;
        foreach (var p in m.GetParameters())
        {
            var et = p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType;
            if (p.IsOut)
            {
                var o = Variable(et); vars.Add(o); args.Add(o); outs.Add(o);
                continue;
            }
            Expression read = ReadExpr(et, env, L, Add(argBase, Constant(luaPos)), ov.Slots[luaPos]);
            if (luaPos >= ov.Min) read = Condition(GreaterThan(nargs, Constant(luaPos)), read, DefaultOf(p, et));
            if (p.ParameterType.IsByRef)
            {
                var r = Variable(et); vars.Add(r); body.Add(Assign(r, read)); args.Add(r); outs.Add(r);
            }
            else
            {
                // Read into a local so arguments are checked in order before the member runs.
                var a = Variable(et); vars.Add(a); body.Add(Assign(a, read)); args.Add(a);
            }
            luaPos++;
        }
        Expression call = m is ConstructorInfo ctor ? New(ctor, args) : Call(instance, (MethodInfo)m, args);
        int count = 0;
        if (call.Type != typeof(void)) { body.Add(PushExpr(call.Type, env, L, call)); count++; }
        else body.Add(call);
        if (selfVar != null)
            body.Add(Call(typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.WriteStruct))!.MakeGenericMethod(decl), L, selfIdx, selfVar));
        foreach (var o in outs) { body.Add(PushExpr(o.Type, env, L, o)); count++; }
        body.Add(Constant(count));
        return Lambda<Invoker>(Block(typeof(int), vars, body), env, L, argBase, nargs).Compile();
    }

    public static Getter Getter(MemberModel member)
    {
        var env = Parameter(typeof(LuaEnv), "env");
        var L = Parameter(typeof(IntPtr), "L");
        var (owner, isStatic, type) = Describe(member);
        var vars = new List<ParameterExpression>();
        var body = new List<Expression>();
        var selfSlot = new ArgSlot(member.DisplayName, 0, owner, false);
        Expression? self = isStatic ? null : owner.IsValueType
            ? ReadExpr(owner, env, L, Constant(1), selfSlot)
            : SelfExpr(owner, env, L, Constant(1), selfSlot, vars, body);
        Expression value = member.Info is PropertyInfo p ? Property(self, p) : Field(self, (FieldInfo)member.Info!);
        body.Add(PushExpr(type, env, L, value));
        body.Add(Constant(1));
        return Lambda<Getter>(Block(typeof(int), vars, body), env, L).Compile();
    }

    public static Setter Setter(MemberModel member)
    {
        var env = Parameter(typeof(LuaEnv), "env");
        var L = Parameter(typeof(IntPtr), "L");
        var valueIdx = Parameter(typeof(int), "valueIdx");
        var (owner, isStatic, type) = Describe(member);
        var slot = new ArgSlot(member.DisplayName, 1, type, !type.IsValueType || Nullable.GetUnderlyingType(type) != null);
        var value = ReadExpr(type, env, L, valueIdx, slot);
        var selfSlot = new ArgSlot(member.DisplayName, 0, owner, false);
        Expression body;
        if (isStatic)
            body = Assign(member.Info is PropertyInfo sp ? Property(null, sp) : Field(null, (FieldInfo)member.Info!), value);
        else if (owner.IsValueType)
        {
            var v = Variable(owner, "self");
            body = Block(new[] { v },
                Assign(v, ReadExpr(owner, env, L, Constant(1), selfSlot)),
                Assign(member.Info is PropertyInfo ip ? Property(v, ip) : Field(v, (FieldInfo)member.Info!), value),
                Call(typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.WriteStruct))!.MakeGenericMethod(owner), L, Constant(1), v));
        }
        else
        {
            var self = ReadExpr(owner, env, L, Constant(1), selfSlot);
            body = Assign(member.Info is PropertyInfo ip ? Property(self, ip) : Field(self, (FieldInfo)member.Info!), value);
        }
        return Lambda<Setter>(Block(typeof(void), body), env, L, valueIdx).Compile();
    }

    private static (Type owner, bool isStatic, Type type) Describe(MemberModel m) => m.Info switch
    {
        PropertyInfo p => (p.DeclaringType!, (p.GetMethod ?? p.SetMethod)!.IsStatic, p.PropertyType),
        FieldInfo f => (f.DeclaringType!, f.IsStatic, f.FieldType),
        _ => throw new InvalidOperationException(m.DisplayName)
    };

    // The object a member runs on, type-tested in the compiled code itself (no shared-generic cast).
    private static Expression SelfExpr(Type decl, Expression env, Expression L, Expression idx, ArgSlot slot,
        List<ParameterExpression> vars, List<Expression> body)
    {
        var self = Variable(decl, "self");
        vars.Add(self);
        body.Add(Assign(self, TypeAs(Call(typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.ObjectAt))!, env, L, idx), decl)));
        body.Add(IfThen(OrElse(Equal(self, Constant(null, decl)), Call(env, typeof(LuaEnv).GetMethod(nameof(LuaEnv.IsDead), BindingFlags.NonPublic | BindingFlags.Instance)!, self)),
            Throw(Call(Constant(slot), typeof(ArgSlot).GetMethod(nameof(ArgSlot.Error))!, env, L, idx, Constant(null, typeof(string))))));
        return self;
    }

    private static Expression ReadExpr(Type t, Expression env, Expression L, Expression idx, ArgSlot slot)
    {
        var reader = LuaMarshal.TypedReader(t);
        if (reader == null) return Convert(Call(ReadAs, env, L, idx, Constant(t, typeof(Type)), Constant(slot)), t);
        Expression r = Call(reader, env, L, idx, Constant(slot));
        return r.Type == t ? r : Convert(r, t);
    }

    private static Expression PushExpr(Type t, Expression env, Expression L, Expression value)
    {
        if ((LuaMarshal.IsInteger(t) && t != typeof(char) && t != typeof(int) && t != typeof(long)) || t.IsEnum)
            return Call(PushInt64, env, L, Convert(value, typeof(long)));
        var pusher = LuaMarshal.Pusher(t);
        if (pusher == PushAny) return Call(PushAny, env, L, Convert(value, typeof(object)));
        var want = pusher.GetParameters()[2].ParameterType;
        return Call(pusher, env, L, want == t ? value : Convert(value, want));
    }

    private static Expression DefaultOf(ParameterInfo p, Type t)
    {
        object? v = p.HasDefaultValue ? p.DefaultValue : null;
        if (v == null || v is DBNull || v is Missing) return Default(t);
        if (t.IsEnum) return Constant(Enum.ToObject(t, v), t);
        return v.GetType() == t ? Constant(v, t) : Convert(Constant(v), t);
    }
}

/// <summary>Invokers by reflection: the slow path for types that are not marked.</summary>
internal static class MemberReflector
{
    public static Invoker Invoker(Overload ov)
    {
        var m = ov.Method;
        var ps = m.GetParameters();
        var decl = m.DeclaringType!;
        var structOps = decl.IsValueType ? StructOps.For(decl) : null;
        return (env, L, argBase, nargs) =>
        {
            object? self = null;
            if (!m.IsStatic && m is MethodInfo)
            {
                self = structOps != null ? structOps.TryReadBoxed(L, argBase - 1) : env.Objects.Get(L, argBase - 1);
                if (self == null || !decl.IsInstanceOfType(self) || env.IsDead(self)) throw ov.SelfSlot.Error(env, L, argBase - 1);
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
