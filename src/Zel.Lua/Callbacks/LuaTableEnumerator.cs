using System.Collections;
using Zel.Lua.Binding;
using static Zel.Lua.Native.LuaNative;

namespace Zel.Lua.Callbacks;

/// <summary>
/// A Lua table standing where the host expects an <see cref="IEnumerator"/>: MoveNext is the
/// table's MoveNext(self), Current its Current field (or Current(self) when that is a function),
/// Reset its optional Reset(self).
/// </summary>
internal sealed unsafe class LuaTableEnumerator : LuaRef, IEnumerator
{
    public LuaTableEnumerator(LuaEnv env, int reference) : base(env, reference) { }

    /// <summary>Whether the table at idx provides MoveNext (looked up in protected mode).</summary>
    public static bool IsEnumeratorTable(LuaEnv env, IntPtr L, int idx) => env.TryHelper(L, idx, LuaEnv.Helper.IsEnum);

    public bool MoveNext() => CallBool(LuaEnv.Helper.EnumMove);

    public object? Current
    {
        get
        {
            IntPtr L = Env.MainStateForCall();
            int top = gettop(L);
            PushValue(L);
            Env.CallHelper(L, top + 1, LuaEnv.Helper.EnumCurrent);
            try { return LuaMarshal.ReadNatural(Env, L, -1, null); }
            finally { Env.EndCall(L, top); }
        }
    }

    public void Reset()
    {
        if (!CallBool(LuaEnv.Helper.EnumReset)) throw new NotSupportedException("this Lua enumerator table has no Reset function");
    }

    private bool CallBool(LuaEnv.Helper helper)
    {
        IntPtr L = Env.MainStateForCall();
        int top = gettop(L);
        PushValue(L);
        Env.CallHelper(L, top + 1, helper);
        bool r = toboolean(L, -1) != 0;
        Env.EndCall(L, top);
        return r;
    }
}
