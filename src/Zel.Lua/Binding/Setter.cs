namespace Zel.Lua.Binding;

/// <summary>Assigns a property or field from the value at valueIdx (the object at stack index 1).</summary>
public delegate void Setter(LuaEnv env, IntPtr L, int valueIdx);
