using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using Zel.Lua.Binding;
using static Zel.Lua.Native.LuaNative;

namespace Zel.Lua.Callbacks;

/// <summary>
/// Turns Lua functions into host delegates. One function and one delegate type give one delegate
/// instance for as long as that delegate is alive, so removal by callback finds what was added.
/// </summary>
internal sealed unsafe class CallbackCache
{
    private readonly LuaEnv _env;
    // Made with the first callback: its generic instantiation costs a JIT compile in a fresh process.
    private Dictionary<(IntPtr, Type), WeakReference<Delegate>>? _cache;

    public CallbackCache(LuaEnv env) { _env = env; }

    public int Count => _cache?.Count ?? 0;

    public Delegate Get(IntPtr L, int idx, Type delegateType, ArgSlot? slot)
    {
        var key = (topointer(L, idx), delegateType);
        _cache ??= new();
        if (_cache.TryGetValue(key, out var weak) && weak.TryGetTarget(out var existing)) return existing;
        var make = DelegateShapes.For(delegateType);
        if (make == null)
        {
            string why = $"function cannot become {delegateType.FullName}: {DelegateShapes.Rule}";
            throw slot == null ? new ScriptError(why) : new ScriptError($"bad argument #{slot.Position} to '{slot.Member}' ({why})");
        }
        pushvalue(L, idx);
        int reference = luaL_ref(L, LUA_REGISTRYINDEX);
        var d = make(new LuaFunctionRef(_env, reference, key));
        _cache[key] = new WeakReference<Delegate>(d);
        return d;
    }

    public IEnumerator GetEnumerator(IntPtr L, int idx)
    {
        pushvalue(L, idx);
        return new LuaTableEnumerator(_env, luaL_ref(L, LUA_REGISTRYINDEX));
    }

    /// <summary>Drops the cache entry of a released function unless a newer live delegate took it.</summary>
    public void Forget((IntPtr, Type) key)
    {
        if (_cache != null && _cache.TryGetValue(key, out var weak) && !weak.TryGetTarget(out _)) _cache.Remove(key);
    }
}

/// <summary>Which delegate types a Lua function can become, and how each is built.</summary>
internal static class DelegateShapes
{
    public const string Rule = "supported callbacks take up to 4 parameters passed by value (no ref/out/pointer/span) and return nothing or one value";

    private static readonly ConcurrentDictionary<Type, Func<LuaFunctionRef, Delegate>?> Makers = new();

    public static Func<LuaFunctionRef, Delegate>? For(Type delegateType) => Makers.GetOrAdd(delegateType, Build);

    private static Func<LuaFunctionRef, Delegate>? Build(Type t)
    {
        if (!typeof(Delegate).IsAssignableFrom(t) || t.IsAbstract || t.ContainsGenericParameters) return null;
        var invoke = t.GetMethod("Invoke");
        if (invoke == null) return null;
        var ps = invoke.GetParameters();
        if (ps.Length > 4) return null;
        foreach (var p in ps)
            if (!Passable(p.ParameterType) || p.IsOut) return null;
        bool isVoid = invoke.ReturnType == typeof(void);
        if (!isVoid && !Passable(invoke.ReturnType)) return null;
        var types = ps.Select(p => p.ParameterType).ToList();
        if (!isVoid) types.Add(invoke.ReturnType);
        string name = (isVoid ? "V" : "F") + ps.Length;
        MethodInfo m = typeof(LuaFunctionRef).GetMethod(name)!;
        if (types.Count > 0) m = m.MakeGenericMethod(types.ToArray());
        return target => Delegate.CreateDelegate(t, target, m);
    }

    private static bool Passable(Type t) => !t.IsByRef && !t.IsPointer && !t.IsByRefLike && !t.IsGenericParameter && !t.IsFunctionPointer;
}
