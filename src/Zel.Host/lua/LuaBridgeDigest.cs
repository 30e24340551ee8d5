using Zel.Scripts;

namespace zel.proj;

/// <summary>The text digest the host names things by: 32 lower-case hexadecimal digits of the MD5 of
/// the text's UTF-8 bytes (script asset names, avatar file names).</summary>
internal static class LuaBridgeDigest
{
    public static string md5(string str) => ScriptCipher.Md5Hex(str);
}
