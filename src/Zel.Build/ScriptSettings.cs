using Zel.Engine;

namespace Zel.Build;

/// <summary>Whether the script bundle is enciphered, and where its key comes from.</summary>
public sealed record ScriptSettings
{
    public const string DefaultKeyVariable = "ZEL_SCRIPT_KEY";
    public const int KeyLength = 16;

    public bool Encipher { get; init; }

    /// <summary>The key's value from game.json; the environment variable, when set, wins.</summary>
    public string? PrivateKey { get; init; }

    /// <summary>The environment variable that holds the key.</summary>
    public string PrivateKeyVariable { get; init; } = DefaultKeyVariable;

    internal static ScriptSettings Read(FieldReader build)
    {
        build.RejectUnknown(["encipherScripts", "privateKey", "privateKeyVariable"]);
        var s = new ScriptSettings
        {
            Encipher = build.OptionalBool("encipherScripts") ?? false,
            PrivateKey = build.OptionalText("privateKey"),
            PrivateKeyVariable = build.OptionalText("privateKeyVariable") ?? DefaultKeyVariable,
        };
        if (s.PrivateKey is { } key) CheckKey(key, $"{build.Source}: field \"build.privateKey\"");
        if (s.PrivateKeyVariable.Length == 0) throw build.Wrong("privateKeyVariable", "must name an environment variable");
        return s;
    }

    /// <summary>The key to encipher or decipher with: the environment variable if set, else the game.json value.</summary>
    public string ResolveKey(string source)
    {
        var fromEnv = Environment.GetEnvironmentVariable(PrivateKeyVariable);
        if (!string.IsNullOrEmpty(fromEnv))
        {
            CheckKey(fromEnv, $"environment variable {PrivateKeyVariable}");
            return fromEnv;
        }
        return PrivateKey ?? throw new BuildException(
            $"{source}: \"build.encipherScripts\" is on but no key is set: set the environment variable {PrivateKeyVariable} or \"build.privateKey\" ({KeyLength} characters)");
    }

    // ASCII keeps every enciphered code unit a valid character, so the text survives its UTF-8 storage.
    private static void CheckKey(string key, string where)
    {
        if (key.Length != KeyLength || key.Any(c => c < 0x20 || c > 0x7E))
            throw new BuildException($"{where} must be {KeyLength} printable ASCII characters (it has {key.Length} characters)");
    }
}
