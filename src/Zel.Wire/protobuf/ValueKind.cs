namespace Zel.Wire;

/// <summary>What a type name reads and writes: one of the simple types, a string, or a nested message.</summary>
internal enum ValueKind : byte { UInt32, SInt32, Float, Double, String, UInt64, SInt64, Message }
