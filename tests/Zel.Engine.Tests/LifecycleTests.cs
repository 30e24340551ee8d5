using System.Collections;

namespace Zel.Engine.Tests;

public sealed class LifecycleTests
{
    private sealed class Recorder : Behaviour
    {
        public readonly List<string> Calls = new();
        protected override void Awake() => Calls.Add("awake");
        protected override void OnEnable() => Calls.Add("enable");
        protected override void Start() => Calls.Add("start");
        protected override void Update() => Calls.Add("update");
        protected override void LateUpdate() => Calls.Add("late");
        protected override void OnDisable() => Calls.Add("disable");
        protected override void OnDestroy() => Calls.Add("destroy");
    }

    private sealed class Waiter : Behaviour
    {
        public readonly List<string> Steps = new();
        public IEnumerator Routine()
        {
            Steps.Add("first");
            yield return null;
            Steps.Add("next-frame");
            yield return new WaitForSeconds(0.5f);
            Steps.Add("after-wait");
        }
    }

    private sealed class FailsToPublish : BackgroundOperation
    {
        public void Done() => Finish();
        protected override void OnPublish() => throw new IOException("disk full");
    }

    [Fact]
    public void A_failure_while_publishing_a_result_is_an_error_naming_the_operation()
    {
        var op = new FailsToPublish();
        op.Done();
        Assert.True(op.IsDone);
        Assert.Equal("FailsToPublish: IOException: disk full", op.Error);
    }

    [Fact]
    public void A_backend_that_cannot_open_leaves_no_engine_behind_and_a_headless_one_still_starts()
    {
        Assert.Throws<WindowUnavailableException>(() => new Engine(new NoWindowBackend()));
        Assert.Null(Engine.Current);
        using var engine = new Engine(new HeadlessBackend(64, 64, manualClock: true));
        Assert.Same(engine, Engine.Current);
    }

    /// <summary>A window backend on a machine without a display: opening fails, nothing else is reached.</summary>
    private sealed class NoWindowBackend : IBackend
    {
        public string Name => "no-window";
        public void Open(WindowSettings settings) => throw new WindowUnavailableException("no display");
        public int ScreenWidth => 0;
        public int ScreenHeight => 0;
        public bool CloseRequested => true;
        public double Now => 0;
        public void WaitUntil(double time) { }
        public void PollInput(InputState input) { }
        public IGraphics Graphics => throw new InvalidOperationException("not open");
        public IAudioDevice Audio => throw new InvalidOperationException("not open");
        public void SaveScreenshot(string path) { }
        public bool NeverSleep { get; set; }
        public void Dispose() { }
    }

    [Fact]
    public void Components_see_their_lifecycle_in_order_and_destruction_waits_for_the_end_of_the_frame()
    {
        using var engine = new Engine(new HeadlessBackend(320, 240, manualClock: true));
        var obj = new SceneObject("probe");
        var rec = obj.AddComponent<Recorder>();
        engine.Step();
        EngineObject.Destroy(obj);
        Assert.False(obj.IsDestroyed);
        engine.Step();
        Assert.True(obj.IsDestroyed);
        Assert.Equal(new[] { "awake", "enable", "start", "update", "late", "update", "late", "disable", "destroy" }, rec.Calls);
    }

    [Fact]
    public void A_task_resumes_after_its_waits_and_ends_with_its_owner()
    {
        var backend = new HeadlessBackend(320, 240, manualClock: true);
        using var engine = new Engine(backend);
        var obj = new SceneObject("t");
        var w = obj.AddComponent<Waiter>();
        w.StartTask(w.Routine());
        Assert.Equal(new[] { "first" }, w.Steps);
        engine.Run(maxFrames: 2);
        Assert.Equal(new[] { "first", "next-frame" }, w.Steps);
        engine.Run(maxFrames: 40);
        Assert.Equal(3, w.Steps.Count);

        var w2 = new SceneObject("t2").AddComponent<Waiter>();
        var task = w2.StartTask(w2.Routine());
        EngineObject.DestroyNow(w2.SceneObject);
        engine.Run(maxFrames: 3);
        Assert.True(task.IsDone);
        Assert.Single(w2.Steps);
    }

    private sealed class StartsTaskInUpdate : Behaviour
    {
        public int StartedFrame = -1, ResumedFrame = -1;
        protected override void Update()
        {
            if (StartedFrame < 0) { StartedFrame = FrameTime.FrameCount; StartTask(Resume()); }
        }
        private IEnumerator Resume()
        {
            yield return null;
            ResumedFrame = FrameTime.FrameCount;
        }
    }

    [Fact]
    public void A_task_started_in_update_that_waits_one_frame_resumes_in_the_next_frame()
    {
        using var engine = new Engine(new HeadlessBackend(320, 240, manualClock: true));
        var probe = new SceneObject("p").AddComponent<StartsTaskInUpdate>();
        engine.Run(maxFrames: 3);
        Assert.Equal(probe.StartedFrame + 1, probe.ResumedFrame);
    }
}
