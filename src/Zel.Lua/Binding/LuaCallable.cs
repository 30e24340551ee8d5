using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Zel.Lua.Native.LuaNative;

namespace Zel.Lua.Binding;

/// <summary>
/// A managed function callable from Lua. Lua sees it through one native entry point that never
/// lets a managed exception or a Lua error cross it: failures come back as the pair
/// (error marker, error value), which the Lua wrapper around the entry turns into a Lua error.
/// </summary>
internal abstract unsafe class LuaCallable
{
    public readonly LuaEnv Env;
    /// <summary>GC handle that the native closure's upvalue points at; freed with the environment.</summary>
    internal IntPtr Handle;
    /// <summary>The native call shim's slot of this callable's last wrapped closure (-1 for none), and its kind.</summary>
    internal int ShimSlot = -1;
    internal WrapKind ShimKind;
    protected LuaCallable(LuaEnv env) { Env = env; }

    /// <summary>Runs with the Lua arguments on the stack; answers the number of results pushed.</summary>
    public abstract int Call(IntPtr L);

    /// <summary>Marker value that the Lua wrappers compare the first result against.</summary>
    public static readonly IntPtr ErrorMarker = Marshal.AllocHGlobal(1);

    public static readonly unsafe IntPtr EntryPointer = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Entry;

    // No native Lua call inside the try block: one there makes the method need a marshalling stub, which
    // keeps it out of the precompiled image and costs its JIT compilation on the first call of every process.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Entry(IntPtr L)
    {
        try { return Of(L).Call(L); }
        catch (Exception e) { return FailOf(L, e); }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static LuaCallable Of(IntPtr L) => (LuaCallable)GCHandle.FromIntPtr(touserdata(L, UpvalueIndex(1))).Target!;

    // The failure of the callable in the closure's upvalue; without a live one it is reported as text.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int FailOf(IntPtr L, Exception e)
    {
        IntPtr handle = touserdata(L, UpvalueIndex(1));
        LuaEnv? env = null;
        try { env = (GCHandle.FromIntPtr(handle).Target as LuaCallable)?.Env; }
        catch (InvalidOperationException) { } // not a handle
        return Fail(env, L, e);
    }

    internal static int Fail(LuaEnv? env, IntPtr L, Exception e)
    {
        try
        {
            if (e is TargetInvocationException { InnerException: { } inner }) e = inner;
            // A host exception that already left Lua once (from a callback this call made) travels on as
            // itself, keeping the place its first call was made from.
            if (e is LuaException { InnerException: { } hostError }) e = hostError;
            else if (e is not ScriptError) env?.NoteHostErrorSite(L, e);
            checkstack(L, 3);
            pushlightuserdata(L, ErrorMarker);
            if (e is ScriptError || env == null) PushString(L, e.Message);
            else env.Objects.Push(L, e);
            return 2;
        }
        catch
        {
            // Nothing sensible is left to report with; still never unwind into Lua.
            pushlightuserdata(L, ErrorMarker);
            pushnil(L);
            return 2;
        }
    }
}

/// <summary>A plain managed function (module functions, openers, loaders).</summary>
internal sealed unsafe class DelegateCallable : LuaCallable
{
    private readonly Func<IntPtr, int> _fn;
    public DelegateCallable(LuaEnv env, Func<IntPtr, int> fn) : base(env) { _fn = fn; }
    public override int Call(IntPtr L) => _fn(L);
}
