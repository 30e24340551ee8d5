namespace Zel.Engine;

/// <summary>Loads scenes by name from the running engine's <see cref="Engine.SceneCatalog"/>.</summary>
public static class Scenes
{
    /// <summary>The running engine's scene catalogue (null when no engine runs); set by the host before the first load.</summary>
    public static ISceneCatalog? Catalog
    {
        get => Engine.Current?.SceneCatalog;
        set => RequireEngine("set the scene catalogue").SceneCatalog = value;
    }

    /// <summary>Reads the scene on a worker thread and replaces the active scene at the end of the frame
    /// in which it is ready (and, when held back, allowed).</summary>
    public static SceneLoad LoadInBackground(string name, bool allowActivation = true) =>
        new(name, RequireEngine($"load scene '{name}'"), allowActivation);

    /// <summary>Reads the scene and replaces the active scene now (start-up, tools). Throws
    /// <see cref="InvalidDataException"/> for a scene that is missing or does not parse.</summary>
    public static Scene Load(string name)
    {
        var engine = RequireEngine($"load scene '{name}'");
        var data = TakePrefetched(engine.SceneCatalog, name) ?? SceneData.Read(engine.SceneCatalog, name);
        return data.Activate(engine, out _);
    }

    private sealed record Prefetched(string Name, string Json, string Source, SceneData Data);

    private static Prefetched? _prefetched;

    /// <summary>
    /// Reads and parses a scene ahead of its <see cref="Load"/>, on the calling thread (a start-up worker,
    /// while the window opens), and reads the saved members of the component types it names. The next load
    /// of that name takes it when the catalogue then holds the same text; anything else (another name, a
    /// changed file) is read again. A scene that is missing or does not parse is left for that load to report.
    /// </summary>
    public static void Prefetch(ISceneCatalog catalog, string name)
    {
        if (!catalog.TryRead(name, out var json, out var source)) return;
        SceneData data;
        try { data = SceneData.Parse(name, json, source); }
        catch (InvalidDataException) { return; }
        data.ReadComponentMembers();
        Interlocked.Exchange(ref _prefetched, new Prefetched(name, json, source, data));
    }

    /// <summary>
    /// Parses a scene on the calling thread and reads the saved members of the component types it names,
    /// keeping nothing of the scene itself: its later background load then finds the types known. Throws
    /// <see cref="InvalidDataException"/> for a file that is not JSON; a missing scene, or one whose objects
    /// are wrong, is left for its load to report.
    /// </summary>
    public static void WarmUp(ISceneCatalog catalog, string name)
    {
        if (!catalog.TryRead(name, out var json, out var source)) return;
        var root = ObjectData.ParseJson(json, source);
        SceneData data;
        try { data = SceneData.FromJson(name, root, source); }
        catch (InvalidDataException) { return; }
        data.ReadComponentMembers();
    }

    private static SceneData? TakePrefetched(ISceneCatalog? catalog, string name)
    {
        var p = Interlocked.Exchange(ref _prefetched, null);
        if (p is null || p.Name != name || catalog is null || !catalog.TryRead(name, out var json, out var source)) return null;
        return json == p.Json && source == p.Source ? p.Data : null;
    }

    private static Engine RequireEngine(string action) =>
        Engine.Current ?? throw new InvalidOperationException($"Cannot {action}: no engine is running");
}
