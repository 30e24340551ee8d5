/*
 * Drives whole engines on a headless backend with a manual clock and checks the order in which
 * behaviours, tasks and teardown are called. A test builds an engine, which becomes
 * Engine.Current, then adds scene objects carrying small recording behaviours, advances by Step or
 * Run, and compares what was recorded with an exact list. Scene objects are created without naming
 * an engine, so the engine has to exist first. Logged and QuitProbe record into static lists that
 * outlive a test, so each test clears them before the part it checks.
 */
using System.Collections;

namespace Zel.Engine.Tests;

public sealed class LifecycleTests
{
    /// <summary>
    /// The list belongs to the instance, so it can still be read through the reference after the
    /// object has been destroyed.
    /// </summary>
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
        /// <summary>
        /// The number of entries in Steps tells how far the routine has come: one before the first
        /// yield, two once a frame has passed, three once the half second has passed as well.
        /// </summary>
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
        /// <summary>
        /// Finish is not reachable from the test, so this passes the call on. The test creates no
        /// engine and runs no frame, so the operation has to be done, with its error set, by the
        /// time this returns.
        /// </summary>
        public void Done() => Finish();
        protected override void OnPublish() => throw new IOException("disk full");
    }

    [Fact]
    public void A_failure_while_publishing_a_result_is_an_error_naming_the_operation()
    {
        var op = new FailsToPublish();
        op.Done();
        Assert.True(op.IsDone);
        // The text is put together from the operation's type name, the exception's type name and
        // its message, so a log line alone tells which operation failed.
        Assert.Equal("FailsToPublish: IOException: disk full", op.Error);
    }

    [Fact]
    public void A_backend_that_cannot_open_leaves_no_engine_behind_and_a_headless_one_still_starts()
    {
        // The exception leaves the constructor, so the caller gets no engine to dispose. The
        // constructor itself must therefore leave Engine.Current empty, or the headless engine
        // below would not find its place free.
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
        public bool HasFocus => false;
        public bool IsMinimized => false;
        public bool Fullscreen { get; set; }
        public double Now => 0;
        public void WaitUntil(double time) { }
        public void PollInput(InputState input) { }
        /// <summary>
        /// Graphics and Audio throw another exception type than Open does. Assert.Throws wants the
        /// exact type, so a constructor that touched either of them before Open would fail the
        /// test.
        /// </summary>
        public IGraphics Graphics => throw new InvalidOperationException("not open");
        public IAudioDevice Audio => throw new InvalidOperationException("not open");
        public void SaveScreenshot(string path) { }
        public bool NeverSleep { get; set; }
        public string ClipboardText { get; set; } = "";
        public void Dispose() { }
    }

    [Fact]
    public void Components_see_their_lifecycle_in_order_and_destruction_waits_for_the_end_of_the_frame()
    {
        using var engine = new Engine(new HeadlessBackend(320, 240, manualClock: true));
        var obj = new SceneObject("probe");
        var rec = obj.AddComponent<Recorder>();
        engine.Step();
        // Destroy only marks the object here; it still gets its update and late update in the
        // coming frame and is gone once that Step returns.
        EngineObject.Destroy(obj);
        Assert.False(obj.IsDestroyed);
        engine.Step();
        Assert.True(obj.IsDestroyed);
        // Awake and enable come from AddComponent, before any frame. The first Step adds start,
        // update and late; the second adds update and late again, and only then disable and
        // destroy.
        Assert.Equal(new[] { "awake", "enable", "start", "update", "late", "update", "late", "disable", "destroy" }, rec.Calls);
    }

    [Fact]
    public void The_first_frame_runs_at_once_and_the_pace_holds_back_each_later_one()
    {
        var backend = new HeadlessBackend(64, 64, manualClock: true);
        // A rate of 50 makes a frame 0.02 seconds long. The test never advances the clock itself,
        // so the time read below comes from the engine's own pacing.
        using var engine = new Engine(backend) { TargetFrameRate = 50 };
        engine.Run(maxFrames: 1);
        Assert.Equal(0.0, backend.Now);
        engine.Run(maxFrames: 2);
        // Two further frames each wait 0.02 seconds, which gives 0.04. The comparison is to nine
        // decimals because the sum is floating point.
        Assert.Equal(0.04, backend.Now, 9);
    }

    [Fact]
    public void A_task_resumes_after_its_waits_and_ends_with_its_owner()
    {
        var backend = new HeadlessBackend(320, 240, manualClock: true);
        using var engine = new Engine(backend);
        var obj = new SceneObject("t");
        var w = obj.AddComponent<Waiter>();
        w.StartTask(w.Routine());
        // StartTask runs the routine up to its first yield before it returns, so one step is there
        // although no frame has run.
        Assert.Equal(new[] { "first" }, w.Steps);
        engine.Run(maxFrames: 2);
        Assert.Equal(new[] { "first", "next-frame" }, w.Steps);
        // The wait of 0.5 seconds spread over 40 frames asks for at least 0.0125 seconds a frame.
        // A default pace much faster than 80 frames a second would leave the third step out.
        engine.Run(maxFrames: 40);
        Assert.Equal(3, w.Steps.Count);

        var w2 = new SceneObject("t2").AddComponent<Waiter>();
        var task = w2.StartTask(w2.Routine());
        // The routine stands at its first yield here. Three more frames would carry it to its
        // second step if the destruction had not ended it, so the single step below is the proof.
        EngineObject.DestroyNow(w2.SceneObject);
        engine.Run(maxFrames: 3);
        Assert.True(task.IsDone);
        Assert.Single(w2.Steps);
    }

    private sealed class Ending : Behaviour
    {
        /// <summary>
        /// The yield before the end matters: without it StartTask would run the routine to its end
        /// at once, and the task would be over before the test could subscribe to Ended.
        /// </summary>
        public IEnumerator Routine(bool throws)
        {
            yield return null;
            if (throws) throw new InvalidOperationException("step failed");
        }

        /// <summary>
        /// Never ends by itself, so in the cases that use it the end can only come from StopTask or
        /// from the destruction.
        /// </summary>
        public IEnumerator Forever()
        {
            while (true) yield return null;
        }
    }

    public static TheoryData<string> TaskEndings => new() { "runs out", "throws", "stopped", "behaviour removed", "object destroyed" };

    // Work hung on a task (a download a task follows) learns of its end, once, however it comes; a destruction tells it
    // within the destruction, before any frame.
    [Theory, MemberData(nameof(TaskEndings))]
    public void A_task_says_once_that_it_ended_whatever_ends_it(string how)
    {
        using var engine = new Engine(new HeadlessBackend(64, 64, manualClock: true));
        var owner = new SceneObject("owner").AddComponent<Ending>();
        // The two cases that end by themselves get Routine, which differs only in whether it
        // throws after its yield. The other three get the endless routine.
        var task = owner.StartTask(how is "runs out" or "throws" ? owner.Routine(throws: how == "throws") : owner.Forever());
        int ended = 0;
        task.Ended += t => { Assert.Same(task, t); ended++; };
        switch (how)
        {
            case "stopped": owner.StopTask(task); break;
            case "behaviour removed": EngineObject.DestroyNow(owner); break;
            case "object destroyed": EngineObject.DestroyNow(owner.SceneObject); break;
            // "runs out" and "throws" need frames, because the routine has to be resumed past its
            // yield. The cases above end the task from outside and run no frame before the check.
            default: engine.Run(maxFrames: 3); break;
        }
        Assert.Equal((1, true), (ended, task.IsDone));
        // Further frames would show a second notice, for example one sent when the engine clears
        // away a task it had already reported.
        engine.Run(maxFrames: 2);
        Assert.Equal(1, ended);
    }

    private sealed class StartsTaskInUpdate : Behaviour
    {
        /// <summary>
        /// -1 means "not yet", which no frame count equals by accident and which the guard in
        /// Update tests for.
        /// </summary>
        public int StartedFrame = -1, ResumedFrame = -1;
        protected override void Update()
        {
            // Without the guard each Update would start another task, and later ones would
            // overwrite ResumedFrame.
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
        // Equality catches both mistakes: a task resumed later in the frame that started it would
        // give the same number, and one held back too long would give two more or leave -1.
        Assert.Equal(probe.StartedFrame + 1, probe.ResumedFrame);
    }

    /// <summary>Writes every lifecycle call to a shared journal as "object:call" and runs the case's hooks.</summary>
    private sealed class Logged : Behaviour
    {
        /// <summary>
        /// One list for all objects is what makes the order between them visible. Being static, it
        /// also keeps the entries of earlier tests until someone clears it.
        /// </summary>
        public static readonly List<string> Journal = new();
        public Action<Logged>? OnStart, OnUpdate, OnLate;
        private void Note(string call) => Journal.Add(SceneObject.Name + ":" + call);
        protected override void Awake() => Note("awake");
        protected override void OnEnable() => Note("enable");
        /// <summary>
        /// The note is written before the hook runs, here and in the two methods below, so whatever
        /// the hook causes stands after the call that caused it: "a:update" comes first and
        /// "b:disable" next.
        /// </summary>
        protected override void Start() { Note("start"); OnStart?.Invoke(this); }
        protected override void Update() { Note("update"); OnUpdate?.Invoke(this); }
        protected override void LateUpdate() { Note("late"); OnLate?.Invoke(this); }
        protected override void OnDisable() => Note("disable");
        protected override void OnDestroy() => Note("destroy");
    }

    /// <summary>Objects a, b and c, each with a logged behaviour, and what one frame does once they run.</summary>
    private static readonly Dictionary<string, (Action<Logged, Logged, Logged> Arrange, string[] Frame)> Orderings = new()
    {
        ["a behaviour added during update starts before late update"] = (
            (a, _, _) => a.OnUpdate = self => { self.OnUpdate = null; new SceneObject("n").AddComponent<Logged>(); },
            ["a:update", "n:awake", "n:enable", "b:update", "c:update", "n:start", "a:late", "b:late", "c:late", "n:late"]),
        ["one disabled by an earlier one in update leaves the rest their call"] = (
            (a, b, _) => a.OnUpdate = self => { self.OnUpdate = null; b.Enabled = false; },
            ["a:update", "b:disable", "c:update", "a:late", "c:late"]),
        ["one disabling itself in update leaves the next its call"] = (
            (_, b, _) => b.OnUpdate = self => self.Enabled = false,
            ["a:update", "b:update", "b:disable", "c:update", "a:late", "c:late"]),
        ["one disabling itself in late update leaves the next its call"] = (
            (_, b, _) => b.OnLate = self => self.Enabled = false,
            ["a:update", "b:update", "c:update", "a:late", "b:late", "b:disable", "c:late"]),
        ["one destroyed at once by an earlier one leaves the rest their call"] = (
            (a, b, _) => a.OnUpdate = self => { self.OnUpdate = null; EngineObject.DestroyNow(b.SceneObject); },
            ["a:update", "b:disable", "b:destroy", "c:update", "a:late", "c:late"]),
        ["one disabled and enabled again between frames runs once, after the others"] = (
            (a, _, _) => { a.Enabled = false; a.Enabled = true; },
            ["b:update", "c:update", "a:update", "b:late", "c:late", "a:late"]),
        ["two destroyed between frames leave the third its calls, once each"] = (
            (a, b, _) => { EngineObject.DestroyNow(a.SceneObject); EngineObject.DestroyNow(b.SceneObject); },
            ["c:update", "c:late"]),
        ["one enabled during update first runs in the next phase"] = (
            (a, b, _) => { b.Enabled = false; a.OnUpdate = self => { self.OnUpdate = null; b.Enabled = true; }; },
            ["a:update", "b:enable", "c:update", "a:late", "c:late", "b:late"]),
    };

    /// <summary>
    /// Only the name goes through the theory; the test looks up the delegate and the expected frame
    /// itself. A new entry in Orderings thereby becomes a test case without further code.
    /// </summary>
    public static TheoryData<string> OrderingNames => new(Orderings.Keys);

    [Theory]
    [MemberData(nameof(OrderingNames))]
    public void Changes_made_during_a_phase_take_effect_in_order(string name)
    {
        var (arrange, frame) = Orderings[name];
        using var engine = new Engine(new HeadlessBackend(320, 240, manualClock: true));
        var a = new SceneObject("a").AddComponent<Logged>();
        var b = new SceneObject("b").AddComponent<Logged>();
        var c = new SceneObject("c").AddComponent<Logged>();
        // Takes awake, enable and start out of the way, so that the next frame holds only updates,
        // late updates and what the case changes.
        engine.Step();
        arrange(a, b, c);
        // Cleared after arrange, so calls caused by arrange itself are not compared. When a is
        // disabled and enabled again between the frames, its disable and enable are dropped here,
        // and only its new place at the end, b, c, a, shows.
        Logged.Journal.Clear();
        engine.Step();
        // The whole journal must match, so a skipped call, a doubled one and one out of order all
        // fail. With b enabled during a's update, "b:enable" appears but no "b:update", and
        // "b:late" comes after "c:late", since enabling put b at the end.
        Assert.Equal(frame, Logged.Journal);
    }

    [Fact]
    public void Behaviours_of_different_objects_start_in_the_order_they_were_enabled()
    {
        using var engine = new Engine(new HeadlessBackend(320, 240, manualClock: true));
        Logged.Journal.Clear();
        var late = new SceneObject("late");
        // The behaviour added to an inactive object is not enabled yet. It counts as enabled from
        // the SetActive(true) below, so "late" starts third although its object was made first.
        late.SetActive(false);
        late.AddComponent<Logged>();
        // The hook is set after AddComponent has returned, which is early enough because Start
        // waits for the frame.
        new SceneObject("first").AddComponent<Logged>().OnStart = _ => new SceneObject("made-in-start").AddComponent<Logged>();
        new SceneObject("second").AddComponent<Logged>();
        late.SetActive(true);
        engine.Step();
        // One made during the starts is started in the same frame, after the ones before it.
        Assert.Equal(["first:start", "second:start", "late:start", "made-in-start:start"], Logged.Journal.Where(j => j.EndsWith(":start")));
    }

    [Fact]
    public void Deactivating_an_object_reaches_its_children_and_reactivating_brings_them_back()
    {
        using var engine = new Engine(new HeadlessBackend(320, 240, manualClock: true));
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        var grandchild = new SceneObject("grandchild");
        grandchild.Transform.SetParent(child.Transform);
        // The parent gets no logged behaviour, so every journal line below is about an object that
        // was reached through the hierarchy.
        child.AddComponent<Logged>();
        grandchild.AddComponent<Logged>();
        engine.Step();

        Logged.Journal.Clear();
        parent.SetActive(false);
        engine.Step();
        // No update or late line follows the two disables although a frame was run, so inactive
        // children get no calls.
        Assert.Equal(new[] { "child:disable", "grandchild:disable" }, Logged.Journal);
        Assert.False(grandchild.ActiveInHierarchy);
        // The grandchild's own flag stays set while its place in the hierarchy makes it inactive.
        // That difference is what lets the parent's reactivation bring it back without anyone
        // touching it.
        Assert.True(grandchild.ActiveSelf);

        Logged.Journal.Clear();
        parent.SetActive(true);
        engine.Step();
        // There is no start line: a behaviour that has started once is only enabled again. Parents
        // come before their children in each phase.
        Assert.Equal(new[] { "child:enable", "grandchild:enable", "child:update", "grandchild:update", "child:late", "grandchild:late" },
            Logged.Journal);
    }

    private sealed class QuitProbe : Behaviour
    {
        public static readonly List<string> Calls = new();
        protected override void OnApplicationQuit() => Calls.Add(SceneObject.Name + ":quit");
        protected override void OnDisable() => Calls.Add(SceneObject.Name + ":disable");
        protected override void OnDestroy() => Calls.Add(SceneObject.Name + ":destroy");
    }

    [Theory]
    [InlineData(true, new[] { "root:quit", "child:quit", "child:disable", "child:destroy", "root:disable", "root:destroy" })]
    [InlineData(false, new[] { "root:quit", "child:quit" })]
    public void The_quit_calls_run_either_way_and_only_a_full_teardown_destroys_the_objects(bool tearDown, string[] calls)
    {
        // Not a using declaration, because how the engine is ended is the very thing the two cases
        // differ in.
        var engine = new Engine(new HeadlessBackend(16, 16, manualClock: true));
        var root = new SceneObject("root");
        root.AddComponent<QuitProbe>();
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform);
        child.AddComponent<QuitProbe>();
        engine.Step();
        QuitProbe.Calls.Clear();

        if (tearDown) engine.Dispose();
        else engine.DisposeForExit();

        // The quit calls go to every object, parent first, before anything is disabled. The full
        // teardown then works from the child up, disabling and destroying each object in turn,
        // while the exit path stops after the quit calls and leaves the child undestroyed.
        Assert.Equal(calls, QuitProbe.Calls);
        Assert.Equal(tearDown, child.IsDestroyed);
        Assert.Null(Engine.Current);
        // Creating another engine shows that the place is free after either ending.
        using var next = new Engine(new HeadlessBackend(16, 16, manualClock: true));
    }

    private sealed class FailingTeardown : EngineSystem, IDisposable
    {
        /// <summary>
        /// The engine's Dispose calls this for a system that is disposable, which puts an exception
        /// in the middle of the teardown.
        /// </summary>
        public void Dispose() => throw new InvalidOperationException("teardown failed");
    }

    [Fact]
    public void An_engine_whose_teardown_throws_still_ends_and_makes_room_for_the_next()
    {
        var backend = new HeadlessBackend(16, 16, manualClock: true);
        var engine = new Engine(backend);
        engine.AddSystem(new FailingTeardown());
        // The system's exception reaches the caller with its own type and message. The checks
        // below then show that the engine completed its ending in spite of it.
        Assert.Equal("teardown failed", Assert.Throws<InvalidOperationException>(engine.Dispose).Message);

        Assert.False(engine.IsRunning);
        Assert.Null(Engine.Current);
        using var next = new Engine(new HeadlessBackend(16, 16, manualClock: true));
        Assert.Same(next, Engine.Current);
    }
}
