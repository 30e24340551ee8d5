using Zel.Lua;
using Zel.Lua.Modules;

namespace zel.proj;

/// <summary>
/// Makes a throwaway environment over the scripts' surface on the calling thread, so that a worker can
/// load the Lua library and run the binding layer's first-use code while the window opens. The
/// environment the game runs in is still made on the main thread (an environment belongs to the thread
/// that made it); this one only leaves the process warm. It names no class with static state that depends
/// on the screen or the game (GameConfig, Game), whose values must come from the real start. One name it
/// reaches is off the export lists (a UI text): the first such name reads the type names of every exported
/// assembly, once per process, which is then done here rather than in the game's first script.
/// </summary>
internal static class LuaWarmUp
{
    public static void Run()
    {
        using var env = new LuaEnv(LuaSurface.Exports());
        env.RegisterModule(LuaEnv.RapidJsonModuleName, BuiltinModules.RapidJson);
        env.DoString("""
            local json = require 'rapidjson'
            local runner, v = host.zel.proj.Coroutine_Runner, host.System.Numerics.Vector3(1, 2, 3)
            return json.encode({ tostring(runner), v.x + v.y, host.Zel.Engine.Color(1, 1, 1, 1).A, tostring(host.Zel.Engine.UI.Text) })
            """, "warm-up");
    }
}
