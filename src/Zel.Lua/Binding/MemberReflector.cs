/*
 * Builds delegates that run a method, constructor, property or field by reflection on values from
 * the Lua stack. Each factory works out types, slots and struct handling once; the delegate it
 * returns captures them and does the work of each call: check self, read arguments, run the
 * member, push results. A struct's self is a boxed copy, so method calls and sets write it back
 * afterwards.
 */
using System.Reflection;

namespace Zel.Lua.Binding;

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
                // Self sits just below the first argument; a null, wrongly typed or dead one
                // raises the slot's error before any argument is read.
                self = structOps != null ? structOps.TryReadBoxed(L, argBase - 1) : env.Objects.Get(L, argBase - 1);
                if (self == null || !decl.IsInstanceOfType(self) || env.IsDead(self)) throw selfSlot.Error(env, L, argBase - 1);
            }
            var args = new object?[ps.Length];
            int luaPos = 0;
            for (int i = 0; i < ps.Length; i++)
            {
                // An out parameter takes no Lua argument, so luaPos falls behind i: for (int a,
                // out int b, int c = 5) called with one argument, a is read, b is skipped and c
                // gets 5.
                if (ps[i].IsOut) continue;
                args[i] = luaPos < nargs
                    ? LuaMarshal.ReadAs(env, L, argBase + luaPos, ov.LuaTypes[luaPos], ov.Slots[luaPos])
                    : ps[i].HasDefaultValue && ps[i].DefaultValue is not DBNull ? ps[i].DefaultValue : Type.Missing;
                luaPos++;
            }
            object? result = m is ConstructorInfo c ? c.Invoke(args) : m.Invoke(self, args);
            int count = 0;
            if (m is ConstructorInfo || ((MethodInfo)m).ReturnType != typeof(void)) { LuaMarshal.PushAny(env, L, result); count++; }
            // The method may have changed the boxed copy; without this step the script's struct
            // would keep its old value.
            if (structOps != null && self != null) structOps.WriteBoxed(L, argBase - 1, self);
            // Invoke leaves the final ref and out values in args. They follow the result in
            // parameter order, so int F(ref int a, out int b) returns 3.
            for (int i = 0; i < ps.Length; i++)
                if (ps[i].ParameterType.IsByRef) { LuaMarshal.PushAny(env, L, args[i]); count++; }
            return count;
        };
    }

    public static Getter Getter(MemberModel member)
    {
        var info = member.Info!;
        // A property without a getter is judged by its setter.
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
            // SetValue changed only the boxed copy, so the struct at index 1 must be updated from
            // it.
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
