namespace Zel.Wire;

/// <summary>Type names of the schema codec and their wire types.</summary>
public static class Util
{
    private static readonly string[] SimpleTypes = ["uInt32", "sInt32", "int32", "uInt64", "sInt64", "float", "double"];

    public static bool isSimpleType(string type) => Array.IndexOf(SimpleTypes, type) >= 0;

    /// <summary>Wire type of a type name; every name not listed (message types, 64-bit names) is 2.</summary>
    public static int containType(string type) => type switch
    {
        "uInt32" or "sInt32" or "int32" => 0,
        "double" => 1,
        "float" => 5,
        _ => 2,
    };

    /// <summary>The reading of a type name: the simple types and "string" by name, every other name a message type.</summary>
    internal static ValueKind KindOf(string type) => type switch
    {
        "uInt32" => ValueKind.UInt32,
        "int32" or "sInt32" => ValueKind.SInt32,
        "float" => ValueKind.Float,
        "double" => ValueKind.Double,
        "string" => ValueKind.String,
        "uInt64" => ValueKind.UInt64,
        "sInt64" => ValueKind.SInt64,
        _ => ValueKind.Message,
    };

    /// <summary><see cref="containType"/> of a type name already read.</summary>
    internal static int WireTypeOf(ValueKind kind) => kind switch
    {
        ValueKind.UInt32 or ValueKind.SInt32 => 0,
        ValueKind.Double => 1,
        ValueKind.Float => 5,
        _ => 2,
    };

    /// <summary><see cref="isSimpleType"/> of a type name already read.</summary>
    internal static bool IsSimple(ValueKind kind) => kind is not (ValueKind.String or ValueKind.Message);

    /// <summary>Reverses a byte array in place.</summary>
    public static void Reverse(byte[] bytes) => Array.Reverse(bytes);
}
