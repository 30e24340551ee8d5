namespace Zel.Engine;

/// <summary>Scene files "&lt;name&gt;.json" in one folder (a game's "scenes/" folder, source or built).</summary>
public sealed class FolderSceneCatalog : ISceneCatalog
{
    public FolderSceneCatalog(string folder) { Folder = Path.GetFullPath(folder); }

    public string Folder { get; }

    public IReadOnlyList<string> Names =>
        Directory.Exists(Folder)
            ? Directory.GetFiles(Folder, "*.json").Select(f => Path.GetFileNameWithoutExtension(f)).Order(StringComparer.Ordinal).ToArray()
            : Array.Empty<string>();

    public bool TryRead(string name, out string json, out string source)
    {
        source = Path.Combine(Folder, name + ".json");
        json = "";
        // A scene name is a plain file name: anything that could leave the folder is simply not a scene.
        if (string.IsNullOrEmpty(name) || name.IndexOfAny(['/', '\\', '\0']) >= 0 || name is "." or ".." || !File.Exists(source)) return false;
        json = File.ReadAllText(source);
        return true;
    }
}
