namespace Zel.Lua.Generator;

/// <summary>Which of the binding layer's typed pushers gives a value of a type to Lua.</summary>
internal enum PushKind { Bool, Int32, Int64, Double, Single, String, WidenedInteger, PlainClass, CopiedStruct, Any }
