using System.Runtime.InteropServices;

namespace Zel.Lua.Native;

/// <summary>
/// The native call shim (NativeShim/call_shim.c, built beside the assemblies): C functions that Lua calls
/// in front of the managed entries and that raise the entries' failures as Lua errors, from C, where no
/// managed frame is on the stack. It replaces the Lua wrappers' frame on every call. Where the library
/// is missing (no C compiler at build time) or <c>ZEL_LUA_SHIM=0</c> is set, environments keep the Lua
/// wrappers, which behave the same.
/// </summary>
internal static unsafe class LuaCallShim
{
    /// <summary>Set to 0 to make new environments use the Lua wrappers instead of the shim.</summary>
    public const string SwitchVariable = "ZEL_LUA_SHIM";
    private const string LibraryName = "zel_lua_shim";

    /// <summary>Slot layout shared with the C side: entry, owner, argument count, result count (negative: as given).</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct Slot
    {
        public IntPtr Entry, Owner;
        public int Arguments, Results;
    }

    /// <summary>True when the library loaded and took the Lua entry points.</summary>
    public static readonly bool Loaded;
    /// <summary>The shim's C functions: a host function (upvalues: handle, slot), __index (handle, methods, getters, resolve), __newindex (handle, setters, resolve).</summary>
    public static readonly IntPtr CallFunction, IndexFunction, NewIndexFunction;

    private static readonly delegate* unmanaged[Cdecl]<int, Slot*, int> AddChunk;
    private static readonly int ChunkSize;
    private static readonly object Gate = new();
    private static readonly List<IntPtr> Chunks = new();
    private static readonly Stack<int> FreeSlots = new();
    private static int _nextSlot;

    static LuaCallShim()
    {
        if (!NativeLibrary.TryLoad(LibraryName, typeof(LuaCallShim).Assembly, null, out IntPtr shim)) return;
        IntPtr lua = NativeLibrary.Load("lua54", typeof(KeraLua.Lua).Assembly, null);
        // In the order of zel_lua_api in call_shim.c.
        string[] names =
        {
            "lua_gettop", "lua_settop", "lua_type", "lua_touserdata", "lua_tointegerx", "lua_pushvalue", "lua_rotate",
            "lua_rawget", "lua_callk", "lua_concat", "lua_error", "luaL_where", "lua_pushstring",
        };
        var api = stackalloc IntPtr[names.Length];
        for (int i = 0; i < names.Length; i++)
            if (!NativeLibrary.TryGetExport(lua, names[i], out api[i])) return;
        if (!NativeLibrary.TryGetExport(shim, "zel_shim_init", out IntPtr init) ||
            !NativeLibrary.TryGetExport(shim, "zel_shim_add_chunk", out IntPtr addChunk) ||
            !NativeLibrary.TryGetExport(shim, "zel_shim_chunk_size", out IntPtr chunkSize) ||
            !NativeLibrary.TryGetExport(shim, "zel_shim_slot_size", out IntPtr slotSize) ||
            !NativeLibrary.TryGetExport(shim, "zel_shim_call_function", out IntPtr call) ||
            !NativeLibrary.TryGetExport(shim, "zel_shim_index_function", out IntPtr index) ||
            !NativeLibrary.TryGetExport(shim, "zel_shim_newindex_function", out IntPtr newIndex))
            return;
        // A library built from another revision of the C source is not used.
        if (((delegate* unmanaged[Cdecl]<int>)slotSize)() != sizeof(Slot)) return;
        if (((delegate* unmanaged[Cdecl]<IntPtr*, nuint, IntPtr, int>)init)(api, (nuint)(names.Length * sizeof(IntPtr)), Binding.LuaCallable.ErrorMarker) == 0) return;
        ChunkSize = ((delegate* unmanaged[Cdecl]<int>)chunkSize)();
        AddChunk = (delegate* unmanaged[Cdecl]<int, Slot*, int>)addChunk;
        CallFunction = ((delegate* unmanaged[Cdecl]<IntPtr>)call)();
        IndexFunction = ((delegate* unmanaged[Cdecl]<IntPtr>)index)();
        NewIndexFunction = ((delegate* unmanaged[Cdecl]<IntPtr>)newIndex)();
        Loaded = ChunkSize > 0;
    }

    /// <summary>Whether a new environment should use the shim: it loaded, and the switch does not turn it off.</summary>
    public static bool Wanted => Loaded && Environment.GetEnvironmentVariable(SwitchVariable) != "0";

    /// <summary>
    /// Takes a slot for a call target: <paramref name="entry"/> called by closures whose first upvalue is
    /// <paramref name="owner"/>, with exactly <paramref name="arguments"/> arguments and
    /// <paramref name="results"/> results (negative: as given). Answers its number, or -1 when the table is full.
    /// </summary>
    public static int Rent(IntPtr entry, IntPtr owner, int arguments, int results)
    {
        lock (Gate)
        {
            if (!FreeSlots.TryPop(out int index))
            {
                index = _nextSlot;
                if (index / ChunkSize == Chunks.Count && !GrowLocked()) return -1;
                _nextSlot++;
            }
            var slot = At(index);
            slot->Owner = owner;
            slot->Arguments = arguments;
            slot->Results = results;
            slot->Entry = entry;
            return index;
        }
    }

    /// <summary>Gives slots back once nothing can call them (their Lua state is closed).</summary>
    public static void Release(List<int> slots)
    {
        lock (Gate)
        {
            foreach (int index in slots)
            {
                *At(index) = default;
                FreeSlots.Push(index);
            }
        }
        slots.Clear();
    }

    private static Slot* At(int index) => (Slot*)Chunks[index / ChunkSize] + index % ChunkSize;

    private static bool GrowLocked()
    {
        var chunk = (Slot*)NativeMemory.AllocZeroed((nuint)ChunkSize, (nuint)sizeof(Slot));
        if (AddChunk(Chunks.Count, chunk) == 0)
        {
            NativeMemory.Free(chunk);
            return false;
        }
        Chunks.Add((IntPtr)chunk);
        return true;
    }
}
