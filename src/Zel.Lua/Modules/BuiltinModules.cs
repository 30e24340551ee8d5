namespace Zel.Lua.Modules;

/// <summary>Native openers of the binding layer's modules that the host registers by name.</summary>
public static class BuiltinModules
{
    /// <summary>Opens the "rapidjson" module: register it with <c>env.RegisterModule(LuaEnv.RapidJsonModuleName, BuiltinModules.RapidJson)</c>.</summary>
    public static readonly KeraLua.LuaFunction RapidJson = RapidJsonModule.Open;
}
