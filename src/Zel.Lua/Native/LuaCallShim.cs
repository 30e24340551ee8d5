using System.Runtime.InteropServices;

namespace Zel.Lua.Native;

/// <summary>
/// The native call shim (NativeShim/call_shim.c, built beside the assemblies): C functions that Lua calls
/// in front of the managed entries and that raise the entries' failures as Lua errors, from C, where no
/// managed frame is on the stack. It replaces the Lua wrappers' frame on every call. Where the library
/// is missing (no C compiler at build time) or the process runs with <c>ZEL_LUA_SHIM=0</c> (read by the
/// library itself, which declines to start), environments keep the Lua wrappers, which behave the same.
/// </summary>
internal static unsafe class LuaCallShim
{
    private const string LibraryName = "zel_lua_shim";

    /// <summary>Slot layout shared with the C side: entry, owner, argument count, result count (-1: as given; -2: failures go back to the Lua caller).</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct Slot
    {
        public IntPtr Entry, Owner;
        public int Arguments, Results;
    }

    /// <summary>True when the library loaded and took the Lua entry points.</summary>
    public static readonly bool Loaded;
    /// <summary>The shim's C functions: a host function (upvalues: handle, slot), __index (handle, methods, getters, resolve,
    /// names met), __newindex (handle, setters, resolve). A slot is named by its address, as a light userdata.</summary>
    public static readonly IntPtr CallFunction, IndexFunction, NewIndexFunction;

    /// <summary>Bytes of an __index's cache of the names it has met, and the function that readies one for an owner.</summary>
    public static readonly int IndexCacheSize;
    private static readonly delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void> InitIndexCache;

    private static readonly Slot* Slots;
    private static readonly int Capacity;
    private static readonly object Gate = new();
    // A plain array, grown by hand: the generic collections over int are not in the framework's
    // precompiled image, and their JIT compilation cost every fresh process milliseconds.
    private static int[] _freeSlots = new int[64];
    private static int _freeCount;
    private static int _nextSlot;

    static LuaCallShim()
    {
        // Beside the application first (one look, where the build puts it), then wherever the runtime would look.
        string file = OperatingSystem.IsWindows() ? LibraryName + ".dll" : OperatingSystem.IsMacOS() ? "lib" + LibraryName + ".dylib" : "lib" + LibraryName + ".so";
        if (!NativeLibrary.TryLoad(Path.Combine(AppContext.BaseDirectory, file), out IntPtr shim) &&
            !NativeLibrary.TryLoad(LibraryName, typeof(LuaCallShim).Assembly, null, out shim))
            return;
        IntPtr lua = LuaNative.Library;
        // In the order of zel_lua_api in call_shim.c.
        string[] names =
        {
            "lua_gettop", "lua_settop", "lua_type", "lua_touserdata", "lua_tointegerx", "lua_pushvalue", "lua_rotate",
            "lua_rawget", "lua_callk", "lua_concat", "lua_error", "luaL_where", "lua_pushstring", "lua_topointer", "lua_rawlen",
        };
        var api = stackalloc IntPtr[names.Length];
        for (int i = 0; i < names.Length; i++)
            if (!NativeLibrary.TryGetExport(lua, names[i], out api[i])) return;
        if (!NativeLibrary.TryGetExport(shim, "zel_shim_init", out IntPtr init) ||
            !NativeLibrary.TryGetExport(shim, "zel_shim_slots", out IntPtr slots) ||
            !NativeLibrary.TryGetExport(shim, "zel_shim_slot_capacity", out IntPtr capacity) ||
            !NativeLibrary.TryGetExport(shim, "zel_shim_slot_size", out IntPtr slotSize) ||
            !NativeLibrary.TryGetExport(shim, "zel_shim_call_function", out IntPtr call) ||
            !NativeLibrary.TryGetExport(shim, "zel_shim_index_function", out IntPtr index) ||
            !NativeLibrary.TryGetExport(shim, "zel_shim_newindex_function", out IntPtr newIndex) ||
            !NativeLibrary.TryGetExport(shim, "zel_shim_index_cache_size", out IntPtr cacheSize) ||
            !NativeLibrary.TryGetExport(shim, "zel_shim_index_cache_init", out IntPtr cacheInit))
            return;
        // A library built from another revision of the C source is not used.
        if (((delegate* unmanaged[Cdecl]<int>)slotSize)() != sizeof(Slot)) return;
        if (((delegate* unmanaged[Cdecl]<IntPtr*, nuint, IntPtr, int>)init)(api, (nuint)(names.Length * sizeof(IntPtr)), Binding.LuaCallable.ErrorMarker) == 0) return;
        Slots = ((delegate* unmanaged[Cdecl]<Slot*>)slots)();
        Capacity = ((delegate* unmanaged[Cdecl]<int>)capacity)();
        CallFunction = ((delegate* unmanaged[Cdecl]<IntPtr>)call)();
        IndexFunction = ((delegate* unmanaged[Cdecl]<IntPtr>)index)();
        NewIndexFunction = ((delegate* unmanaged[Cdecl]<IntPtr>)newIndex)();
        IndexCacheSize = ((delegate* unmanaged[Cdecl]<int>)cacheSize)();
        InitIndexCache = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void>)cacheInit;
        Loaded = Slots != null && Capacity > 0 && IndexCacheSize > 0;
    }

    /// <summary>
    /// Takes a slot for a call target: <paramref name="entry"/> called by closures whose first upvalue is
    /// <paramref name="owner"/>, with exactly <paramref name="arguments"/> arguments and
    /// <paramref name="results"/> results (-1: as given; -2: as given, the error marker too). Answers its number, or -1
    /// when the table is full; Lua names it by its <see cref="Address"/>.
    /// </summary>
    public static int Rent(IntPtr entry, IntPtr owner, int arguments, int results)
    {
        lock (Gate)
        {
            int index;
            if (_freeCount > 0) index = _freeSlots[--_freeCount];
            else
            {
                if (_nextSlot == Capacity) return -1;
                index = _nextSlot++;
            }
            var slot = At(index);
            slot->Owner = owner;
            slot->Arguments = arguments;
            slot->Results = results;
            slot->Entry = entry;
            return index;
        }
    }

    /// <summary>The address that names slot <paramref name="index"/> in the closures and tables the shim reads.</summary>
    public static IntPtr Address(int index) => (IntPtr)At(index);

    /// <summary>Readies the memory of an __index's name cache for closures whose first upvalue is <paramref name="owner"/>.</summary>
    public static void InitCache(IntPtr block, IntPtr owner) => InitIndexCache(block, owner);

    /// <summary>Slots taken and not given back, over every environment of the process.</summary>
    public static int SlotsInUse
    {
        get { lock (Gate) return _nextSlot - _freeCount; }
    }

    /// <summary>Gives slots back once nothing can call them (their Lua state is closed).</summary>
    public static void Release(List<int> slots)
    {
        lock (Gate)
        {
            if (_freeCount + slots.Count > _freeSlots.Length) _freeSlots = Grown(_freeSlots, _freeCount + slots.Count);
            foreach (int index in slots)
            {
                *At(index) = default;
                _freeSlots[_freeCount++] = index;
            }
        }
        slots.Clear();
    }

    private static Slot* At(int index) => Slots + index;

    private static int[] Grown(int[] items, int atLeast)
    {
        var more = new int[Math.Max(atLeast, items.Length * 2)];
        Array.Copy(items, more, items.Length);
        return more;
    }
}
