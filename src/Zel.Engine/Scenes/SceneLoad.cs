using System.Text.Json.Nodes;

namespace Zel.Engine;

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
        _read = new SceneRead(engine.SceneCatalog, name);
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
        StartupMarks.Mark($"scene '{Name}' activated");
    }
}

/// <summary>The background half of a scene load: the file read and parsed on a worker, published
/// at the start of a frame like every other background result.</summary>
internal sealed class SceneRead : BackgroundOperation
{
    public SceneRead(ISceneCatalog? catalog, string name)
    {
        Name = name;
        Begin();
        Task.Run(() =>
        {
            StartupMarks.Mark($"scene '{name}' read begins");
            try { Data = SceneData.Read(catalog, name); }
            catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException) { Error = e.Message; }
            catch (Exception e) { Error = $"Scene '{name}': {e.GetType().Name}: {e.Message}"; }
            StartupMarks.Mark($"scene '{name}' read");
            Finish();
        });
    }

    public string Name { get; }
    public SceneData? Data { get; private set; }

    protected override string Describe() => $"Scene '{Name}'";
}
