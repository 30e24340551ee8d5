/// <summary>One field, property or element of a host object as <see cref="LuaDebugTool"/> describes it to a
/// debugger written in Lua: its name, its type's name, its value as text, and whether the value is of a
/// simple type (a number, text, truth value or enumeration) rather than an object to look into.</summary>
public sealed class LuaValueInfo
{
    public string name = "";
    public string valueType = "";
    public string valueStr = "";
    public bool isValue;
}
