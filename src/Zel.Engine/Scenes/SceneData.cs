using System.Text.Json;

namespace Zel.Engine;

/// <summary>A scene's parsed data, ready to be made into objects.</summary>
internal sealed class SceneData
{
    private SceneData(string name, string source, List<ObjectData> roots) { Name = name; Source = source; Roots = roots; }

    public string Name { get; }
    public string Source { get; }
    public List<ObjectData> Roots { get; }

    /// <summary>Reads and parses a scene file: {"objects": [object, ...]}. Safe on a worker thread.</summary>
    public static SceneData Read(ISceneCatalog? catalog, string name)
    {
        if (catalog is null) throw new InvalidDataException($"Scene '{name}' cannot be loaded: no scene catalogue is set");
        if (!catalog.TryRead(name, out var json, out var source))
            throw new InvalidDataException($"Scene '{name}' does not exist (looked for {source})");
        return Parse(name, json, source);
    }

    /// <summary>Parses a scene file's text. Safe on a worker thread.</summary>
    public static SceneData Parse(string name, string json, string source) => FromJson(name, ObjectData.ParseJson(json, source), source);

    /// <summary>The scene in a parsed file; throws <see cref="InvalidDataException"/> for one that is not a scene.</summary>
    public static SceneData FromJson(string name, JsonElement root, string source)
    {
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
            throw new InvalidDataException($"{source}: a scene file must be an object with an \"objects\" list");
        var roots = new List<ObjectData>(objects.GetArrayLength());
        foreach (var node in objects.EnumerateArray()) roots.Add(ObjectData.Parse(node, source));
        return new SceneData(name, source, roots);
    }

    /// <summary>Finds the component types the scene names and reads their saved members, which the process keeps
    /// for every later build of objects of those types. Safe on a worker thread.</summary>
    public void ReadComponentMembers()
    {
        foreach (var root in Roots) ReadComponentMembers(root);
    }

    private static void ReadComponentMembers(ObjectData data)
    {
        var transform = data.TransformType is { } name ? ComponentTypes.Find(name) : typeof(Transform);
        if (transform != null) SavedMembers.Of(transform);
        foreach (var c in data.Components)
            if (ComponentTypes.Find(c.TypeName) is { } type) SavedMembers.Of(type);
        foreach (var child in data.Children) ReadComponentMembers(child);
    }

    /// <summary>Replaces the active scene with this one: the old scene's objects (but the kept ones) are destroyed.</summary>
    public Scene Activate(Engine engine, out List<string> errors)
    {
        var scene = engine.ReplaceActiveScene(Name);
        ObjectTreeBuilder.Build(Roots, null, Source, null, out errors);
        return scene;
    }
}
