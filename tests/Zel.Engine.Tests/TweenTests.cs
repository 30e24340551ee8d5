/*
 * Checks the tween engine on a headless backend whose clock is moved by hand, so that values and
 * callbacks can be compared at exact moments. The constructor builds an engine for the test and
 * starts listening to the console log; Dispose undoes both and resets the static tween speed. A
 * test creates scene objects, starts tweens on them and calls Frames, which moves the clock and
 * steps the engine, then asserts on positions, callback lists or collected log lines. Linear
 * easing is set wherever a halfway value is asserted, so the expected number is plain proportion.
 */
using System.Numerics;
using Zel.Engine.Tweens;
using Zel.Engine.UI;

namespace Zel.Engine.Tests;

public sealed class TweenTests : IDisposable
{
    private readonly HeadlessBackend _backend = new(100, 100, manualClock: true);
    private readonly Engine _engine;
    /// <summary>
    /// Error and warning lines logged since the constructor ended. xUnit makes a new instance for
    /// each test case, so the lists start empty.
    /// </summary>
    private readonly List<string> _errors = new(), _warnings = new();

    public TweenTests()
    {
        _engine = new Engine(_backend) { TargetFrameRate = 0 };
        _engine.Step(); // the first frame has no time
        // Subscribed after the first step, so lines logged during start-up stay out of the lists.
        // The event is static and would keep this instance reachable, which is why Dispose has to
        // detach it.
        ConsoleLog.LineLogged += Collect;
    }

    public void Dispose()
    {
        ConsoleLog.LineLogged -= Collect;
        // This speed is static and outlives the engine, so it goes back to 1 before the next test.
        Tweening.TimeScale = 1f;
        _engine.Dispose();
    }

    private void Collect(LogLevel level, string line)
    {
        if (level == LogLevel.Error) _errors.Add(line);
        else if (level == LogLevel.Warning) _warnings.Add(line);
    }

    /// <summary>
    /// Moves the clock first and steps second, so each step sees the new time. With the default
    /// length, Frames(5) is half a second of tween time.
    /// </summary>
    private void Frames(int count, double seconds = 0.1)
    {
        for (int i = 0; i < count; i++) { _backend.Advance(seconds); _engine.Step(); }
    }

    [Fact]
    public void A_move_waits_its_delay_follows_its_ease_calls_back_in_order_and_is_killed_at_the_end()
    {
        var t = new SceneObject("mover").Transform;
        var calls = new List<string>();
        t.MoveTo(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).SetDelay(0.5f)
            .OnStart(() => calls.Add("start")).OnComplete(() => calls.Add("complete")).OnKill(() => calls.Add("kill"));

        // 0.4 s in all is still inside the 0.5 s delay: nothing has moved, and even OnStart has
        // not run.
        Frames(4);
        Assert.Equal(0f, t.Position.X);
        Assert.Empty(calls);
        // Now 1.0 s in all; less the 0.5 s delay, half of the one-second move is done, which gives
        // 5.
        Frames(6);
        Assert.Equal(5f, t.Position.X, 3);
        // 1.6 s passes the end at 1.5 s with a frame to spare, so rounding in the summed steps
        // cannot matter. The finished tween kills itself, hence "kill" after "complete" and no
        // active tween left.
        Frames(6);
        Assert.Equal(10f, t.Position.X, 3);
        Assert.Equal(new[] { "start", "complete", "kill" }, calls);
        Assert.Equal(0, Tweening.ActiveCount);
    }

    /// <summary>
    /// Three loops of one second over 10 units. At 1.8 s a Yoyo is 0.8 into its way back, 10 - 8 =
    /// 2; at 1.5 s an Incremental has added half a loop to a whole one, 10 + 5 = 15. At 3.5 s the
    /// loops are over and the end value stays: a Yoyo's third leg runs forward, so it ends at 10,
    /// and Incremental ends at 3 * 10 = 30.
    /// </summary>
    [Theory]
    [InlineData(LoopKind.Restart, 1.5, 5f)]
    [InlineData(LoopKind.Yoyo, 1.5, 5f)]
    [InlineData(LoopKind.Yoyo, 1.8, 2f)]
    [InlineData(LoopKind.Incremental, 1.5, 15f)]
    [InlineData(LoopKind.Restart, 3.5, 10f)]
    [InlineData(LoopKind.Yoyo, 3.5, 10f)]
    [InlineData(LoopKind.Incremental, 3.5, 30f)]
    public void Loops_restart_go_back_and_forth_or_add_up(LoopKind kind, double seconds, float expected)
    {
        var t = new SceneObject("looper").Transform;
        int loopsEnded = 0;
        t.MoveTo(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).SetLoops(3, kind).OnStepComplete(() => loopsEnded++);
        // Rounded because the cast alone would drop a frame whenever the quotient falls just below
        // a whole number.
        Frames((int)Math.Round(seconds / 0.1));
        Assert.Equal(expected, t.Position.X, 3);
        // One loop ends per whole second, capped at the three there are: 1.8 s gives 1 and 3.5 s
        // gives 3.
        Assert.Equal(Math.Min((int)seconds, 3), loopsEnded);
    }

    [Fact]
    public void A_sequence_runs_appended_joined_and_inserted_tweens_and_its_callbacks_on_one_timeline()
    {
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b").Transform;
        var calls = new List<string>();
        // The timeline this builds: a moves in x from 0 to 1 s while b scales beside it; the
        // interval lasts to 1.5 s, where the callback sits; a moves in y from 1.5 to 2.5 s. The
        // inserted move of b runs from 0.2 to 0.4 s and, lying inside that span, does not lengthen
        // the sequence.
        var seq = Tweening.Sequence()
            .Append(a.MoveTo(new Vector3(1, 0, 0), 1f).SetEase(Ease.Linear))
            .Join(b.ScaleTo(3f, 1f).SetEase(Ease.Linear))
            .AppendInterval(0.5f)
            .AppendCallback(() => calls.Add($"interval over at {a.Position.X}"))
            .Append(a.MoveTo(new Vector3(1, 2, 0), 1f).SetEase(Ease.Linear))
            .Insert(0.2f, b.LocalMoveTo(new Vector3(0, -1, 0), 0.2f).SetEase(Ease.Linear))
            .InsertCallback(0f, () => calls.Add("at the start"));
        seq.OnComplete(() => calls.Add("done"));
        Assert.Equal(2.5f, seq.Duration);

        // At 0.5 s the first move is half done, the scale is halfway from 1 to 3, and the inserted
        // move has already ended at -1.
        Frames(5);
        Assert.Equal(0.5f, a.Position.X, 3);
        Assert.Equal(2f, b.LocalScale.X, 3);
        Assert.Equal(-1f, b.LocalPosition.Y, 3);
        // At 2.0 s the second move of a, begun at 1.5 s, is halfway to y = 2.
        Frames(15);
        Assert.Equal(1f, a.Position.Y, 3);
        Frames(10);
        Assert.Equal(new Vector3(1, 2, 0), a.Position);
        // "interval over at 1" also shows that the first move had written its end value before the
        // callback read it.
        Assert.Equal(new[] { "at the start", "interval over at 1", "done" }, calls);
        Assert.False(seq.IsActive);
        // The sequence has completed and is no longer active, so adding to it throws.
        Assert.Throws<InvalidOperationException>(() => seq.Append(a.MoveTo(Vector3.Zero, 1)));
    }

    [Fact]
    public void A_sequence_that_loops_restarts_its_parts_from_their_start_values()
    {
        var a = new SceneObject("a").Transform;
        int callbacks = 0;
        var seq = Tweening.Sequence()
            .Append(a.MoveTo(new Vector3(4, 0, 0), 1f).SetEase(Ease.Linear))
            .AppendCallback(() => callbacks++)
            .SetLoops(2).SetAutoKill(false);
        // 1.5 s is half of the second loop. The move began again from 0, so x is 2, and the
        // callback at the end of the first loop has run once.
        Frames(15);
        Assert.Equal(2f, a.Position.X, 3);
        Assert.Equal(1, callbacks);
        seq.Rewind(); // half-way through the second loop, back to the start without passing the callback
        Assert.Equal(0f, a.Position.X, 3);
        Assert.Equal(1, callbacks);

        seq.Restart();
        Frames(15);
        Assert.Equal(2f, a.Position.X, 3);
        // 2.1 s after Restart both loops are over. The callback was passed at 1 s and at 2 s,
        // which adds two to the one counted before the rewind.
        Frames(6);
        Assert.Equal(4f, a.Position.X, 3);
        Assert.Equal(3, callbacks);
    }

    [Fact]
    public void A_tween_on_a_destroyed_object_ends_quietly_and_a_throwing_callback_is_reported_while_others_go_on()
    {
        var doomed = new SceneObject("doomed");
        bool doomedCalledBack = false;
        doomed.Transform.MoveTo(Vector3.One, 1f).OnUpdate(() => doomedCalledBack = true).OnComplete(() => doomedCalledBack = true);
        var survivor = new SceneObject("survivor").Transform;
        survivor.MoveTo(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).SetId("bad").OnUpdate(() => throw new InvalidOperationException("boom"));
        // Destroyed before the first frame, while its tween is still registered; the tween has to
        // drop out without calling OnUpdate or OnComplete on the way.
        EngineObject.DestroyNow(doomed);

        Frames(5);
        Assert.False(doomedCalledBack);
        // The callback throws on each update, yet the tween keeps its pace. The report names the
        // tween's id, the kind of callback and the exception's message.
        Assert.Equal(5f, survivor.Position.X, 3);
        Assert.Contains(_errors, e => e.Contains("'bad'") && e.Contains("update") && e.Contains("boom"));
        Assert.Equal(1, Tweening.ActiveCount);
    }

    [Fact]
    public void Tweens_are_found_by_id_or_target_and_paused_played_completed_or_killed()
    {
        var t = new SceneObject("t").Transform;
        var img = new SceneObject("img", typeof(RectTransform)).AddComponent<Image>();
        bool completed = false;
        t.MoveTo(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).SetId("walk").OnComplete(() => completed = true);
        img.FadeTo(0f, 1f).SetEase(Ease.Linear);

        Frames(2);
        // Pause, Play, Complete and Kill answer how many tweens they matched, by id here and by
        // target object further down.
        Assert.Equal(1, Tweening.Pause("walk"));
        Frames(2);
        // The walk stood still at 0.2 s while the fade went on to 0.4 s, so alpha is 1 - 0.4 =
        // 0.6.
        Assert.Equal(2f, t.Position.X, 3);
        Assert.Equal(0.6f, img.Color.A, 3);
        Assert.Equal(1, Tweening.Play("walk"));
        Frames(1);
        // A resumed tween goes on from its own 0.2 s and does not jump to make up for the pause.
        Assert.Equal(3f, t.Position.X, 3);
        Assert.Equal(1, Tweening.Complete(t));
        Assert.True(completed);
        Assert.Equal(10f, t.Position.X);
        Assert.Equal(1, Tweening.Kill(img));
        // One more frame shows that a killed fade keeps the alpha it had at 0.5 s and is not taken
        // to its end.
        Frames(1);
        Assert.Equal(0.5f, img.Color.A, 3);
        Assert.False(Tweening.IsTweening(img));
        var done = t.MoveTo(Vector3.Zero, 0.1f).SetId("short");
        // Two frames outlast the 0.1 s move, so it has ended and been killed. A second Kill is
        // then silent, while Play on it leaves the one warning.
        Frames(2);
        done.Kill();
        done.Play();
        Assert.Equal(["Tween 'short' was killed; Play does nothing"], _warnings);
    }

    [Fact]
    public void From_relative_and_one_axis_tweens_start_where_they_say_and_two_axis_tweens_on_one_object_combine()
    {
        var a = new SceneObject("a").Transform;
        a.Position = new Vector3(1, 1, 0);
        // From swaps the ends: a runs from (5, 0, 0) to where it stood, (1, 1, 0), so halfway is
        // (3, 0.5, 0).
        a.MoveTo(new Vector3(5, 0, 0), 1f).SetEase(Ease.Linear).From();
        var b = new SceneObject("b").Transform;
        b.Position = new Vector3(1, 1, 0);
        // Each of these writes its own axis and leaves the other alone; if either wrote the whole
        // position, the later one would undo the earlier.
        b.MoveXTo(4f, 1f).SetEase(Ease.Linear);
        b.MoveYTo(2f, 1f).SetEase(Ease.Linear);
        var c = new SceneObject("c").Transform;
        // Relative adds to the starting scale: 1 + 1 = 2 at the end and 1.5 halfway.
        c.ScaleTo(1f, 1f).SetEase(Ease.Linear).SetRelative();

        Frames(5);
        Assert.Equal(new Vector3(3f, 0.5f, 0), a.Position);
        Assert.Equal(new Vector3(2.5f, 1.5f, 0), b.Position);
        Assert.Equal(1.5f, c.LocalScale.X, 3);
        Frames(6);
        Assert.Equal(new Vector3(1, 1, 0), a.Position);
        Assert.Equal(new Vector3(4, 2, 0), b.Position);
        // A delayed call has no value to offset, so SetRelative is refused with an exception.
        Assert.Throws<InvalidOperationException>(() => ValueTweens.DelayedCall(1f, () => { }).SetRelative());
    }

    [Fact]
    public void Unscaled_tweens_run_while_game_time_stands_still()
    {
        var scaled = new SceneObject("scaled").Transform;
        var unscaled = new SceneObject("unscaled").Transform;
        scaled.MoveTo(Vector3.UnitX, 1f).SetEase(Ease.Linear);
        unscaled.MoveTo(Vector3.UnitX, 1f).SetEase(Ease.Linear).SetUpdate(unscaled: true);
        // Stops game time while Frames still moves the backend's clock, which the unscaled tween
        // follows.
        _engine.Time.TimeScale = 0f;
        Frames(5);
        Assert.Equal(0f, scaled.Position.X);
        Assert.Equal(0.5f, unscaled.Position.X, 3);
    }

    /// <summary>
    /// Full covers the whole 270 degrees and is at 135 halfway; the shortest way would go 90
    /// degrees backwards and be at -45.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, RotationMode.Shortest, 0f)]   // through 360, not back through 180
    [InlineData(10f, 350f, RotationMode.Shortest, 0f)]
    [InlineData(0f, 90f, RotationMode.Add, 45f)]
    [InlineData(0f, 270f, RotationMode.Full, 135f)]
    public void Rotations_take_the_way_their_mode_says(float start, float end, RotationMode mode, float halfway)
    {
        var t = new SceneObject("turner").Transform;
        t.Rotation = EulerAngles.ToQuaternion(new Vector3(0, 0, start));
        t.RotateTo(new Vector3(0, 0, end), 1f, mode).SetEase(Ease.Linear);
        Frames(5);
        float z = EulerAngles.FromQuaternion(t.Rotation).Z;
        // Folds the difference into -180 to 180, so that angles on both sides of 0 compare as
        // close. For z = 359.995 and halfway 0: 359.995 + 540 = 899.995, modulo 360 is 179.995,
        // less 180 is -0.005. Adding 540 keeps the second remainder positive, as % in C# takes the
        // sign of its left side.
        float off = ((z - halfway) % 360f + 540f) % 360f - 180f;
        Assert.True(MathF.Abs(off) < 0.01f, $"at {z} degrees halfway, not {halfway}");
    }

    [Fact]
    public void Eases_start_at_0_end_at_1_and_a_value_tween_hands_its_number_to_a_callback()
    {
        // Goes through the enum itself, so an ease added later is checked as well.
        foreach (var ease in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Eases.Evaluate(ease, 0f), 4);
            Assert.Equal(1f, Eases.Evaluate(ease, 1f), 4);
        }
        // OutBack overshoots its end before settling, so values above 1 are valid and must not be
        // clamped.
        Assert.True(Eases.Evaluate(Ease.OutBack, 0.7f) > 1f);
        Assert.True(Eases.Evaluate(Ease.InQuad, 0.5f) < 0.5f);

        var seen = new List<float>();
        ValueTweens.Float(100f, 200f, 0.2f, seen.Add).SetEase(Ease.Linear);
        Frames(2);
        // Two frames of 0.1 s over 0.2 s give the middle and the end; the start value 100 is not
        // handed over.
        Assert.Equal(new[] { 150f, 200f }, seen);
    }
}
