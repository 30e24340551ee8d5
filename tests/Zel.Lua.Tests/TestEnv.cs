using System.Numerics;
using Zel.Lua.Modules;
using Zel.Lua.Tests.Fixtures;

[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]

namespace Zel.Lua.Tests;

/// <summary>Environments over the fixture classes, through their generated bindings (marked) or reached by reflection.</summary>
internal static class TestEnv
{
    [GeneratedBindings]
    private static readonly Type[] Marked =
    {
        typeof(Calc), typeof(Thing), typeof(Key), typeof(Geometry), typeof(Events), typeof(SceneObject), typeof(Transform), typeof(Shelf),
    };

    [GeneratedBindings]
    private static readonly Type[] DirectUse = { typeof(Vector2), typeof(Vector3), typeof(Quaternion), typeof(Money) };

    /// <summary><paramref name="shim"/> false: the Lua wrappers in front of the host functions, as where the native call shim is missing.</summary>
    public static LuaEnv Create(bool fast, bool shim = true)
    {
        var exports = new LuaExports().AddAssembly(typeof(Calc).Assembly).AddAssembly(typeof(Vector3).Assembly);
        if (fast)
            exports.Mark(Marked).DirectUse(DirectUse).Callbacks(typeof(DelegateUtil).GetNestedTypes());
        var env = new LuaEnv(exports, shim);
        env.RegisterModule(LuaEnv.RapidJsonModuleName, BuiltinModules.RapidJson);
        env.DoString("F = host.Zel.Lua.Tests.Fixtures; V3 = host.System.Numerics.Vector3; V2 = host.System.Numerics.Vector2");
        return env;
    }

    /// <summary>
    /// Only the first result is kept, so use DoString to check several values.
    /// </summary>
    public static object? Eval(this LuaEnv env, string expression) => env.DoString("return " + expression)[0];
}
