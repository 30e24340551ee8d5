namespace zel.proj;

/// <summary>A resource that cannot be given: its bundle does not open, or it holds no such asset. The message
/// names the resource path and the fault; a script sees it as a Lua error.</summary>
public sealed class ResourceException : InvalidOperationException
{
    public ResourceException(string path, string fault) : base(Describe(path, fault))
    {
        Path = path;
        Fault = fault;
    }

    /// <summary>The resource path as the caller gave it.</summary>
    public string Path { get; }

    /// <summary>What is wrong, without the path (for example: bundle "sfx.data" cannot be opened).</summary>
    public string Fault { get; }

    internal static string Describe(string path, string fault) => "ResourceManager: resource \"" + path + "\": " + fault;
}
