using System.Security.Cryptography;
using System.Text;

namespace Zel.Scripts;

/// <summary>
/// The names and the cipher of the script bundle, shared by the builder (which enciphers) and the
/// host's script loader (which deciphers with the same call).
/// </summary>
public static class ScriptCipher
{
    /// <summary>The file name of the script bundle in the streaming and persistent directories.</summary>
    public const string BundleFileName = "script.data";

    /// <summary>
    /// Symmetric: the same call enciphers and deciphers. Each 16-bit unit is exclusive-ored with the key's
    /// unit at the same position (the key repeats); a unit equal to its key unit stays as it is, so no
    /// unit ever becomes zero. A text holding zero units does not come back whole.
    /// </summary>
    public static string Encrypt(string key, string text)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        ArgumentNullException.ThrowIfNull(text);
        return string.Create(text.Length, (key, text), static (dest, state) =>
        {
            var (k, s) = state;
            for (int i = 0; i < s.Length; i++)
            {
                char kc = k[i % k.Length], c = s[i];
                dest[i] = c == kc ? c : (char)(c ^ kc);
            }
        });
    }

    /// <summary>The asset name a module is looked up by: the part after the last "." of the module name, then after its last "/".</summary>
    public static string ShortName(string moduleName)
    {
        var s = moduleName[(moduleName.LastIndexOf('.') + 1)..];
        return s[(s.LastIndexOf('/') + 1)..];
    }

    /// <summary>32 lower-case hex digits of the MD5 digest of the text's UTF-8 bytes.</summary>
    public static string Md5Hex(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    /// <summary>The key for one module: the private key followed by the module name as required, lower-cased, spaces removed.</summary>
    public static string ModuleKey(string privateKey, string moduleName) =>
        privateKey + moduleName.ToLowerInvariant().Replace(" ", "", StringComparison.Ordinal);
}
