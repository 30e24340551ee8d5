/*
 * Carries a host delegate call into Lua. DelegateShapes picks a V or F method by name, V for no
 * result and F for one, plus the parameter count, so renaming one breaks delegate creation. Each
 * runs Begin, pushes its arguments in order, then calls Run; V methods finish with EndCall, F
 * methods with Result, which ends the call itself.
 */
using Zel.Lua.Binding;
using static Zel.Lua.Native.LuaNative;

namespace Zel.Lua.Callbacks;

/// <summary>
/// Target of the delegates made from a Lua function: each delegate shape binds to one of the
/// generic methods below, so arguments are pushed without boxing and the function is called in
/// protected mode with the environment's message handler.
/// </summary>
internal sealed unsafe class LuaFunctionRef : LuaRef
{
    /// <summary>
    /// The function pointer and delegate type under which CallbackCache stored the delegate.
    /// </summary>
    internal readonly (IntPtr, Type) Key;

    public LuaFunctionRef(LuaEnv env, int reference, (IntPtr, Type) key) : base(env, reference) { Key = key; }

    /// <summary>
    /// Tick calls this after freeing the registry slot; Forget keeps the entry if a newer live
    /// delegate holds the same key.
    /// </summary>
    internal override void OnReleased() => Env.Callbacks.Forget(Key);

    /// <summary>
    /// Returns the stack height before the call; the message handler then sits at top + 1 and the
    /// function at top + 2.
    /// </summary>
    private int Begin(out IntPtr L)
    {
        L = Env.MainStateForCall();
        int top = gettop(L);
        // Handler, function and up to four arguments take six slots.
        checkstack(L, 7);
        Env.PushMessageHandler(L);
        rawgeti(L, LUA_REGISTRYINDEX, Ref);
        return top;
    }

    /// <summary>
    /// Returns only on success: RaiseCallError restores the stack and throws, so callers need no
    /// cleanup after a failure.
    /// </summary>
    private void Run(IntPtr L, int top, int nargs, int nresults)
    {
        int status = Env.ProtectedCall(L, nargs, nresults, top + 1);
        if (status != LUA_OK) Env.RaiseCallError(L, top);
    }

    private R Result<R>(IntPtr L, int top)
    {
        // The result must be read before EndCall pops it; the finally also restores the stack when
        // conversion throws.
        try
        {
            // Lua truthiness applies: nil and false give false, while 0 gives true.
            if (typeof(R) == typeof(bool)) return (R)(object)(toboolean(L, -1) != 0);
            var slot = new ArgSlot("callback result", 1, typeof(R), true);
            return (R)LuaMarshal.ReadAs(Env, L, -1, typeof(R), slot)!;
        }
        finally { Env.EndCall(L, top); }
    }

    public void V0() { int top = Begin(out var L); Run(L, top, 0, 0); Env.EndCall(L, top); }

    public void V1<T1>(T1 a) { int top = Begin(out var L); LuaMarshal.Push(Env, L, a); Run(L, top, 1, 0); Env.EndCall(L, top); }

    public void V2<T1, T2>(T1 a, T2 b)
    {
        int top = Begin(out var L); LuaMarshal.Push(Env, L, a); LuaMarshal.Push(Env, L, b); Run(L, top, 2, 0); Env.EndCall(L, top);
    }

    public void V3<T1, T2, T3>(T1 a, T2 b, T3 c)
    {
        int top = Begin(out var L);
        LuaMarshal.Push(Env, L, a); LuaMarshal.Push(Env, L, b); LuaMarshal.Push(Env, L, c);
        Run(L, top, 3, 0); Env.EndCall(L, top);
    }

    public void V4<T1, T2, T3, T4>(T1 a, T2 b, T3 c, T4 d)
    {
        int top = Begin(out var L);
        LuaMarshal.Push(Env, L, a); LuaMarshal.Push(Env, L, b); LuaMarshal.Push(Env, L, c); LuaMarshal.Push(Env, L, d);
        Run(L, top, 4, 0); Env.EndCall(L, top);
    }

    /// <summary>
    /// R comes last because DelegateShapes appends the return type after the parameter types.
    /// </summary>
    public R F0<R>() { int top = Begin(out var L); Run(L, top, 0, 1); return Result<R>(L, top); }

    public R F1<T1, R>(T1 a) { int top = Begin(out var L); LuaMarshal.Push(Env, L, a); Run(L, top, 1, 1); return Result<R>(L, top); }

    public R F2<T1, T2, R>(T1 a, T2 b)
    {
        int top = Begin(out var L); LuaMarshal.Push(Env, L, a); LuaMarshal.Push(Env, L, b); Run(L, top, 2, 1); return Result<R>(L, top);
    }

    public R F3<T1, T2, T3, R>(T1 a, T2 b, T3 c)
    {
        int top = Begin(out var L);
        LuaMarshal.Push(Env, L, a); LuaMarshal.Push(Env, L, b); LuaMarshal.Push(Env, L, c);
        Run(L, top, 3, 1); return Result<R>(L, top);
    }

    public R F4<T1, T2, T3, T4, R>(T1 a, T2 b, T3 c, T4 d)
    {
        int top = Begin(out var L);
        LuaMarshal.Push(Env, L, a); LuaMarshal.Push(Env, L, b); LuaMarshal.Push(Env, L, c); LuaMarshal.Push(Env, L, d);
        // With top 0, the arguments fill slots 3 to 6 and the result replaces the function at slot
        // 2.
        Run(L, top, 4, 1); return Result<R>(L, top);
    }
}
