using System.Runtime.CompilerServices;
using static Zel.Lua.Native.LuaNative;

namespace Zel.Lua.Binding;

/// <summary>
/// Host objects held by Lua. Each live object has exactly one userdata handle (kept in a weak-valued
/// Lua table by id), so the same object compares equal to itself in Lua; the handle's __gc drops the
/// host reference.
/// </summary>
internal sealed unsafe class ObjectTable
{
    public const ulong HandleMagic = 0x5A454C4F424A3031; // marks our object handles
    public const ulong StructMagic = 0x5A454C5354525531; // marks copied value types

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    public struct Handle { public ulong Magic; public int Id; public int Env; }

    private readonly LuaEnv _env;
    private object?[] _objects = new object?[256];
    private readonly List<int> _free = new();
    private int _next = 1;
    private readonly Dictionary<object, int> _ids = new(ReferenceEqualityComparer.Instance);
    private readonly int _cacheRef;

    public ObjectTable(LuaEnv env, IntPtr L)
    {
        _env = env;
        createtable(L, 0, 0);
        createtable(L, 0, 1);
        PushString(L, "__mode");
        PushString(L, "v");
        rawset(L, -3);
        setmetatable(L, -2);
        _cacheRef = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    public int Count => _ids.Count;

    /// <summary>Pushes the handle of obj (nil for null or a destroyed object).</summary>
    public void Push(IntPtr L, object? obj)
    {
        if (obj == null || _env.IsDead(obj)) { pushnil(L); return; }
        rawgeti(L, LUA_REGISTRYINDEX, _cacheRef);
        if (_ids.TryGetValue(obj, out int id))
        {
            if (rawgeti(L, -1, id) == TUSERDATA) { copy(L, -1, -2); settop(L, -2); return; }
            settop(L, -2);
        }
        if (_free.Count > 0) { id = _free[^1]; _free.RemoveAt(_free.Count - 1); }
        else id = _next++;
        if (id >= _objects.Length) Array.Resize(ref _objects, _objects.Length * 2);
        _objects[id] = obj;
        _ids[obj] = id;
        var h = (Handle*)newuserdatauv(L, (nuint)sizeof(Handle), 0);
        h->Magic = HandleMagic; h->Id = id; h->Env = _env.Number;
        _env.Bindings.PushMetatable(L, obj.GetType());
        setmetatable(L, -2);
        pushvalue(L, -1);
        rawseti(L, -3, id);
        copy(L, -1, -2);
        settop(L, -2);
    }

    /// <summary>The object behind the handle at idx; null when the value is not one of our handles.</summary>
    public object? Get(IntPtr L, int idx, out bool isHandle)
    {
        if (type(L, idx) != TUSERDATA) { isHandle = false; return null; }
        var h = (Handle*)touserdata(L, idx);
        if (h->Magic != HandleMagic || h->Id <= 0) { isHandle = false; return null; }
        isHandle = true;
        return _objects[h->Id];
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public object? Get(IntPtr L, int idx)
    {
        if (type(L, idx) != TUSERDATA) return null;
        var h = (Handle*)touserdata(L, idx);
        if (h->Magic != HandleMagic || h->Id <= 0) return null;
        return _objects[h->Id];
    }

    /// <summary>
    /// The object behind the handle at idx, found without the caller's environment: the handle names its own, which is
    /// put in <paramref name="env"/> when that is null. Null when the value is not one of the handles.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static object? Get(ref LuaEnv? env, IntPtr L, int idx)
    {
        if (type(L, idx) != TUSERDATA) return null;
        var h = (Handle*)touserdata(L, idx);
        if (h->Magic != HandleMagic || h->Id <= 0) return null;
        env ??= LiveEnvironments.At(h->Env);
        if (env == null) return null;
        var objects = env.Objects._objects;
        return (uint)h->Id < (uint)objects.Length ? objects[h->Id] : null;
    }

    /// <summary>__gc of a handle.</summary>
    public void Release(IntPtr L, int idx)
    {
        var h = (Handle*)touserdata(L, idx);
        if (h == null || h->Magic != HandleMagic || h->Id <= 0) return;
        int id = h->Id;
        h->Id = -1;
        var obj = _objects[id];
        _objects[id] = null;
        _free.Add(id);
        if (obj != null && _ids.TryGetValue(obj, out int cur) && cur == id) _ids.Remove(obj);
    }

    /// <summary>Live handles counted by type name.</summary>
    public SortedDictionary<string, int> CountByType()
    {
        var counts = new SortedDictionary<string, int>(StringComparer.Ordinal);
        foreach (var o in _ids.Keys)
        {
            string n = o.GetType().FullName ?? o.GetType().Name;
            counts[n] = counts.TryGetValue(n, out int c) ? c + 1 : 1;
        }
        return counts;
    }
}
