namespace Zel.Lua.Binding;

/// <summary>Pushes a property or field value (the object at stack index 1); answers 1.</summary>
public delegate int Getter(LuaEnv env, IntPtr L);
