namespace Zel.Lua.Generator;

/// <summary>Which of the binding layer's typed readers takes a Lua value as a type.</summary>
internal enum ReadKind { Bool, Int32, Int64, Double, Single, String, CopiedStruct, PlainClass, Other }
