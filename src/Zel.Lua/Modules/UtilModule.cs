using Zel.Lua.Binding;
using static Zel.Lua.Native.LuaNative;

namespace Zel.Lua.Modules;

/// <summary>
/// "zel.util": typeof(class) → the host Type; isnull(v) → true for nil and for released or destroyed
/// host objects; istype(v, class) → whether v is a host object of that class; classof(v) → the class
/// table of v's host type.
/// </summary>
internal sealed unsafe class UtilModule
{
    private readonly LuaEnv _env;

    private UtilModule(LuaEnv env) => _env = env;

    public static int Open(LuaEnv env, IntPtr L)
    {
        var m = new UtilModule(env);
        ModuleTable.Push(env, L,
            ("typeof", m.TypeOf),
            ("isnull", m.IsNull),
            ("istype", m.IsType),
            ("classof", m.ClassOf));
        return 1;
    }

    private int TypeOf(IntPtr L)
    {
        var t = _env.Bindings.ClassOf(L, 1) ?? throw new ScriptError($"bad argument #1 to 'typeof' (class table expected, got {LuaMarshal.Describe(_env, L, 1)})");
        _env.Objects.Push(L, t);
        return 1;
    }

    private int IsNull(IntPtr L)
    {
        int ty = type(L, 1);
        bool isNull = ty is TNIL or TNONE;
        if (ty == TUSERDATA)
        {
            object? o = _env.Objects.Get(L, 1, out bool isHandle);
            isNull = isHandle && (o == null || _env.IsDead(o));
        }
        pushboolean(L, isNull ? 1 : 0);
        return 1;
    }

    private int IsType(IntPtr L)
    {
        var t = _env.Bindings.ClassOf(L, 2) ?? throw new ScriptError($"bad argument #2 to 'istype' (class table expected, got {LuaMarshal.Describe(_env, L, 2)})");
        object? o = LuaMarshal.ReadNatural(_env, L, 1, null);
        pushboolean(L, o != null && t.IsInstanceOfType(o) ? 1 : 0);
        return 1;
    }

    private int ClassOf(IntPtr L)
    {
        object? o = LuaMarshal.ReadNatural(_env, L, 1, null);
        if (o == null) { pushnil(L); return 1; }
        _env.Bindings.PushClassTable(L, o.GetType());
        return 1;
    }
}
