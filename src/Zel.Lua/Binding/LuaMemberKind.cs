namespace Zel.Lua.Binding;

/// <summary>How a member is reached: called, read and written, copied in once, or named as a type.</summary>
public enum LuaMemberKind { Method, Field, Property, Constant, NestedType }
