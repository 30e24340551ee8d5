namespace zel.proj;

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

    /// <summary>Reverses a byte array in place.</summary>
    public static void Reverse(byte[] bytes) => Array.Reverse(bytes);
}
