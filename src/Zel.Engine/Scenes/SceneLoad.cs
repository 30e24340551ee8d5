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

/// <summary>The background half of a scene load: the file read and parsed on a worker, published
/// at the start of a frame like every other background result.</summary>
internal sealed class SceneRead : BackgroundOperation
{
    public SceneRead(string name)
    {
        Name = name;
        Task.Run(() =>
        {
            try { Data = SceneData.Read(name); }
            catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException) { Error = e.Message; }
            catch (Exception e) { Error = $"Scene '{name}': {e.GetType().Name}: {e.Message}"; }
            Finish();
        });
    }

    public string Name { get; }
    public SceneData? Data { get; private set; }

    protected override string Describe() => $"Scene '{Name}'";
}

/// <summary>
/// A scene loading in the background. The file is read and parsed on a worker; like every background
/// result, what it found becomes visible at the start of a frame: <see cref="Progress"/> goes from 0
/// to 0.9, or a scene that is missing or does not parse ends the load with <see cref="Error"/> and
/// leaves the current scene as it is. The switch itself waits for the end of that frame (so the frame
/// finishes in the scene it began in), or, while <see cref="AllowActivation"/> is false, for the end
/// of the frame in which it is set to true; then the load is done (progress 1).
/// </summary>
public sealed class SceneLoad : IFrameWait
{
    private readonly Engine _engine;
    private readonly SceneRead _read;
    private bool _allowActivation;
    private bool _switchScheduled;

    internal SceneLoad(string name, Engine engine, bool allowActivation)
    {
        Name = name;
        _engine = engine;
        _allowActivation = allowActivation;
        _read = new SceneRead(name);
        _read.Completed += _ => OnRead();
    }

    public string Name { get; }

    /// <summary>When false, the load stops at 0.9 until it is set to true.</summary>
    public bool AllowActivation
    {
        get => _allowActivation;
        set
        {
            _allowActivation = value;
            ScheduleSwitch();
        }
    }

    public bool IsDone { get; private set; }
    public bool KeepWaiting => !IsDone;

    /// <summary>0 while reading, 0.9 once read (and held), 1 when the scene is active.</summary>
    public float Progress => IsDone ? 1f : _read.IsDone ? 0.9f : 0f;

    /// <summary>Why the load failed; null while loading and on success.</summary>
    public string? Error { get; private set; }

    /// <summary>Faults found while building the scene's objects (each was logged too); the rest of the scene was built.</summary>
    public IReadOnlyList<string> ObjectErrors { get; private set; } = Array.Empty<string>();

    /// <summary>The new scene once active.</summary>
    public Scene? Scene { get; private set; }

    private void OnRead()
    {
        if (_read.Error != null)
        {
            Error = _read.Error;
            IsDone = true;
            ConsoleLog.Error(_read.Error);
            return;
        }
        ScheduleSwitch();
    }

    private void ScheduleSwitch()
    {
        if (_switchScheduled || IsDone || !_allowActivation || !_read.IsDone) return;
        _switchScheduled = true;
        _engine.FrameEnded += SwitchScene;
    }

    private void SwitchScene(Engine engine)
    {
        engine.FrameEnded -= SwitchScene;
        _switchScheduled = false;
        // Held back again after it was allowed, within the same frame.
        if (!_allowActivation) return;
        IsDone = true;
        Scene = _read.Data!.Activate(engine, out var errors);
        ObjectErrors = errors;
    }
}
