namespace Zel.Engine;

/// <summary>Where scene files are found by name.</summary>
public interface ISceneCatalog
{
    /// <summary>The names of every scene the catalogue holds.</summary>
    IReadOnlyList<string> Names { get; }

    /// <summary>Reads a scene's JSON; false when there is no scene of that name. May run on a worker thread.</summary>
    bool TryRead(string name, out string json, out string source);
}
