/*
 * Pins down when GTimer runs its delays, ticks, updates and posted calls, using an engine whose
 * clock moves only when a test moves it. Each test gets a fresh engine and timer, since xunit
 * creates a new instance of the class per test. Callbacks made by Record append their name to
 * _calls, and the tests compare that list after each run of frames. Frame first advances the clock
 * and then steps the engine, so a callback sees the time already moved on.
 */
using zel.proj;
using Zel.Engine;

namespace HostTests;

public sealed class GTimerTests : IDisposable
{
    private readonly HeadlessEngine _host = new();
    private readonly GTimer _timer;
    private readonly List<string> _calls = new();

    public GTimerTests()
    {
        // Field initialisers run before this body, so the engine already exists when the scene
        // object is created.
        _timer = new SceneObject("GTimer").AddComponent<GTimer>();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Each call returns a new delegate, unequal to earlier ones even for the same name. A test
    /// that re-adds or removes a callback must therefore keep it in a variable.
    /// </summary>
    private GTimer.tickAction Record(string name) => () => _calls.Add(name);

    [Fact]
    public void Delay_fires_only_once_the_clock_is_strictly_past_its_due_time()
    {
        _timer.addDelay(Record("d"), 0);
        Assert.Empty(_calls);
        // A frame of zero seconds leaves the clock exactly on the due time, which is not enough;
        // one more millisecond lets the call through.
        _host.Frame(0);
        Assert.Empty(_calls);
        _host.Frame(0.001);
        Assert.Equal(new[] { "d" }, _calls);
        _host.Frames(3);
        Assert.Single(_calls);
        Assert.Equal(0, _timer.delayCount);
    }

    [Fact]
    public void Adding_a_waiting_delay_again_moves_its_due_time_and_keeps_one_entry()
    {
        var d = Record("d");
        _timer.addDelay(d, 5);
        _timer.addDelay(d, 0.5f);
        Assert.Equal(1, _timer.delayCount);
        // The second add moved the due time from 5 s to 0.5 s, so 0.6 s is enough and the 5 s
        // request is gone.
        _host.Frame(0.6);
        Assert.Equal(new[] { "d" }, _calls);

        // The same in the other direction: the due time moves from 0.5 s to 2 s, so nothing runs
        // after 1 s and the call comes at 2.1 s.
        _timer.addDelay(d, 0.5f);
        _timer.addDelay(d, 2f);
        _host.Frame(1);
        Assert.Single(_calls);
        _host.Frame(1.1);
        Assert.Equal(2, _calls.Count);
    }

    /// <summary>
    /// Counts of 0 and -7 still give one call; the endless ticks in this class are asked for with
    /// -1.
    /// </summary>
    [Theory]
    [InlineData(3, 3)]
    [InlineData(1, 1)]
    [InlineData(0, 1)]
    [InlineData(-7, 1)]
    public void A_counted_tick_runs_its_count_about_one_interval_apart_then_goes(int count, int expectedCalls)
    {
        var times = new List<double>();
        _timer.addTick(() => times.Add(_host.Backend.Now), 1, count);
        // Sixty frames of 0.1 s make 6 s, twice what three calls one second apart need, so a
        // surplus call would show up.
        for (int i = 0; i < 60; i++) _host.Frame(0.1);
        Assert.Equal(expectedCalls, times.Count);
        // The upper bound leaves room for the frame step: a call comes in the first frame past its
        // due time, which can be a step or so late.
        Assert.InRange(times[0], 1.0, 1.2);
        for (int i = 1; i < times.Count; i++) Assert.InRange(times[i] - times[i - 1], 1.0, 1.2);
        Assert.Equal(0, _timer.tickCount);
    }

    [Fact]
    public void An_endless_tick_repeats_until_removed_and_never_catches_up_missed_intervals()
    {
        var t = Record("t");
        _timer.addTick(t, 0.5f, -1);
        // One frame of 3 s spans several intervals of 0.5 s but gives a single call. The next is
        // due at 3.5 s: the four short frames reach 3.4 s, and the 0.2 s after them pass it.
        _host.Frame(3);
        Assert.Single(_calls);
        // Five intervals were missed in that frame; the next call is still a whole interval after this one.
        _host.Frames(4, 0.1);
        Assert.Single(_calls);
        _host.Frame(0.2);
        Assert.Equal(2, _calls.Count);
        // Each frame of 0.6 s is longer than the interval, so the ten frames add ten calls to the
        // two already made.
        for (int i = 0; i < 10; i++) _host.Frame(0.6);
        Assert.Equal(12, _calls.Count);
        _timer.removeTick(t);
        _host.Frames(5, 1);
        Assert.Equal(12, _calls.Count);
    }

    [Fact]
    public void A_slow_repeating_callback_pushes_its_next_call_back_by_its_own_time()
    {
        var times = new List<double>();
        // The callback moves the clock by 1 s itself, standing for slow work. It starts at 0.6 s
        // and returns at 1.6 s, so the next call is due at 2.1 s: the frame at 2.0 s is too early
        // and the one at 2.2 s runs it, 1.6 s after the first.
        _timer.addTick(() => { times.Add(_host.Backend.Now); _host.Backend.Advance(1); }, 0.5f, -1);
        _host.Frame(0.6);
        Assert.Single(times);
        _host.Frame(0.4);   // 0.4 s after the callback returned: not yet due
        Assert.Single(times);
        _host.Frame(0.2);
        Assert.Equal(2, times.Count);
        Assert.Equal(1.6, times[1] - times[0], 6);
    }

    [Fact]
    public void Two_equal_ticks_keep_their_own_values_when_one_finishes()
    {
        int a = 0, b = 0;
        _timer.addTick(() => a++, 1, 2);
        _timer.addTick(() => b++, 1, 2);
        _host.Frame(1.1);
        _timer.removeTick(() => a++); // a different delegate: nothing to remove
        _host.Frame(1.1);
        // Both ticks have used up their two calls by now; this third interval shows that neither
        // runs again.
        _host.Frame(1.1);
        Assert.Equal((2, 2), (a, b));
        Assert.Equal(0, _timer.tickCount);
    }

    [Fact]
    public void Every_kind_runs_oldest_first_and_in_the_fixed_step_order()
    {
        // The kinds are added interleaved, so the expected list can only come from grouping by
        // kind: updates, posted calls, delays, then ticks, each in the order added.
        _timer.addTick(Record("tick1"), 0, -1);
        _timer.addDelay(Record("delay1"), 0);
        _timer.addUpdate(Record("update1"));
        _timer.addTreadCall(() => _calls.Add("posted1"));
        _timer.addDelay(Record("delay2"), 0);
        _timer.addTick(Record("tick2"), 0, -1);
        _timer.addUpdate(Record("update2"));
        _timer.addTreadCall(() => _calls.Add("posted2"));
        _host.Frame();
        Assert.Equal(new[] { "update1", "update2", "posted1", "posted2", "delay1", "delay2", "tick1", "tick2" }, _calls);
    }

    [Fact]
    public void Callbacks_that_remove_themselves_finish_and_leave_the_others_alone()
    {
        // Declared before they are assigned because each lambda refers to its own variable;
        // removal needs the very delegate that was added.
        GTimer.tickAction? selfDelay = null, selfUpdate = null;
        selfDelay = () => { _calls.Add("selfDelay"); _timer.removeDelay(selfDelay!); };
        selfUpdate = () => { _calls.Add("selfUpdate"); _timer.removeUpdate(selfUpdate!); };
        _timer.addDelay(Record("before"), 0);
        _timer.addDelay(selfDelay, 0);
        _timer.addDelay(Record("after"), 0);
        _timer.addUpdate(Record("u1"));
        _timer.addUpdate(selfUpdate);
        _timer.addUpdate(Record("u3"));
        _host.Frame();
        _host.Frame();
        // The first frame runs all six, so removing the running entry does not skip its neighbour.
        // In the second only the two remaining updates are left.
        Assert.Equal(new[] { "u1", "selfUpdate", "u3", "before", "selfDelay", "after", "u1", "u3" }, _calls);
    }

    [Fact]
    public void Entries_added_in_a_pass_wait_for_the_next_and_removals_skip_nothing()
    {
        var victim = Record("victim");
        _timer.addDelay(() =>
        {
            _calls.Add("first");
            _timer.removeDelay(victim);
            // A delay of -1 is overdue at once, so its absence from the first frame comes from
            // being added during the pass and not from its due time.
            _timer.addDelay(Record("added"), -1);
        }, 0);
        _timer.addDelay(victim, 0);
        _timer.addDelay(Record("last"), 0);
        _timer.addUpdate(() => { _calls.Add("u"); _timer.addUpdate(Record("lateUpdate")); });
        _host.Frame();
        Assert.Equal(new[] { "u", "first", "last" }, _calls);
        _calls.Clear();
        _host.Frame();
        // The update adds a further lateUpdate on each run, so this frame shows the one added in
        // the first frame while the newest still waits.
        Assert.Equal(new[] { "u", "lateUpdate", "added" }, _calls);
    }

    [Fact]
    public void A_delay_re_armed_from_its_own_callback_is_still_removed()
    {
        GTimer.tickAction? d = null;
        // The callback asks for itself again while it is running, and that request goes when the
        // entry finishes. Repeating work therefore belongs in addTick.
        d = () => { _calls.Add("d"); _timer.addDelay(d!, 0); };
        _timer.addDelay(d, 0);
        _host.Frames(3);
        Assert.Single(_calls);
    }

    [Fact]
    public void Failing_callbacks_are_logged_and_hold_up_nothing()
    {
        using var log = new LogCapture();
        int updateFails = 0, tickFails = 0;
        _timer.addUpdate(() => { updateFails++; throw new InvalidOperationException("update broke"); });
        _timer.addTreadCall(() => throw new InvalidOperationException("posted broke"));
        _timer.addTreadCall(() => _calls.Add("posted after"));
        _timer.addDelay(() => throw new InvalidOperationException("delay broke"), 0);
        _timer.addDelay(Record("delay after"), 0);
        _timer.addTick(() => { tickFails++; throw new InvalidOperationException("tick broke"); }, 0.5f, 3);
        _timer.addTick(Record("tick after"), 0.5f, -1);

        // Each frame of 0.6 s passes the 0.5 s interval, so every tick is due in each of the five
        // frames. A throwing call still uses up one of its count: the failing tick stops after
        // three, and the endless one is the only tick left.
        for (int i = 0; i < 5; i++) _host.Frame(0.6);

        Assert.Equal(5, updateFails);
        Assert.Equal(3, tickFails);
        Assert.Equal(1, _calls.Count(c => c == "posted after"));
        Assert.Equal(1, _calls.Count(c => c == "delay after"));
        Assert.Equal(5, _calls.Count(c => c == "tick after"));
        Assert.Equal(0, _timer.delayCount);
        Assert.Equal(1, _timer.tickCount);
        Assert.True(log.Has("delay broke") && log.Has("posted broke") && log.Has("tick broke"));
    }

    [Fact]
    public void Calls_posted_from_workers_run_on_the_main_thread_in_posting_order()
    {
        var main = Environment.CurrentManagedThreadId;
        var seen = new List<(int n, int thread)>();
        var worker = new Thread(() =>
        {
            // The copy in n is needed because a for loop shares one i among all its lambdas, which
            // would then read its final value.
            for (int i = 0; i < 100; i++) { int n = i; _timer.addTreadCall(() => seen.Add((n, Environment.CurrentManagedThreadId))); }
        });
        worker.Start();
        // Joining before the frame ensures that all hundred calls are posted, so a single frame
        // must run them all.
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));
        _host.Frame();
        Assert.Equal(Enumerable.Range(0, 100), seen.Select(s => s.n));
        Assert.All(seen, s => Assert.Equal(main, s.thread));

        // A call posted from inside a posted call waits for the next frame, so one that keeps
        // posting itself cannot hold up the current frame.
        _timer.addTreadCall(() => { _calls.Add("outer"); _timer.addTreadCall(() => _calls.Add("inner")); });
        _host.Frame();
        Assert.Equal(new[] { "outer" }, _calls);
        _host.Frame();
        Assert.Equal(new[] { "outer", "inner" }, _calls);
    }

    [Fact]
    public void One_instance_survives_scene_changes_and_a_second_one_removes_itself()
    {
        Assert.Same(_timer, GTimer.instance);
        var second = new SceneObject("GTimer2");
        var duplicate = second.AddComponent<GTimer>();
        // The duplicate is only checked after a frame, which gives it time to remove its scene
        // object; the first timer stays the instance throughout.
        _host.Frame();
        Assert.True(second.IsDestroyed);
        Assert.Same(_timer, GTimer.instance);

        _timer.addUpdate(Record("u"));
        _host.Engine.ReplaceActiveScene("Next");
        _host.Frame();
        Assert.False(_timer.IsDestroyed);
        Assert.Equal(new[] { "u" }, _calls);
        Assert.NotSame(duplicate, GTimer.instance);

        // Destroying the timer's own scene object clears the static instance at once, without a
        // frame in between.
        EngineObject.DestroyNow(_timer.SceneObject);
        Assert.Null(GTimer.instance);
    }
}
