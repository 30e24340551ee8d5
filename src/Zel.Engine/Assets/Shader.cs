namespace Zel.Engine;

/// <summary>
/// A drawing program known by name. The engine's drawing path treats every shader alike (textured,
/// tinted, alpha-blended), so a shader is its name plus whether this build provides it; materials
/// keep the name of a shader the build lacks, so that it can be looked up again later.
/// </summary>
public sealed class Shader : Asset
{
    public const string SpriteName = "Zel/Sprite";
    public const string UIName = "Zel/UI";
    public const string UnlitName = "Zel/Unlit";

    private static readonly object Gate = new();
    private static readonly Dictionary<string, Shader> Registry = new(StringComparer.Ordinal);

    static Shader()
    {
        Register(SpriteName);
        Register(UIName);
        Register(UnlitName);
    }

    private Shader(string name, bool isSupported)
    {
        Name = name;
        IsSupported = isSupported;
    }

    /// <summary>True when this build provides the shader (it is in the registry).</summary>
    public bool IsSupported { get; }

    /// <summary>The shader the build provides under <paramref name="name"/>, or null.</summary>
    public static Shader? Find(string name)
    {
        lock (Gate) return Registry.TryGetValue(name, out var s) ? s : null;
    }

    /// <summary>Makes a shader available under a name; registering a name twice gives the first shader.</summary>
    public static Shader Register(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (Gate)
        {
            if (!Registry.TryGetValue(name, out var s)) Registry[name] = s = new Shader(name, true);
            return s;
        }
    }

    public static Shader Sprite => Find(SpriteName)!;

    /// <summary>The registered shader of that name, or a stand-in that keeps the name of one the build lacks.</summary>
    internal static Shader FindOrPlaceholder(string name) => Find(name) ?? new Shader(name, false);

}
