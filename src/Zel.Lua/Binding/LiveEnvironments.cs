using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Zel.Lua.Binding;

/// <summary>
/// The environments alive in the process, by a small number each keeps for its life. An object's handle carries its
/// environment's number, so an instance member finds its environment from its self argument, which it reads anyway,
/// rather than from the closure's upvalue: one Lua call fewer on every instance call and property read. A number
/// names a live environment or nothing, never memory: a handle that lies finds no environment, or another one, whose
/// object table then answers an object of the wrong type or none, which the member refuses as a bad self.
/// Held by the environments' own weak handles, as their closures hold them: an environment left undisposed is not kept.
/// </summary>
internal static class LiveEnvironments
{
    private static readonly object Gate = new();
    private static IntPtr[] _all = new IntPtr[8];

    /// <summary>Gives the environment of the weak handle <paramref name="self"/> the lowest free number (from 1; 0 names none).</summary>
    public static int Add(GCHandle self)
    {
        lock (Gate)
        {
            for (int i = 1; i < _all.Length; i++)
            {
                if (_all[i] != IntPtr.Zero) continue;
                _all[i] = GCHandle.ToIntPtr(self);
                return i;
            }
            // A new table, filled before it is published: a thread reading the old one still finds its own environment there.
            var grown = new IntPtr[_all.Length * 2];
            Array.Copy(_all, grown, _all.Length);
            int number = _all.Length;
            grown[number] = GCHandle.ToIntPtr(self);
            _all = grown;
            return number;
        }
    }

    /// <summary>Frees the number, before the handle it holds is freed.</summary>
    public static void Remove(int number)
    {
        lock (Gate) _all[number] = IntPtr.Zero;
    }

    /// <summary>
    /// The environment whose weak handle is <paramref name="handle"/> (a closure's first upvalue), or null: a value
    /// planted there through debug.setupvalue is not dereferenced. Most processes have one environment, the first.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static LuaEnv? OfHandle(IntPtr handle)
    {
        var all = _all;
        for (int i = 1; i < all.Length; i++)
            if (all[i] == handle && handle != IntPtr.Zero) return Unsafe.As<LuaEnv>(GCHandle.FromIntPtr(handle).Target);
        return null;
    }

    /// <summary>The environment with this number, or null.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static LuaEnv? At(int number)
    {
        var all = _all;
        if ((uint)number >= (uint)all.Length || all[number] == IntPtr.Zero) return null;
        return Unsafe.As<LuaEnv>(GCHandle.FromIntPtr(all[number]).Target);
    }
}
