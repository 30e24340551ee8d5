using System.Reflection;

namespace zel.proj;

/// <summary>
/// How the script bundle stores its texts: under digest names and enciphered with a key that starts with
/// <see cref="Key"/> (16 printable characters), or plainly. The build's settings (MSBuild properties
/// <c>ZelEncryptScripts</c> and <c>ZelScriptKey</c>) are the default; a game built with its own key brings it. The key
/// is a secret: it is never logged, and <see cref="ToString"/> leaves it out.
/// </summary>
internal sealed class ScriptBundleSettings
{
    public ScriptBundleSettings(bool encrypted, string key)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        Encrypted = encrypted;
        Key = key;
    }

    public bool Encrypted { get; }

    public string Key { get; }

    /// <summary>An enciphered bundle made with <paramref name="key"/>.</summary>
    public static ScriptBundleSettings Enciphered(string key) => new(true, key);

    /// <summary>The settings compiled into this assembly.</summary>
    public static ScriptBundleSettings FromBuild()
    {
        string? encrypt = null, key = null;
        foreach (var a in typeof(ScriptBundleSettings).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
        {
            if (a.Key == "ZelEncryptScripts") encrypt = a.Value;
            else if (a.Key == "ZelScriptKey") key = a.Value;
        }
        if (string.IsNullOrEmpty(key)) throw new InvalidOperationException("The build setting ZelScriptKey is empty; the script bundle cannot be deciphered");
        return new ScriptBundleSettings(string.Equals(encrypt, "true", StringComparison.OrdinalIgnoreCase), key);
    }

    public override string ToString() => Encrypted ? "enciphered (key not shown)" : "plain";
}
