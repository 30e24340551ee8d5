namespace Zel.Lua.Binding;

/// <summary>Calls a method or constructor with its Lua arguments at argBase..argBase+nargs-1 (self just below); answers the result count.</summary>
public delegate int Invoker(LuaEnv env, IntPtr L, int argBase, int nargs);
