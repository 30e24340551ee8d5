using System.Collections.Concurrent;
using System.Linq.Expressions;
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
    public readonly string Signature;
    private Invoker? _compiled, _reflective;

    public Overload(MethodBase m, string display)
    {
        Method = m;
        var ps = m.GetParameters().Where(p => !p.IsOut).ToArray();
        LuaTypes = ps.Select(p => p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType).ToArray();
        Max = ps.Length;
        Min = ps.Length;
        while (Min > 0 && ps[Min - 1].IsOptional) Min--;
        var nullability = new NullabilityInfoContext();
        Slots = ps.Select((p, i) => new ArgSlot(display, i + 1, LuaTypes[i], AllowsNull(nullability, p))).ToArray();
        SelfSlot = new ArgSlot(display, 0, m.DeclaringType!, false);
        var ret = m is MethodInfo mi ? mi.ReturnType : typeof(object);
        Results = (ret == typeof(void) ? 0 : 1) + m.GetParameters().Count(p => p.ParameterType.IsByRef);
        Signature = $"{m.Name}({string.Join(", ", m.GetParameters().Select(p => (p.IsOut ? "out " : p.ParameterType.IsByRef ? "ref " : "") + LuaMarshal.Describe(p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType)))})";
    }

    private static bool AllowsNull(NullabilityInfoContext ctx, ParameterInfo p)
    {
        if (p.ParameterType.IsValueType) return Nullable.GetUnderlyingType(p.ParameterType) != null;
        try { return ctx.Create(p).WriteState != NullabilityState.NotNull; }
        catch (Exception) { return true; }
    }

    public Invoker Get(bool fast) => fast
        ? _compiled ??= MemberCompiler.Compile(this)
        : _reflective ??= MemberReflector.Invoker(this);
}

internal enum MemberKind { Methods, Property, Field, NestedType }

/// <summary>A named member of a type as Lua sees it.</summary>
internal sealed class MemberModel
{
    public readonly MemberKind Kind;
    public readonly string DisplayName;
    public readonly Overload[] Overloads = Array.Empty<Overload>();
    public readonly MemberInfo? Info;
    private Getter? _fastGet, _slowGet;
    private Setter? _fastSet, _slowSet;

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

    public Getter GetGetter(bool fast) => fast ? _fastGet ??= MemberCompiler.Getter(this) : _slowGet ??= MemberReflector.Getter(this);
    public Setter GetSetter(bool fast) => fast ? _fastSet ??= MemberCompiler.Setter(this) : _slowSet ??= MemberReflector.Setter(this);
}

/// <summary>The public surface of one type, found by reflection once per process.</summary>
internal sealed class TypeModel
{
    private static readonly ConcurrentDictionary<Type, TypeModel> Models = new();

    public static TypeModel Of(Type t) => Models.GetOrAdd(t, static t => new TypeModel(t));

    public readonly Type Type;
    public readonly string Name;
    public readonly Dictionary<string, MemberModel> Statics = new(StringComparer.Ordinal);
    public readonly Dictionary<string, MemberModel> Instance = new(StringComparer.Ordinal);
    public readonly Dictionary<string, MemberModel> Operators = new(StringComparer.Ordinal);
    public readonly MemberModel? Constructors;

    private static readonly Dictionary<string, string> OperatorNames = new()
    {
        ["op_Addition"] = "__add", ["op_Subtraction"] = "__sub", ["op_Multiply"] = "__mul", ["op_Division"] = "__div",
        ["op_Modulus"] = "__mod", ["op_UnaryNegation"] = "__unm", ["op_LessThan"] = "__lt", ["op_LessThanOrEqual"] = "__le",
    };

    private TypeModel(Type t)
    {
        Type = t;
        Name = (t.FullName ?? t.Name).Replace('+', '.');
        const BindingFlags pub = BindingFlags.Public | BindingFlags.FlattenHierarchy;
        var methods = t.GetMethods(pub | BindingFlags.Static | BindingFlags.Instance)
            .Where(m => !m.IsGenericMethodDefinition && Bindable(m))
            .GroupBy(m => (m.IsStatic, m.Name));
        foreach (var g in methods)
        {
            var distinct = MostDerived(g);
            if (g.Key.IsStatic && g.Key.Name.StartsWith("op_", StringComparison.Ordinal))
            {
                if (OperatorNames.TryGetValue(g.Key.Name, out var meta))
                    Operators[meta] = new MemberModel($"{Name}.{g.Key.Name}", distinct.Select(m => new Overload(m, $"{Name}.{g.Key.Name}")).ToArray());
                continue;
            }
            if (distinct[0].IsSpecialName) continue;
            string display = $"{Name}.{g.Key.Name}";
            var model = new MemberModel(display, distinct.Select(m => new Overload(m, display)).ToArray());
            (g.Key.IsStatic ? Statics : Instance)[g.Key.Name] = model;
        }
        foreach (var p in t.GetProperties(pub | BindingFlags.Static | BindingFlags.Instance))
        {
            if (p.GetIndexParameters().Length > 0 || !Passable(p.PropertyType)) continue;
            var acc = p.GetMethod ?? p.SetMethod!;
            var dict = acc.IsStatic ? Statics : Instance;
            if (!dict.ContainsKey(p.Name) || dict[p.Name].Kind != MemberKind.Property)
                dict[p.Name] = new MemberModel($"{Name}.{p.Name}", MemberKind.Property, p);
        }
        foreach (var f in t.GetFields(pub | BindingFlags.Static | BindingFlags.Instance))
        {
            if (!Passable(f.FieldType)) continue;
            (f.IsStatic ? Statics : Instance)[f.Name] = new MemberModel($"{Name}.{f.Name}", MemberKind.Field, f);
        }
        foreach (var n in t.GetNestedTypes(BindingFlags.Public))
            Statics[n.Name] = new MemberModel($"{Name}.{n.Name}", MemberKind.NestedType, n);
        if (StructOps.IsNumericsVector(t))
            foreach (var axis in new[] { "X", "Y", "Z", "W" })
                if (Instance.TryGetValue(axis, out var m)) Instance[axis.ToLowerInvariant()] = m;
        if (!t.IsAbstract && !typeof(Delegate).IsAssignableFrom(t))
        {
            var ctors = t.GetConstructors().Where(Bindable).Select(c => new Overload(c, $"{Name}.new")).ToArray();
            if (ctors.Length > 0 || t.IsValueType) Constructors = new MemberModel($"{Name}.new", ctors);
        }
    }

    private static List<MethodInfo> MostDerived(IEnumerable<MethodInfo> group)
    {
        var seen = new HashSet<string>();
        var result = new List<MethodInfo>();
        foreach (var m in group.OrderByDescending(m => Depth(m.DeclaringType)))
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
    public IEnumerable<FieldInfo> Constants => Type.GetFields(BindingFlags.Public | BindingFlags.Static)
        .Where(f => (f.IsLiteral || f.IsInitOnly) && Passable(f.FieldType));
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
