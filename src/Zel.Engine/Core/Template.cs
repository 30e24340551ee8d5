namespace Zel.Engine;

/// <summary>
/// A scene-object template ("*.prefab.json"): an object tree with components and their field values,
/// made into live scene objects by <see cref="SceneObject.Instantiate(Template, Transform?)"/>.
/// </summary>
public sealed class Template : Asset
{
    private Template(string name, ObjectData root, string source)
    {
        Name = name;
        Root = root;
        Source = source;
    }

    public ObjectData Root { get; }

    /// <summary>Where the template came from ("ui_main.data/panel"), used in error messages.</summary>
    public string Source { get; }

    /// <summary>Reads template JSON; throws <see cref="InvalidDataException"/> naming the source and the object at fault.</summary>
    public static Template Parse(string name, string json, string source) =>
        new(name, ObjectData.Parse(ObjectData.ParseJson(json, source), source), source);
}
