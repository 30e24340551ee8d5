using System.Numerics;
using Zel.Lua.Modules;
using Zel.Lua.Tests.Fixtures;

[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]

namespace Zel.Lua.Tests;

/// <summary>Environments over the fixture classes, compiled (marked) or reached by reflection.</summary>
internal static class TestEnv
{
    public static LuaEnv Create(bool fast)
    {
        var exports = new LuaExports().AddAssembly(typeof(Calc).Assembly).AddAssembly(typeof(Vector3).Assembly);
        if (fast)
            exports.Mark(typeof(Calc), typeof(Thing), typeof(Key), typeof(Geometry), typeof(Events), typeof(SceneObject), typeof(Transform), typeof(Shelf))
                .DirectUse(typeof(Vector2), typeof(Vector3), typeof(Quaternion), typeof(Money))
                .Callbacks(typeof(DelegateUtil).GetNestedTypes());
        var env = new LuaEnv(exports);
        env.RegisterModule(LuaEnv.RapidJsonModuleName, BuiltinModules.RapidJson);
        env.DoString("F = host.Zel.Lua.Tests.Fixtures; V3 = host.System.Numerics.Vector3; V2 = host.System.Numerics.Vector2");
        return env;
    }

    public static object? Eval(this LuaEnv env, string expression) => env.DoString("return " + expression)[0];
}
