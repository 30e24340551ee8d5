using Zel.Lua.Binding;
using static Zel.Lua.Native.LuaNative;

namespace Zel.Lua.Modules;

/// <summary>
/// "zel.util": typeof(class) → the host Type; isnull(v) → true for nil and for released or destroyed
/// host objects; istype(v, class) → whether v is a host object of that class; classof(v) → the class
/// table of v's host type.
/// </summary>
internal static unsafe class UtilModule
{
    public static int Open(LuaEnv env, IntPtr L)
    {
        ModuleTable.Push(env, L,
            ("typeof", l =>
            {
                var t = env.Bindings.ClassOf(l, 1) ?? throw new ScriptError($"bad argument #1 to 'typeof' (class table expected, got {LuaMarshal.Describe(env, l, 1)})");
                env.Objects.Push(l, t);
                return 1;
            }),
            ("isnull", l =>
            {
                int ty = type(l, 1);
                bool isNull = ty is TNIL or TNONE;
                if (ty == TUSERDATA)
                {
                    object? o = env.Objects.Get(l, 1, out bool isHandle);
                    isNull = isHandle && (o == null || env.IsDead(o));
                }
                pushboolean(l, isNull ? 1 : 0);
                return 1;
            }),
            ("istype", l =>
            {
                var t = env.Bindings.ClassOf(l, 2) ?? throw new ScriptError($"bad argument #2 to 'istype' (class table expected, got {LuaMarshal.Describe(env, l, 2)})");
                object? o = LuaMarshal.ReadNatural(env, l, 1, null);
                pushboolean(l, o != null && t.IsInstanceOfType(o) ? 1 : 0);
                return 1;
            }),
            ("classof", l =>
            {
                object? o = LuaMarshal.ReadNatural(env, l, 1, null);
                if (o == null) { pushnil(l); return 1; }
                env.Bindings.PushClassTable(l, o.GetType());
                return 1;
            }));
        return 1;
    }
}
