namespace Zel.Engine;

/// <summary>
/// The running engine: the scenes, the components' lifecycle, the clocks and the frame loop.
/// One engine is current at a time (<see cref="Current"/>); scene objects made while it runs join
/// its active scene. Only the main thread may touch it.
/// </summary>
public sealed class Engine : IDisposable
{
    private static Engine? _current;

    private readonly List<EngineSystem> _systems = new();
    // What a step walks: a system added during a step (a tween runner made on a tween's first use in a
    // contact callback) joins from the next step on, and the list being walked is never the one changed.
    private EngineSystem[] _systemsInStep = [];
    private List<EngineObject> _toDestroy = new(), _destroying = new();
    private readonly List<Scene> _loadedScenes = new();
    private List<Action> _endOfFrameActions = new(), _endOfFrameRunning = new();
    private readonly System.Collections.Concurrent.ConcurrentQueue<BackgroundOperation> _completions = new();
    private double _startTime;
    private double _lastFrameTime;
    private double _fixedAccumulator;
    private bool _paused;
    private bool _inBackground;
    private int _screenWidth, _screenHeight;
    private bool _shutDown;

    public Engine(IBackend backend, EngineSettings? settings = null)
    {
        if (_current != null) throw new InvalidOperationException("Another engine is already running in this process");
        Backend = backend ?? throw new ArgumentNullException(nameof(backend));
        Settings = settings ?? new EngineSettings();
        Lifecycle = new ComponentLifecycle();
        Tasks = new TaskScheduler(this);
        KeptScene = new Scene("KeptAlive") { IsLoaded = true };
        ActiveScene = new Scene(Settings.InitialSceneName) { IsLoaded = true };
        _loadedScenes.Add(ActiveScene);
        // Open first: a backend that cannot open leaves no current engine behind, so another (a headless
        // one, say) can still be made.
        backend.Open(Settings.Window);
        PauseInBackground = Settings.PauseInBackground;
        (_screenWidth, _screenHeight) = (backend.ScreenWidth, backend.ScreenHeight);
        _current = this;
        _startTime = backend.Now;
        _lastFrameTime = _startTime;
    }

    public static Engine? Current => _current;

    /// <summary>Measures every frame while set (a profiler overlay sets it while it shows); null measures nothing.</summary>
    public FrameProfiler? Profiler { get; set; }

    public IBackend Backend { get; }
    public EngineSettings Settings { get; }
    public FrameClock Time { get; } = new();
    public InputState Input { get; } = new();

    /// <summary>The game's directories; set by the host before the first load.</summary>
    public GamePaths Paths { get; } = new();

    /// <summary>Where scene files come from; set by the host before the first load.</summary>
    public ISceneCatalog? SceneCatalog { get; set; }

    /// <summary>Resolves the asset references of scenes, templates and materials; null leaves every one
    /// unresolved (and reported).</summary>
    public IAssetResolver? AssetResolver { get; set; }

    /// <summary>Notes what the run takes from outside its frames (a recording), or answers it from a record (a replay);
    /// set before the first frame. Null for a plain run, which pays nothing for it.</summary>
    public RunJournal? Journal { get; set; }

    // A replay's background operations by their key, from their start until the frame the record publishes them in.
    private readonly Dictionary<string, BackgroundOperation> _replayed = new(StringComparer.Ordinal);

    // Bumped by every change that can move a user-interface rectangle; a cached rectangle is valid while it holds.
    internal int LayoutGeneration;

    /// <summary>The scene new objects join.</summary>
    public Scene ActiveScene { get; private set; }

    /// <summary>Holds the objects kept alive across scene loads.</summary>
    public Scene KeptScene { get; }

    /// <summary>The active scene and the kept objects' scene.</summary>
    public IEnumerable<Scene> LoadedScenes
    {
        get
        {
            foreach (var s in _loadedScenes) yield return s;
            yield return KeptScene;
        }
    }

    /// <summary>Frames per second the loop aims for; zero or less runs as fast as it can.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Frames per second while paused: the window is only redrawn and polled.</summary>
    public const int PausedFrameRate = 20;

    /// <summary>When the engine pauses by itself as its window goes into the background; a change takes effect
    /// at the next frame.</summary>
    public BackgroundPause PauseInBackground { get; set; }

    public bool QuitRequested { get; private set; }

    /// <summary>False once the engine has been disposed.</summary>
    public bool IsRunning => !_shutDown;
    public bool IsPaused => _paused;

    internal ComponentLifecycle Lifecycle { get; }
    internal TaskScheduler Tasks { get; }

    public int RunningTaskCount => Tasks.Count;

    private int _operationsInFlight;

    /// <summary>Background operations started under this engine whose worker has not finished. Once none is left,
    /// every result is published by the start of the next frame: a tool or a test waits for that before it looks at
    /// what their completions did.</summary>
    public int BackgroundOperationsInFlight => Volatile.Read(ref _operationsInFlight);

    internal void OperationStarted() => Interlocked.Increment(ref _operationsInFlight);

    /// <summary>A replay's operation has begun: it is published in the frame the record names.</summary>
    internal void ReplayedOperationBegan(string key, BackgroundOperation op)
    {
        lock (_replayed) _replayed[key] = op;
    }

    internal void OperationFinished()
    {
        Interlocked.Decrement(ref _operationsInFlight);
        if (Volatile.Read(ref _workWaiters) > 0) lock (_workGate) Monitor.PulseAll(_workGate);
    }

    private readonly object _workGate = new();
    private int _workWaiters;

    /// <summary>Blocks until no background operation is in flight (their results then publish at the start of the next
    /// frame), or until <paramref name="quiet"/> passes with none of them finishing; false then. What a run on a manual
    /// clock does before each frame so that work on other threads lands in the same frame however fast frames go.</summary>
    public bool WaitForBackgroundWork(TimeSpan quiet)
    {
        if (BackgroundOperationsInFlight == 0) return true;
        Interlocked.Increment(ref _workWaiters);
        try
        {
            lock (_workGate)
            {
                while (BackgroundOperationsInFlight > 0)
                    if (!Monitor.Wait(_workGate, quiet)) return false;
                return true;
            }
        }
        finally { Interlocked.Decrement(ref _workWaiters); }
    }

    /// <summary>Raised for every exception thrown by a component call; the loop goes on regardless.</summary>
    public static event Action<Component, string, Exception>? ComponentError;

    public void AddSystem(EngineSystem system)
    {
        _systems.Add(system);
        _systems.Sort(static (a, b) => a.Order.CompareTo(b.Order));
        _systemsInStep = _systems.ToArray();
    }

    public T? GetSystem<T>() where T : EngineSystem
    {
        foreach (var s in _systems) if (s is T t) return t;
        return null;
    }

    /// <summary>Asks the loop to end after the current frame.</summary>
    public void Quit() => QuitRequested = true;

    /// <summary>Runs an action after drawing, before end-of-frame destruction (e.g. screenshots).</summary>
    public void RunAtEndOfFrame(Action action) => _endOfFrameActions.Add(action);

    /// <summary>Runs frames paced to <see cref="TargetFrameRate"/> until quit, the window closes, or a limit is hit.</summary>
    public void Run(int maxFrames = -1, double maxSeconds = -1)
    {
        int frames = 0;
        while (!QuitRequested && !Backend.CloseRequested)
        {
            if (maxFrames >= 0 && frames >= maxFrames) break;
            if (maxSeconds >= 0 && Time.RealtimeSinceStartup >= maxSeconds) break;
            int rate = _paused && (TargetFrameRate <= 0 || TargetFrameRate > PausedFrameRate) ? PausedFrameRate : TargetFrameRate;
            // The pace holds a frame back from the one before it; the first frame has none and is shown at once.
            if (rate > 0 && Time.FrameCount > 0) Backend.WaitUntil(_lastFrameTime + 1.0 / rate);
            Step();
            frames++;
        }
    }

    /// <summary>Runs one whole frame now (while paused, only what a paused frame does).</summary>
    public void Step()
    {
        if (_shutDown) throw new ObjectDisposedException(nameof(Engine));
        Journal?.FrameStarted(this);
        // The window's news first: a pause seen in this poll already holds this frame, a resume lets it run.
        Input.BeginFrame();
        Backend.PollInput(Input);
        FollowWindow();
        AdvanceClock();
        var profiler = Profiler;
        if (_paused)
        {
            profiler?.FrameSkipped();
            StepWhilePaused();
            return;
        }
        profiler?.FrameStarts();
        PublishCompletions();
        RunSystems(SystemStep.Input);

        Lifecycle.RunStarts();
        Lifecycle.RunUpdate();
        Tasks.ResumeAll();
        RunPhysicsSteps();
        Lifecycle.RunStarts();
        Lifecycle.RunLateUpdate();
        profiler?.UpdateDone();

        RunSystems(SystemStep.Layout);
        var g = Backend.Graphics;
        g.BeginFrame(Settings.ClearColor);
        RunSystems(SystemStep.Draw);
        g.EndFrame();
        profiler?.DrawDone();
        if (StartupMarks.Enabled && Time.FrameCount <= 12) StartupMarks.Mark($"frame {Time.FrameCount} drawn");
        Backend.Audio.Update();

        Tasks.ResumeEndOfFrame();
        RunEndOfFrameActions();
        FlushDestroyed();
        ConsoleLog.PrintDueCounts();
        FrameEnded?.Invoke(this);
        profiler?.FrameEnds(g.DrawCallsLastFrame);
    }

    private readonly Stack<Transform> _walk = new();

    /// <summary>The scene objects of every loaded scene, kept ones included. It walks them all: for a tool that looks now
    /// and then, not for every frame.</summary>
    public int CountSceneObjects()
    {
        int count = CountIn(KeptScene);
        foreach (var scene in _loadedScenes) count += CountIn(scene);
        return count;
    }

    private int CountIn(Scene scene)
    {
        int count = 0;
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) _walk.Push(roots[i].Transform);
        while (_walk.TryPop(out var t))
        {
            count++;
            for (int c = 0; c < t.ChildCount; c++) _walk.Push(t.GetChild(c));
        }
        return count;
    }

    // A paused frame moves nothing on: no starts, updates, tasks, physics, tweens, pointer events, finished
    // background work or destruction, and no game time. It takes outside commands, lays out and draws what is
    // there (unless minimised), and runs the end-of-frame actions (a screenshot asked for meanwhile).
    private void StepWhilePaused()
    {
        RunSystems(SystemStep.Input, whilePaused: true);
        RunSystems(SystemStep.Layout, whilePaused: true);
        if (!Backend.IsMinimized)
        {
            var g = Backend.Graphics;
            g.BeginFrame(Settings.ClearColor);
            RunSystems(SystemStep.Draw);
            g.EndFrame();
        }
        Backend.Audio.Update();
        RunEndOfFrameActions();
    }

    // Follows what the last poll saw of the window: a new screen size goes to every component (the scene's
    // fit) and every cached layout, and the window going into the background or coming back pauses or resumes.
    private void FollowWindow()
    {
        int w = Backend.ScreenWidth, h = Backend.ScreenHeight;
        if (w != _screenWidth || h != _screenHeight)
        {
            (_screenWidth, _screenHeight) = (w, h);
            LayoutGeneration++;
            Lifecycle.Broadcast(static c => c.OnScreenResized(), nameof(Component.OnScreenResized));
        }
        bool background = PauseInBackground switch
        {
            BackgroundPause.WhenUnfocused => !Backend.HasFocus || Backend.IsMinimized,
            BackgroundPause.WhenMinimized => Backend.IsMinimized,
            _ => false,
        };
        if (background == _inBackground) return;
        _inBackground = background;
        SetPaused(background);
    }

    /// <summary>Raised at the very end of each frame that ran (not paused ones); scene loads switch here.</summary>
    public event Action<Engine>? FrameEnded;

    /// <summary>Called from worker threads: the operation's result is published at the start of the next frame.</summary>
    internal void QueueCompletion(BackgroundOperation op) => _completions.Enqueue(op);

    private void PublishCompletions()
    {
        if (Journal is not { } journal)
        {
            while (_completions.TryDequeue(out var op)) op.Publish();
            return;
        }
        if (!journal.Replaying)
        {
            while (_completions.TryDequeue(out var op))
            {
                if (op.JournalKey is { } key) journal.Published(key, op.AnswerToRecord());
                op.Publish();
            }
            return;
        }
        // A replay publishes what the record did in this frame, waiting for it where its worker is not done yet;
        // what finished earlier waits for its frame.
        while (_completions.TryDequeue(out var finished))
            if (finished.JournalKey is null) finished.Publish();   // one that never began work, done as it was made
        foreach (var key in journal.ToPublish())
        {
            BackgroundOperation? op = null;
            bool finished = journal.WaitFor(() =>
            {
                lock (_replayed) _replayed.TryGetValue(key, out op);
                return op is { HasFinished: true };
            }, "the background work " + key);
            if (!finished) continue;
            lock (_replayed) _replayed.Remove(key);
            op!.Publish();
        }
    }

    private void AdvanceClock()
    {
        var now = Backend.Now;
        if (_paused)
        {
            // Real time goes on; game time, the frame count and the physics clock stand still, and the frame after
            // the resume is as long as one paused frame, not the whole pause.
            _lastFrameTime = now;
            Time.RealtimeSinceStartup = now - _startTime;
            return;
        }
        var unscaled = Time.FrameCount == 0 ? 0.0 : System.Math.Max(0.0, now - _lastFrameTime);
        unscaled = System.Math.Min(unscaled, Settings.MaxDeltaTime);
        _lastFrameTime = now;
        Time.FrameCount++;
        Time.RealtimeSinceStartup = now - _startTime;
        Time.UnscaledDeltaTime = (float)unscaled;
        Time.DeltaTime = (float)(unscaled * Time.TimeScale);
        Time.Time += Time.DeltaTime;
        _fixedAccumulator += Time.DeltaTime;
    }

    private void RunPhysicsSteps()
    {
        var dt = Time.FixedDeltaTime;
        if (dt <= 0) return;
        int steps = 0;
        while (_fixedAccumulator >= dt && steps < Settings.MaxPhysicsStepsPerFrame)
        {
            _fixedAccumulator -= dt;
            steps++;
            Lifecycle.RunFixedUpdate();
            RunSystems(SystemStep.PhysicsStep, dt);
        }
        if (steps == Settings.MaxPhysicsStepsPerFrame) _fixedAccumulator = 0;
    }

    /// <summary>Pauses or resumes the application: every enabled component hears it at once
    /// (<see cref="Component.OnApplicationPause"/>), and from then on frames hold still (see <see cref="Step"/>)
    /// and sounds stand where they are, until the resume. The window going into the background and coming back
    /// calls this (<see cref="PauseInBackground"/>); an embedder or a test may too.</summary>
    public void SetPaused(bool paused)
    {
        if (_paused == paused) return;
        _paused = paused;
        Backend.Audio.Paused = paused;
        Lifecycle.Broadcast(paused ? static c => c.OnApplicationPause(true) : static c => c.OnApplicationPause(false),
            nameof(Component.OnApplicationPause));
    }

    internal void ScheduleDestroy(EngineObject obj)
    {
        // A flag, not a search of the list: a frame that destroys many objects stays linear.
        if (obj.DestroyScheduled) return;
        obj.DestroyScheduled = true;
        _toDestroy.Add(obj);
    }

    // Both run from a swapped buffer: what they schedule while running waits for its own turn
    // (the next frame's actions, the next round of destruction) and no frame allocates a copy.
    private void RunEndOfFrameActions()
    {
        if (_endOfFrameActions.Count == 0) return;
        (_endOfFrameRunning, _endOfFrameActions) = (_endOfFrameActions, _endOfFrameRunning);
        try
        {
            foreach (var a in _endOfFrameRunning)
            {
                try { a(); }
                catch (Exception e) { ConsoleLog.Error($"End-of-frame action {a.Method.DeclaringType?.Name}.{a.Method.Name} failed: {e.GetType().Name}: {e.Message}"); }
            }
        }
        finally { _endOfFrameRunning.Clear(); }
    }

    private void FlushDestroyed()
    {
        while (_toDestroy.Count > 0)
        {
            (_destroying, _toDestroy) = (_toDestroy, _destroying);
            try
            {
                foreach (var o in _destroying) EngineObject.DestroyNow(o);
            }
            finally { _destroying.Clear(); }
        }
    }

    /// <summary>Replaces the active scene with a new empty one: every object not kept alive is destroyed.</summary>
    public Scene ReplaceActiveScene(string name)
    {
        var old = ActiveScene;
        old.DestroyAll();
        _loadedScenes.Remove(old);
        RunSystems(SystemStep.SceneUnloaded, scene: old);
        ActiveScene = new Scene(name) { IsLoaded = true };
        _loadedScenes.Add(ActiveScene);
        return ActiveScene;
    }

    /// <summary>The quit path: application-quit calls, then every object destroyed, then the backend closed.</summary>
    public void Dispose() => Shutdown(destroyObjects: true);

    /// <summary>
    /// The quit path of a process that ends right after it: the application-quit calls run as in
    /// <see cref="Dispose"/> and the systems and the backend are released, but the objects are not destroyed one
    /// by one (no disable or destroy calls). The process's end frees them at once; tearing down a scene of a
    /// million objects would keep a game that has quit running for seconds.
    /// </summary>
    public void DisposeForExit() => Shutdown(destroyObjects: false);

    private void Shutdown(bool destroyObjects)
    {
        if (_shutDown) return;
        try
        {
            Lifecycle.Broadcast(static c => c.OnApplicationQuit(), nameof(Component.OnApplicationQuit));
            if (destroyObjects)
                foreach (var scene in LoadedScenes.ToArray()) scene.DestroyAll();
            foreach (var s in _systems) (s as IDisposable)?.Dispose();
        }
        finally
        {
            // Whatever the teardown threw, the engine ends: another one can be made and its window closes.
            _shutDown = true;
            if (_current == this) _current = null;
            Backend.Dispose();
            ConsoleLog.PrintAllCounts();
        }
    }

    internal static void ReportComponentError(Component c, string what, Exception e)
    {
        string objName = c.IsDestroyed ? c.Name : SafeName(c);
        ConsoleLog.Error($"{c.GetType().Name}.{what} on '{objName}' failed: {e.GetType().Name}: {e.Message}");
        ComponentError?.Invoke(c, what, e);
    }

    private static string SafeName(Component c)
    {
        try { return c.SceneObject.Name; } catch (InvalidOperationException) { return c.Name; }
    }

    private enum SystemStep { Input, PhysicsStep, Layout, Draw, SceneUnloaded }

    private void RunSystems(SystemStep step, float dt = 0, Scene? scene = null, bool whilePaused = false)
    {
        foreach (var s in _systemsInStep)
        {
            if (whilePaused && !s.RunsWhilePaused) continue;
            try
            {
                switch (step)
                {
                    case SystemStep.Input: s.OnInput(this); break;
                    case SystemStep.PhysicsStep: s.OnPhysicsStep(this, dt); break;
                    case SystemStep.Layout: s.OnLayout(this); break;
                    case SystemStep.Draw: s.OnDraw(this, Backend.Graphics); break;
                    case SystemStep.SceneUnloaded: s.OnSceneUnloaded(this, scene!); break;
                }
            }
            catch (Exception e)
            {
                ConsoleLog.Error($"{s.GetType().Name} {step} failed: {e.GetType().Name}: {e.Message}");
            }
        }
    }
}
