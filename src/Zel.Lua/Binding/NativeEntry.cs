using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Zel.Lua.Native.LuaNative;

namespace Zel.Lua.Binding;

/// <summary>
/// What the generated unmanaged-callers-only entries share. Lua calls such an entry straight, with the
/// environment as its one upvalue: no callable to look up, no virtual call and no delegate between Lua
/// and the member. Like the shared entry it never lets an exception or a Lua error cross it: failures
/// come back as the error marker and the error value.
/// </summary>
public static unsafe class NativeEntry
{
    /// <summary>The environment of the running entry (its upvalue: the environment's own handle, checked to be one).</summary>
    public static LuaEnv Env(IntPtr L) =>
        LiveEnvironments.OfHandle(touserdata(L, UpvalueIndex(1))) ??
        throw new InvalidOperationException("the Lua environment of this call is gone, or its host function closure has a forged upvalue");

    /// <summary>
    /// The Lua argument count of a member with one signature behind a fixed-arity wrapper: trailing nils
    /// past the required parameters are the wrapper's padding; more than <paramref name="max"/> is an error.
    /// </summary>
    public static int ArgumentCount(IntPtr L, int leading, int min, int max, string display)
    {
        int top = gettop(L);
        // Through the native call shim the arguments come as the script passed them: missing ones become
        // nil, as a wrapper passes them, so that a missing argument reads and is named the same either way.
        if (top < leading + min) settop(L, top = leading + min);
        while (top > leading + min && type(L, top) == TNIL) top--;
        int n = top - leading;
        if (n > max)
            throw new ScriptError($"wrong number of arguments to '{display}' ({(min == max ? min.ToString() : $"{min} to {max}")} expected, got {n})");
        return n;
    }

    /// <summary>
    /// <see cref="ArgumentCount"/> for a member without optional parameters. The wrapper passes one value
    /// more than the member takes, nil unless the script passed too many; the native call shim passes what
    /// the script passed, most often exactly the parameters.
    /// </summary>
    public static int ExactCount(IntPtr L, int leading, int count, string display)
    {
        int top = gettop(L);
        if (top == leading + count || top > leading + count && type(L, leading + count + 1) == TNIL) return count;
        return ArgumentCount(L, leading, count, count, display); // pads missing arguments, refuses extra ones
    }

    /// <summary>Answers the error marker and the value that stands for <paramref name="e"/>.</summary>
    public static int Fail(IntPtr L, Exception e)
    {
        LuaEnv? env = null;
        try { env = Env(L); }
        catch (InvalidOperationException) { } // reported as text below
        return LuaCallable.Fail(env, L, e);
    }
}
