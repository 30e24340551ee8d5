using System.Collections;
using static Zel.Lua.Native.LuaNative;

namespace Zel.Lua.Binding;

/// <summary>
/// Integer indexing of host lists (any <see cref="IList"/> reached through a handle). Indices are
/// 1-based, like the tables that arrays and lists of simple values become, so a script reads
/// both the same way: <c>list[1]</c> is the first element, <c>#list</c> the count.
/// </summary>
internal static unsafe class ListAccess
{
    public static bool IsList(Type t) => typeof(IList).IsAssignableFrom(t);

    /// <summary>__index with an integer key: the element, or an error naming the valid range.</summary>
    public static int Get(LuaEnv env, IntPtr L, TypeBinding b)
    {
        var list = Self(env, L, b);
        int i = Index(env, L, b, list.Count);
        LuaMarshal.PushAny(env, L, list[i]);
        return 1;
    }

    /// <summary>__newindex with an integer key: replaces an existing element.</summary>
    public static int Set(LuaEnv env, IntPtr L, TypeBinding b)
    {
        var list = Self(env, L, b);
        int i = Index(env, L, b, list.Count);
        var elementType = ElementType(b.Model.Type);
        list[i] = LuaMarshal.ReadAs(env, L, 3, elementType, new ArgSlot($"{b.Model.Name}[]", 1, elementType, !elementType.IsValueType));
        return 0;
    }

    public static int Length(LuaEnv env, IntPtr L, TypeBinding b)
    {
        pushinteger(L, Self(env, L, b).Count);
        return 1;
    }

    /// <summary>The step of <c>pairs(list)</c>: (list, i) → i + 1, element, until the end.</summary>
    public static int Next(LuaEnv env, IntPtr L, TypeBinding b)
    {
        var list = Self(env, L, b);
        int ok;
        long i = type(L, 2) == TNIL ? 0 : tointegerx(L, 2, &ok);
        if (i < 0 || i >= list.Count) { pushnil(L); return 1; }
        pushinteger(L, i + 1);
        LuaMarshal.PushAny(env, L, list[(int)i]);
        return 2;
    }

    private static IList Self(LuaEnv env, IntPtr L, TypeBinding b)
    {
        if (env.Objects.Get(L, 1) is IList list && !env.IsDead(list)) return list;
        throw new ScriptError($"bad self for '{b.Model.Name}' indexing ({b.Model.Name} expected, got {LuaMarshal.Describe(env, L, 1)})");
    }

    // The 0-based position of the 1-based Lua index at stack slot 2.
    private static int Index(LuaEnv env, IntPtr L, TypeBinding b, int count)
    {
        int ok;
        long i = tointegerx(L, 2, &ok);
        if (ok == 0) throw new ScriptError($"'{b.Model.Name}' is indexed by integers, got {LuaMarshal.Describe(env, L, 2)}");
        if (i < 1 || i > count)
            throw new ScriptError(count == 0
                ? $"index {i} out of range: '{b.Model.Name}' is empty"
                : $"index {i} out of range: '{b.Model.Name}' has elements 1 to {count}");
        return (int)(i - 1);
    }

    private static Type ElementType(Type t)
    {
        foreach (var i in t.GetInterfaces())
            if (i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IList<>)) return i.GetGenericArguments()[0];
        return typeof(object);
    }
}
