using System.Text.Json.Nodes;

namespace Zel.Engine;

/// <summary>Loads scenes by name from the <see cref="Catalog"/> the host sets.</summary>
public static class Scenes
{
    /// <summary>Where scene files come from; set by the host before the first load.</summary>
    public static ISceneCatalog? Catalog { get; set; }

    /// <summary>Reads the scene on a worker thread and replaces the active scene at the end of the frame
    /// in which it is ready (and, when held back, allowed).</summary>
    public static SceneLoad LoadInBackground(string name, bool allowActivation = true) =>
        new(name, RequireEngine(name), allowActivation);

    /// <summary>Reads the scene and replaces the active scene now (start-up, tools). Throws
    /// <see cref="InvalidDataException"/> for a scene that is missing or does not parse.</summary>
    public static Scene Load(string name)
    {
        var engine = RequireEngine(name);
        var data = TakePrefetched(name) ?? SceneData.Read(name);
        return data.Activate(engine, out _);
    }

    private sealed record Prefetched(string Name, string Json, string Source, SceneData Data);

    private static Prefetched? _prefetched;

    /// <summary>
    /// Reads and parses a scene ahead of its <see cref="Load"/>, on the calling thread (a start-up worker,
    /// while the window opens). The next load of that name takes it when the catalogue then holds the same
    /// text; anything else (another name, a changed file) is read again. A scene that is missing or does
    /// not parse is left for that load to report.
    /// </summary>
    public static void Prefetch(ISceneCatalog catalog, string name)
    {
        if (!catalog.TryRead(name, out var json, out var source)) return;
        SceneData data;
        try { data = SceneData.Parse(name, json, source); }
        catch (InvalidDataException) { return; }
        Interlocked.Exchange(ref _prefetched, new Prefetched(name, json, source, data));
    }

    private static SceneData? TakePrefetched(string name)
    {
        var p = Interlocked.Exchange(ref _prefetched, null);
        if (p is null || p.Name != name || Catalog is not { } catalog || !catalog.TryRead(name, out var json, out var source)) return null;
        return json == p.Json && source == p.Source ? p.Data : null;
    }

    private static Engine RequireEngine(string name) =>
        Engine.Current ?? throw new InvalidOperationException($"Cannot load scene '{name}': no engine is running");
}

/// <summary>A scene's parsed data, ready to be made into objects.</summary>
internal sealed class SceneData
{
    private SceneData(string name, string source, List<ObjectData> roots) { Name = name; Source = source; Roots = roots; }

    public string Name { get; }
    public string Source { get; }
    public List<ObjectData> Roots { get; }

    /// <summary>Reads and parses a scene file: {"objects": [object, ...]}. Safe on a worker thread.</summary>
    public static SceneData Read(string name)
    {
        var catalog = Scenes.Catalog ?? throw new InvalidDataException($"Scene '{name}' cannot be loaded: no scene catalogue is set");
        if (!catalog.TryRead(name, out var json, out var source))
            throw new InvalidDataException($"Scene '{name}' does not exist (looked for {source})");
        return Parse(name, json, source);
    }

    /// <summary>Parses a scene file's text. Safe on a worker thread.</summary>
    public static SceneData Parse(string name, string json, string source)
    {
        var root = ObjectData.ParseJson(json, source);
        if (root is not JsonObject o || o["objects"] is not JsonArray objects)
            throw new InvalidDataException($"{source}: a scene file must be an object with an \"objects\" list");
        var roots = new List<ObjectData>(objects.Count);
        foreach (var node in objects) roots.Add(ObjectData.Parse(node, source));
        return new SceneData(name, source, roots);
    }

    /// <summary>Replaces the active scene with this one: the old scene's objects (but the kept ones) are destroyed.</summary>
    public Scene Activate(Engine engine, out List<string> errors)
    {
        var scene = engine.ReplaceActiveScene(Name);
        ObjectTreeBuilder.Build(Roots, null, Source, null, out errors);
        return scene;
    }
}

/// <summary>
/// A scene loading in the background. <see cref="Progress"/> runs from 0 to 0.9 while the file is read
/// and parsed; a load whose <see cref="AllowActivation"/> is false then holds at 0.9. Once allowed, the
/// active scene is replaced at the end of that frame and the load is done (progress 1). A scene that is
/// missing or does not parse leaves the current scene as it is and reports <see cref="Error"/>.
/// </summary>
public sealed class SceneLoad : IFrameWait
{
    private readonly Engine _engine;
    private volatile SceneData? _data;
    private volatile string? _readError;
    private volatile bool _readDone;

    internal SceneLoad(string name, Engine engine, bool allowActivation)
    {
        Name = name;
        _engine = engine;
        AllowActivation = allowActivation;
        engine.FrameEnded += OnFrameEnded;
        Task.Run(() =>
        {
            try { _data = SceneData.Read(name); }
            catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException) { _readError = e.Message; }
            _readDone = true;
        });
    }

    public string Name { get; }

    /// <summary>When false, the load stops at 0.9 until it is set to true.</summary>
    public bool AllowActivation { get; set; }

    public bool IsDone { get; private set; }
    public bool KeepWaiting => !IsDone;

    /// <summary>0 while reading, 0.9 once read (and held), 1 when the scene is active.</summary>
    public float Progress => IsDone ? 1f : _readDone ? 0.9f : 0f;

    /// <summary>Why the load failed; null while loading and on success.</summary>
    public string? Error { get; private set; }

    /// <summary>Faults found while building the scene's objects (each was logged too); the rest of the scene was built.</summary>
    public IReadOnlyList<string> ObjectErrors { get; private set; } = Array.Empty<string>();

    /// <summary>The new scene once active.</summary>
    public Scene? Scene { get; private set; }

    private void OnFrameEnded(Engine engine)
    {
        if (!_readDone) return;
        if (_readError != null)
        {
            Finish();
            Error = _readError;
            ConsoleLog.Error(_readError);
            return;
        }
        if (!AllowActivation) return;
        Finish();
        Scene = _data!.Activate(engine, out var errors);
        ObjectErrors = errors;
    }

    private void Finish()
    {
        _engine.FrameEnded -= OnFrameEnded;
        IsDone = true;
    }
}
