using System.Collections.Concurrent;
using System.Numerics;
using System.Runtime.CompilerServices;
using static Zel.Lua.Native.LuaNative;

namespace Zel.Lua.Binding;

/// <summary>Process-wide small ids for types, used to tag value-type userdata and index per-environment tables.</summary>
internal static class TypeIds
{
    private static readonly ConcurrentDictionary<Type, int> Ids = new();
    private static int _next;
    public static int Of(Type t) => Ids.GetOrAdd(t, _ => Interlocked.Increment(ref _next));
}

/// <summary>Non-generic face of <see cref="StructOps{T}"/> for the reflective paths.</summary>
internal interface IStructOps
{
    void PushBoxed(LuaEnv env, IntPtr L, object value);
    object? TryReadBoxed(IntPtr L, int idx);
    void WriteBoxed(IntPtr L, int idx, object value);
    bool HoldsReferences { get; }
}

internal static class StructOps
{
    private static readonly ConcurrentDictionary<Type, IStructOps?> Cache = new();

    /// <summary>Value types without references are copied into Lua as userdata holding their bytes.</summary>
    public static bool IsCopied(Type t) => For(t) != null;

    public static IStructOps? For(Type t) => Cache.GetOrAdd(t, static t =>
    {
        if (!t.IsValueType || t.IsPrimitive || t.IsEnum || t.IsGenericTypeDefinition || t == typeof(decimal) ||
            Nullable.GetUnderlyingType(t) != null || t.IsByRefLike) return null;
        IStructOps ops;
        try { ops = (IStructOps)Activator.CreateInstance(typeof(StructOps<>).MakeGenericType(t))!; }
        // Natively compiled, only the value types of the native code roots (NativeCodeRoots) have this
        // code; any other travels as an object handle.
        catch (NotSupportedException) { return null; }
        return ops.HoldsReferences ? null : ops;
    });

    public static bool IsNumericsVector(Type t) =>
        t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(Quaternion);
}

/// <summary>
/// Value-type userdata: a 16-byte header (magic, type id) followed by the struct's bytes, so that
/// reading and pushing are a copy and the Lua collector frees them without any host bookkeeping.
/// </summary>
internal sealed unsafe class StructOps<T> : IStructOps where T : struct
{
    public static readonly int TypeId = TypeIds.Of(typeof(T));
    private const int Header = 16;

    public static void Push(LuaEnv env, IntPtr L, T value)
    {
        byte* p = (byte*)newuserdatauv(L, (nuint)(Header + Unsafe.SizeOf<T>()), 0);
        *(ulong*)p = ObjectTable.StructMagic;
        *(int*)(p + 8) = TypeId;
        Unsafe.WriteUnaligned(p + Header, value);
        env.Bindings.PushStructMetatable(L, TypeId, typeof(T));
        setmetatable(L, -2);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static byte* Pointer(IntPtr L, int idx)
    {
        if (type(L, idx) != TUSERDATA) return null;
        byte* p = (byte*)touserdata(L, idx);
        return *(ulong*)p == ObjectTable.StructMagic && *(int*)(p + 8) == TypeId ? p + Header : null;
    }

    public static bool TryRead(IntPtr L, int idx, out T value)
    {
        byte* p = Pointer(L, idx);
        if (p != null) { value = Unsafe.ReadUnaligned<T>(p); return true; }
        if (type(L, idx) == TTABLE && StructOps.IsNumericsVector(typeof(T))) return TryReadVectorTable(L, idx, out value);
        value = default;
        return false;
    }

    public static T Read(LuaEnv env, IntPtr L, int idx, ArgSlot slot)
    {
        if (TryRead(L, idx, out T v)) return v;
        throw slot.Error(env, L, idx);
    }

    public static void Write(IntPtr L, int idx, T value)
    {
        byte* p = Pointer(L, idx);
        if (p != null) Unsafe.WriteUnaligned(p, value);
    }

    // A plain table {x=..., y=...} stands for a System.Numerics vector where one is expected.
    private static bool TryReadVectorTable(IntPtr L, int idx, out T value)
    {
        int n = typeof(T) == typeof(Vector2) ? 2 : typeof(T) == typeof(Vector3) ? 3 : 4;
        float* f = stackalloc float[4];
        for (int i = 0; i < n; i++)
        {
            PushString(L, i switch { 0 => "x", 1 => "y", 2 => "z", _ => "w" });
            rawget(L, idx < 0 ? idx - 1 : idx);
            int ok;
            f[i] = (float)tonumberx(L, -1, &ok);
            settop(L, -2);
            if (ok == 0) { value = default; return false; }
        }
        value = Unsafe.ReadUnaligned<T>(f);
        return true;
    }

    public void PushBoxed(LuaEnv env, IntPtr L, object value) => Push(env, L, (T)value);

    public object? TryReadBoxed(IntPtr L, int idx) => TryRead(L, idx, out T v) ? v : null;

    public void WriteBoxed(IntPtr L, int idx, object value) => Write(L, idx, (T)value);

    public bool HoldsReferences => RuntimeHelpers.IsReferenceOrContainsReferences<T>();
}
