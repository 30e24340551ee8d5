/*
 * Pauses a headless engine by taking the window's focus away, and resizes its window, to see which
 * parts react. The time comes from the test, which advances the manual clock before a step where
 * elapsed time matters. The pause test takes a snapshot of every counter once the pause has been
 * announced, runs more frames, and compares; only what is allowed to go on may differ.
 */
using System.Collections;
using System.Numerics;

namespace Zel.Engine.Tests;

/// <summary>What stands still while the engine is paused, what still runs, and what the resume brings back.</summary>
public sealed class PauseTests
{
    private sealed class Probe : Behaviour
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// Goes up once for every time the task is resumed, so a count that stands still means that
        /// tasks are held as well.
        /// </summary>
        public int TaskSteps;
        protected override void Update() => Calls.Add("update");
        protected override void FixedUpdate() => Calls.Add("fixed");
        protected override void LateUpdate() => Calls.Add("late");
        protected override void OnApplicationPause(bool paused) => Calls.Add("pause " + paused);
        public IEnumerator Counting() { while (true) { TaskSteps++; yield return null; } }
    }

    private sealed class Turns(bool whilePaused) : EngineSystem
    {
        public int Inputs, Layouts, Draws;
        public override bool RunsWhilePaused => whilePaused;
        public override void OnInput(Engine engine) => Inputs++;
        public override void OnLayout(Engine engine) => Layouts++;
        /// <summary>
        /// Each system draws exactly one quad a frame, so the backend's quad count is the number of
        /// systems that drew.
        /// </summary>
        public override void OnDraw(Engine engine, IGraphics graphics) { Draws++; graphics.DrawQuad(null, Vector2.Zero, new(4, 0), new(4, 4), new(0, 4), new Rect(0, 0, 1, 1), Color.White); }
    }

    [Fact]
    public void A_paused_engine_runs_no_game_frame_and_holds_its_sound_but_still_takes_commands_and_draws()
    {
        var backend = new HeadlessBackend(64, 64, manualClock: true);
        using var engine = new Engine(backend) { TargetFrameRate = 0 };
        var probe = new SceneObject("probe").AddComponent<Probe>();
        probe.StartTask(probe.Counting());
        var body = new SceneObject("falling").AddComponent<Body2D>();
        var music = new SceneObject("music").AddComponent<AudioSource>();
        music.Clip = AudioClip.Decode("tone", Sounds.Wav(440, 0.5), "wav");
        music.Loop = true;
        music.Play();
        Turns commands = new(whilePaused: true), game = new(whilePaused: false);
        engine.AddSystem(commands);
        engine.AddSystem(game);
        // The clock moves before the step, so each frame sees 1/60 of a second as passed, paused
        // or not.
        void Frames(int n) { for (int i = 0; i < n; i++) { backend.Advance(1.0 / 60); engine.Step(); } }

        Frames(5);
        // Takes away the sound mixed while running, so the samples checked later were all mixed
        // after the focus was lost.
        backend.Mixer.TakeMixed();
        backend.SetFocus(false);
        // One frame is needed for the pause to be announced. The snapshot is taken after it, or
        // the announcement would count as a call made during the pause.
        Frames(1);
        Assert.Equal("pause True", probe.Calls[^1]);
        var (calls, steps, fallen, frame) = (probe.Calls.Count, probe.TaskSteps, body.Transform.Position, engine.Time.FrameCount);
        var (commandTurns, gameTurns) = (commands.Inputs, game.Inputs + game.Layouts);
        var shot = false;
        engine.RunAtEndOfFrame(() => shot = true);
        Frames(30);

        Assert.Equal((calls, steps, fallen, frame), (probe.Calls.Count, probe.TaskSteps, body.Transform.Position, engine.Time.FrameCount));
        Assert.Equal(gameTurns, game.Inputs + game.Layouts);
        Assert.Equal(commandTurns + 30, commands.Inputs);
        Assert.True(shot, "an end-of-frame action waited for the resume");
        Assert.Equal(2, backend.GraphicsDevice.QuadsLastFrame); // every system drew, even the one that takes no other turn
        Assert.All(backend.Mixer.TakeMixed(), sample => Assert.Equal(0f, sample));
        // The voice still counts as playing while its samples are zero: the sound is held, not
        // stopped, and can go on after the resume.
        Assert.Equal(1, backend.Mixer.PlayingVoices);

        backend.SetFocus(true);
        Frames(3);
        // Skipping the calls from before the resume leaves the notice first and the first update
        // right after it. Later calls are not compared.
        Assert.Equal(["pause False", "update"], probe.Calls.Skip(calls).Take(2));
        Assert.True(probe.TaskSteps > steps && body.Transform.Position.Y < fallen.Y, "the task and the body go on after the resume");
        Assert.Contains(backend.Mixer.TakeMixed(), sample => sample != 0f);
    }

    [Fact]
    public void A_resize_reaches_every_component_once_and_the_screen_size_follows()
    {
        var backend = new HeadlessBackend(64, 48, manualClock: true);
        using var engine = new Engine(backend);
        var heard = new List<(int, int)>();
        new SceneObject("fit").AddComponent<SizeListener>().Heard = heard;
        engine.Step();
        backend.Resize(100, 30);
        engine.Step();
        // The second step would add another entry if a resize were reported for longer than one
        // frame. The first step, before the resize, shows that the initial size is not reported at
        // all.
        engine.Step();
        Assert.Equal([(100, 30)], heard);
        Assert.Equal((100, 30), (Device.ScreenWidth, Device.ScreenHeight));
        Assert.Throws<ArgumentOutOfRangeException>(() => backend.Resize(0, 30));
    }

    private sealed class SizeListener : Behaviour
    {
        /// <summary>
        /// The test replaces this list with its own before the first frame.
        /// </summary>
        public List<(int, int)> Heard = new();
        protected override void OnScreenResized() => Heard.Add((Device.ScreenWidth, Device.ScreenHeight));
    }
}
