using System.Text.Json;
using System.Text.Json.Nodes;

namespace Zel.Engine;

/// <summary>
/// A drawing program known by name. The built-in shaders draw textured, tinted and alpha-blended; a
/// game's own shaders are GLSL shipped in a bundle (<see cref="AssetKind.Shader"/>), made available by
/// name when the bundle opens and compiled by the backend the first time something draws with them
/// (one that does not compile is logged and drawn like the built-in ones). Materials keep the name of
/// a shader the build lacks, so that it can be looked up again later.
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

    private Shader(string name, bool isSupported, string? vertexSource = null, string? fragmentSource = null)
    {
        Name = name;
        IsSupported = isSupported;
        VertexSource = vertexSource;
        FragmentSource = fragmentSource;
    }

    /// <summary>True when this build provides the shader (it is in the registry).</summary>
    public bool IsSupported { get; }

    /// <summary>GLSL of the vertex stage; null uses the backend's default one.</summary>
    public string? VertexSource { get; }

    /// <summary>GLSL of the fragment stage; null for the built-in shaders.</summary>
    public string? FragmentSource { get; }

    /// <summary>The compiled program once something drew with it; null before, and for built-in or failed shaders.</summary>
    internal IShaderProgram? Program;
    internal bool CompileTried;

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

    /// <summary>Makes a GLSL shader available under its name; a name already taken keeps its first shader.</summary>
    public static Shader RegisterGlsl(string name, string? vertexSource, string fragmentSource)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentException.ThrowIfNullOrEmpty(fragmentSource);
        lock (Gate)
        {
            if (!Registry.TryGetValue(name, out var s)) Registry[name] = s = new Shader(name, true, vertexSource, fragmentSource);
            return s;
        }
    }

    /// <summary>The bundle form of a shader's sources.</summary>
    public static string SourceJson(string? vertexSource, string fragmentSource) =>
        new JsonObject { ["vertex"] = vertexSource, ["fragment"] = fragmentSource }.ToJsonString();

    /// <summary>Reads a bundle's shader entry and makes the shader available by name.</summary>
    public static Shader FromSourceJson(string name, string json, string source)
    {
        JsonObject o;
        try { o = JsonNode.Parse(json) as JsonObject ?? throw new InvalidDataException($"{source}: a shader must be a JSON object"); }
        catch (JsonException e) { throw new InvalidDataException($"{source}: not valid JSON: {JsonErrorText.Of(e)}", e); }
        var fragment = o["fragment"] is JsonValue f && f.TryGetValue(out string? fs) && fs.Length > 0 ? fs
            : throw new InvalidDataException($"{source}: a shader needs its \"fragment\" GLSL");
        string? vertex = o["vertex"] is JsonValue v && v.TryGetValue(out string? vs) && vs.Length > 0 ? vs : null;
        return RegisterGlsl(name, vertex, fragment);
    }

    public static Shader Sprite => Find(SpriteName)!;

    /// <summary>The registered shader of that name, or a stand-in that keeps the name of one the build lacks.</summary>
    internal static Shader FindOrPlaceholder(string name) => Find(name) ?? new Shader(name, false);

}
