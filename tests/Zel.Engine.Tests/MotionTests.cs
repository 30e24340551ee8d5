/*
 * Checks clip parsing, MotionPlayer and StateAnimator by sampling animated values at known times.
 * Each test gets its own engine, because xUnit builds a new instance per test and disposes it
 * afterwards. Frames advances the manual clock and then steps the engine, so the expected numbers
 * follow from the frame count times 0.1 s. Pulse and Drop are the two clips that the playback
 * tests share.
 */
using Zel.Engine.Animation;

namespace Zel.Engine.Tests;

public sealed class MotionTests : IDisposable
{
    private readonly HeadlessBackend _backend = new(64, 64, manualClock: true);
    private readonly Engine _engine;

    /// <summary>
    /// The scale grows by 2 per second over a one-second loop, and the alpha holds 1 until 0.5 s
    /// and 0 from there on.
    /// </summary>
    private const string Pulse = """
        { "wrap": "loop",
          "curves": [ { "property": "scale.x", "style": "linear", "keys": [[0, 1], [1, 3]] },
                      { "path": "glow", "property": "color.a", "style": "step", "keys": [[0, 1], [0.5, 0]] } ] }
        """;

    /// <summary>
    /// Falls 10 units per second for half a second and names no wrap, so it ends instead of
    /// looping.
    /// </summary>
    private const string Drop = """{ "curves": [ { "property": "position.y", "style": "linear", "keys": [[0, 0], [0.5, -5]] } ] }""";

    public MotionTests()
    {
        _engine = new Engine(_backend) { TargetFrameRate = 0 };
        _engine.Step();
    }

    public void Dispose() => _engine.Dispose();

    private void Frames(int count, double seconds = 0.1)
    {
        // The clock moves before the step, so the step sees the elapsed time: one call with a
        // count of 5 plays 0.5 s.
        for (int i = 0; i < count; i++) { _backend.Advance(seconds); _engine.Step(); }
    }

    private static (MotionPlayer Player, SpriteRenderer Glow) Coin()
    {
        var coin = new SceneObject("coin");
        var glow = new SceneObject("glow").AddComponent<SpriteRenderer>();
        // The clip's path "glow" is looked up below the coin, so the parent must be set for that
        // curve to find its target.
        glow.Transform.SetParent(coin.Transform);
        var player = coin.AddComponent<MotionPlayer>();
        player.Clip = MotionClip.Parse("pulse", Pulse, "test/pulse");
        player.Clips.Add(MotionClip.Parse("drop", Drop, "test/drop"));
        return (player, glow);
    }

    [Fact]
    public void The_default_clip_plays_on_start_loops_and_drives_objects_below_by_path()
    {
        var (player, glow) = Coin();
        Frames(5);
        Assert.Equal(2f, player.Transform.LocalScale.X, 3);
        Assert.Equal(0f, glow.Color.A);
        // Twelve frames make 1.2 s, which is 0.2 s into the second round: 1 + 0.2 * 2 = 1.4. The
        // normalized time keeps counting past 1.
        Frames(7);
        Assert.Equal(1.4f, player.Transform.LocalScale.X, 3); // 1.2 s into a 1 s loop
        Assert.Equal(1f, glow.Color.A);
        Assert.Equal(1.2f, player["pulse"]!.NormalizedTime, 3);
    }

    [Fact]
    public void A_clip_played_by_name_runs_at_its_speed_stops_the_others_and_stops_itself_at_its_end()
    {
        var (player, _) = Coin();
        Frames(1);
        // At double speed a 0.1 s frame covers 0.2 s of the clip, hence -2. Three more frames run
        // past the end, where the last value is held and Length still reads 0.5.
        player.GetState("drop").Speed = 2f;
        Assert.True(player.Play("drop"));
        Assert.False(player.IsPlayingClip("pulse"));
        Frames(1);
        Assert.Equal(-2f, player.Transform.LocalPosition.Y, 3);
        Frames(3);
        Assert.Equal(-5f, player.Transform.LocalPosition.Y, 3);
        Assert.False(player.IsPlaying);
        Assert.Equal(0.5f, player.GetState("drop").Length);
    }

    [Fact]
    public void A_name_the_player_lacks_is_refused_naming_the_clips_it_has()
    {
        var (player, _) = Coin();
        var e = Assert.Throws<ArgumentException>(() => player.GetState("jump"));
        Assert.Contains("'coin' has no clip named 'jump' (clips: pulse, drop)", e.Message);
        // Play answers an unknown name with false, whereas GetState throws.
        Assert.False(player.Play("jump"));
    }

    [Fact]
    public void A_cross_fade_blends_the_next_clip_in_and_lets_the_last_go()
    {
        var (player, _) = Coin();
        // Set before the first frame, so the default clip does not start by itself and the
        // explicit Play begins the test.
        player.PlayAutomatically = false;
        Frames(1);
        player.Play("pulse");
        player.CrossFade("drop", 0.4f);
        // Two frames are 0.2 s of a 0.4 s fade, giving half the weight. Three more pass its end,
        // where the weight must stop at exactly 1.
        Frames(2);
        Assert.Equal(0.5f, player.GetState("drop").Weight, 3);
        Frames(3);
        Assert.False(player.IsPlayingClip("pulse"));
        Assert.Equal(1f, player.GetState("drop").Weight);
    }

    /// <summary>
    /// Each case pairs a faulty clip with the place and reason its message must give, indexes
    /// included. The misspelt field name is deliberate.
    /// </summary>
    public static TheoryData<string, string> BadClips => new()
    {
        { "{ \"curves\": [", "not valid JSON" },
        { "[1, 2]", "must hold a JSON object" },
        { """{ "lenght": 1 }""", "lenght: unknown field" },
        { """{ "wrap": "bounce" }""", "wrap: 'bounce' is not a wrap mode" },
        { """{ "curves": [ { "property": "scale.q", "keys": [[0, 1]] } ] }""", "curves[0].property: 'scale.q'" },
        { """{ "curves": [ { "property": "scale.x", "keys": [] } ] }""", "curves[0].keys: needs at least one key" },
        { """{ "curves": [ { "property": "scale.x", "keys": [[-1, 1]] } ] }""", "curves[0].keys[0][0]: a key's time cannot be negative" },
        { """{ "curves": [ { "property": "scale.x", "keys": [[0, "big"]] } ] }""", "curves[0].keys[0][1]: must be a finite number" },
        { """{ "curves": [ { "property": "scale.x", "keys": [[0, 1, 2]] } ] }""", "curves[0].keys[0]: a key is [time, value]" },
        { """{ "sprites": [ { "frames": [[0, "nobundle"]] } ] }""", "sprites[0].frames[0]: 'nobundle' is not an asset path" },
    };

    [Theory]
    [MemberData(nameof(BadClips))]
    public void A_clip_that_does_not_parse_is_refused_naming_the_file_and_the_place(string json, string expected)
    {
        var e = Assert.Throws<InvalidDataException>(() => MotionClip.Parse("bad", json, "fx.data/bad"));
        // The prefix is the source path given as the third argument, not the clip name "bad".
        Assert.StartsWith("fx.data/bad: ", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void An_animator_enters_its_default_state_reports_length_and_time_and_goes_on_to_the_next_state()
    {
        var obj = new SceneObject("hero");
        var animator = obj.AddComponent<StateAnimator>();
        // Double speed shortens the 0.5 s clip to 0.25 s, so one 0.1 s frame reads as 0.4. After
        // 0.3 s the state is over and Next takes it to idle.
        animator.States.Add(new StateDefinition { Name = "fall", Clip = MotionClip.Parse("drop", Drop, "t/drop"), Speed = 2f, Next = "idle" });
        animator.States.Add(new StateDefinition { Name = "idle", Clip = MotionClip.Parse("pulse", Pulse, "t/pulse") });
        animator.DefaultState = "fall";
        Frames(1);
        var info = animator.GetCurrentStateInfo(0);
        Assert.True(info.IsName("fall"));
        Assert.Equal(0.25f, info.Length);
        Assert.Equal(0.4f, info.NormalizedTime, 3);
        Frames(2);
        info = animator.GetCurrentStateInfo(0);
        Assert.True(info.IsName("idle"));
        Assert.True(info.Loop);
        Assert.Equal(1f, info.Length);

        animator.CrossFade("fall", 0.2f);
        // One frame is half of the 0.2 s fade, so both clips weigh 0.5.
        Frames(1);
        Assert.True(animator.IsInTransition(0));
        Assert.Equal([0.5f, 0.5f], animator.GetCurrentClipInfo(0).Select(c => MathF.Round(c.Weight, 3)));
        // Unlike MotionPlayer.Play, an unknown state name throws here.
        Assert.Throws<ArgumentException>(() => animator.Play("run"));
        Assert.Throws<ArgumentOutOfRangeException>(() => animator.GetCurrentStateInfo(1));
    }
}
