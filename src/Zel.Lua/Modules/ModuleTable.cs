/*
 * Leaves a Lua table of wrapped managed functions on top of the stack, to which SetValue can then
 * add other values.
 */
using Zel.Lua.Binding;
using static Zel.Lua.Native.LuaNative;

namespace Zel.Lua.Modules;

/// <summary>Builds a module table of managed functions.</summary>
internal static unsafe class ModuleTable
{
    public static void Push(LuaEnv env, IntPtr L, params (string name, Func<IntPtr, int> fn)[] functions)
    {
        checkstack(L, 4);
        createtable(L, 0, functions.Length);
        foreach (var (name, fn) in functions)
        {
            PushString(L, name);
            env.PushFunction(L, new DelegateCallable(env, fn), WrapKind.Many);
            rawset(L, -3);
        }
    }

    /// <summary>
    /// The push callback must leave exactly one value on the stack, because rawset expects the
    /// table at -3.
    /// </summary>
    public static void SetValue(IntPtr L, string name, Action push)
    {
        PushString(L, name);
        push();
        rawset(L, -3);
    }
}
