/*
 * Builds the Lua states that the benchmarks compare, each offering the same two globals: `ADD`, a
 * function adding two integers, and `obj`, whose `Value` can be read. Because those names match,
 * one loop text runs unchanged in a Zel environment, a KeraLua state or a raw one. A caller
 * creates a state, loads a loop chunk that defines the global `run`, then calls `run` repeatedly.
 * The raw functions are registered into a KeraLua state that the caller already owns, so both must
 * use the same native Lua library.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Zel.Lua;
using Zel.Lua.Modules;

namespace Zel.Bench.Lua;

/// <summary>Environments shared by the benchmarks: Zel (generated or reflective), the raw KeraLua floor, and the peers.</summary>
internal static class Setups
{
    [GeneratedBindings]
    public static readonly Type[] Marked = { typeof(BenchCalc), typeof(BenchObject) };

    /// <summary>
    /// Operations in one call of `run`. The loop texts spell the same 1000 as a literal, and
    /// timings are divided by this constant, so change them together.
    /// </summary>
    public const int Loop = 1000;
    /// <summary>
    /// `ADD` is copied to a local first, so the global lookup happens once per `run` and not in the
    /// measured loop.
    /// </summary>
    public const string CallLoop = "function run() local add = ADD; local s = 0; for i = 1, 1000 do s = add(i, 1) end; return s end";
    public const string ReadLoop = "function run() local o = obj; local s = 0; for i = 1, 1000 do s = s + o.Value end; return s end";

    public static LuaEnv Zel(bool fast, bool nativeCallShim = true)
    {
        // The assembly is added whether or not `fast` is set, and the setup chunk below reaches
        // the benchmark classes through `host`; `fast` only adds the marks and the callback type.
        var exports = new LuaExports().AddAssembly(typeof(BenchCalc).Assembly);
        if (fast) exports.Mark(Marked).Callbacks(typeof(LFuncString));
        var env = new LuaEnv(exports, nativeCallShim);
        env.RegisterModule(LuaEnv.RapidJsonModuleName, BuiltinModules.RapidJson);
        env.DoString("B = host.Zel.Bench.Lua; ADD = B.BenchCalc.Add; obj = B.BenchObject()");
        return env;
    }

    /// <summary>As <see cref="Zel"/> (marked, the default time limit) with the Lua wrappers in front of the host functions: the path where the native call shim is missing.</summary>
    public static LuaEnv ZelWithLuaWrappers() => Zel(fast: true, nativeCallShim: false);

    /// <summary>
    /// The caller must keep `keep` reachable for as long as the state can call `ADD` or `obj`: Lua
    /// holds only native pointers to these delegates, which the garbage collector does not see.
    /// </summary>
    public static KeraLua.Lua KeraLuaFloor(out KeraLua.LuaFunction[] keep)
    {
        var lua = new KeraLua.Lua();
        var obj = new BenchObject();
        KeraLua.LuaFunction add = p =>
        {
            var l = KeraLua.Lua.FromIntPtr(p);
            l.PushInteger(l.ToInteger(1) + l.ToInteger(2));
            return 1;
        };
        KeraLua.LuaFunction index = p =>
        {
            var l = KeraLua.Lua.FromIntPtr(p);
            l.PushInteger(obj.Value);
            return 1;
        };
        keep = new[] { add, index };
        lua.Register("ADD", add);
        // The userdata's 8 bytes are never read; it exists to carry a metatable. The stack grows
        // to userdata, table, key, function; `RawSet(-3)` takes key and function,
        // `SetMetaTable(-2)` the table, `SetGlobal` the userdata.
        lua.NewUserData(8);
        lua.NewTable();
        lua.PushString("__index");
        lua.PushCFunction(index);
        lua.RawSet(-3);
        lua.SetMetaTable(-2);
        lua.SetGlobal("obj");
        return lua;
    }

    public static void RunGlobal(KeraLua.Lua lua, string name)
    {
        // The call leaves one result, popped below so that repeated runs don't grow the stack. On
        // an error the message stays on the stack and becomes the exception's text.
        lua.GetGlobal(name);
        if (lua.PCall(0, 1, 0) != KeraLua.LuaStatus.OK) throw new InvalidOperationException(lua.ToString(-1));
        lua.Pop(1);
    }
}

/// <summary>The same floors without KeraLua's delegate marshalling: unmanaged-callers-only C functions over direct
/// exports, `ADD` for the call and an `__index` on the userdata `obj` (the handle of a host object, whose int
/// property it pushes whatever the key) for the read.</summary>
internal static unsafe class RawFloor
{
    /// <summary>
    /// One strong handle shared by every state registered here; the userdata stores only its
    /// integer value, so the handle must stay allocated while Lua can read `obj`.
    /// </summary>
    private static GCHandle _object;
    /// <summary>
    /// Skipping the GC transition suits only brief native calls that never re-enter managed code;
    /// the imports that may allocate in Lua keep the normal transition.
    /// </summary>
    [DllImport("lua54", CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    private static extern long lua_tointegerx(IntPtr L, int idx, IntPtr isnum);
    [DllImport("lua54", CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    private static extern void lua_pushinteger(IntPtr L, long n);
    [DllImport("lua54", CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    private static extern IntPtr lua_touserdata(IntPtr L, int idx);
    [DllImport("lua54", CallingConvention = CallingConvention.Cdecl)]
    private static extern void lua_pushcclosure(IntPtr L, IntPtr fn, int n);
    [DllImport("lua54", CallingConvention = CallingConvention.Cdecl)]
    private static extern IntPtr lua_newuserdatauv(IntPtr L, nuint size, int nuvalue);
    [DllImport("lua54", CallingConvention = CallingConvention.Cdecl)]
    private static extern void lua_setglobal(IntPtr L, [MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Add(IntPtr L)
    {
        lua_pushinteger(L, lua_tointegerx(L, 1, IntPtr.Zero) + lua_tointegerx(L, 2, IntPtr.Zero));
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Index(IntPtr L)
    {
        // The userdata's memory holds the handle value written by `Register`. `Unsafe.As` checks
        // nothing, so argument 1 must be that userdata.
        var obj = Unsafe.As<BenchObject>(GCHandle.FromIntPtr(*(IntPtr*)lua_touserdata(L, 1)).Target)!;
        lua_pushinteger(L, obj.Value);
        return 1;
    }

    /// <summary>
    /// Runs before the first use of this class, hence before any import is resolved. Loading
    /// "lua54" on behalf of KeraLua's assembly finds the library KeraLua uses; zero leaves other
    /// names to the default search.
    /// </summary>
    static RawFloor() => NativeLibrary.SetDllImportResolver(typeof(RawFloor).Assembly, (name, asm, path) =>
        name == "lua54" ? NativeLibrary.Load("lua54", typeof(KeraLua.Lua).Assembly, null) : IntPtr.Zero);

    public static void Register(KeraLua.Lua lua)
    {
        lua_pushcclosure(lua.Handle, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Add, 0);
        lua_setglobal(lua.Handle, "ADD");
        if (!_object.IsAllocated) _object = GCHandle.Alloc(new BenchObject());
        *(IntPtr*)lua_newuserdatauv(lua.Handle, (nuint)sizeof(IntPtr), 0) = GCHandle.ToIntPtr(_object);
        lua.NewTable();
        lua.PushString("__index");
        lua_pushcclosure(lua.Handle, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Index, 0);
        lua.RawSet(-3);
        lua.SetMetaTable(-2);
        lua_setglobal(lua.Handle, "obj");
    }
}
