/*
 * Checks a skeleton all the way from JSON text to pixels: parsing and its error messages, clips
 * posing bones, playback with events and mixes, and drawing in the world and on a canvas. The
 * figure's round numbers let expected positions be worked out by hand. The pose and playback tests
 * step a clip or a playback directly, while the drawing test goes through a bundle, components and
 * engine steps. xUnit makes a new instance for each test, so each starts with its own engine and
 * an empty error list.
 */
using System.Numerics;
using Zel.Engine.Skeletal;
using Zel.Engine.UI;

namespace Zel.Engine.Tests;

public sealed class SkeletonTests : IDisposable
{
    /// <summary>
    /// Time moves only through Advance, so a test decides how much of it a Step sees. The pixel
    /// checks count from the screen's centre, (50, 50).
    /// </summary>
    private readonly HeadlessBackend _backend = new(100, 100, manualClock: true);
    private readonly Engine _engine;
    private readonly List<string> _errors = new();

    // An arm of two bones on a root; the hand shows a 20x20 image; "wave" turns the arm, "reach" stretches it.
    private const string Figure = """
        { "bones": [ { "name": "root" },
                     { "name": "arm", "parent": "root", "x": 0, "y": 0 },
                     { "name": "hand", "parent": "arm", "x": 10, "y": 0 } ],
          "slots": [ { "name": "hand", "bone": "hand", "attachment": "open",
                       "images": { "open": { "image": "figure/red", "width": 20, "height": 20 },
                                   "fist": { "image": "figure/red", "width": 10, "height": 10 } } } ],
          "animations": {
            "wave":  { "bones": { "arm": { "rotate": [[0, 0], [1, 90]] } },
                       "events": [ { "time": 0.5, "name": "halfway", "int": 7 } ] },
            "reach": { "bones": { "arm": { "translate": [[0, 0, 0], [1, 20, 0]], "scale": [[0, 1, 1], [1, 2, 2]] } },
                       "slots": { "hand": { "image": [[0, "open"], [0.5, "fist"]] } } } } }
        """;

    public SkeletonTests()
    {
        // Black is what the pixel checks expect to read wherever the figure is not drawn.
        _engine = new Engine(_backend, new EngineSettings { ClearColor = Color.Black }) { TargetFrameRate = 0 };
        _engine.Step();
        // Subscribed after the first step, so whatever engine start-up logs stays out of _errors.
        ConsoleLog.LineLogged += Collect;
    }

    /// <summary>
    /// The log event and the resolver are static and outlive the test: a listener left on would
    /// keep this instance alive and collecting, and a resolver left set would point later tests at
    /// a deleted folder.
    /// </summary>
    public void Dispose()
    {
        ConsoleLog.LineLogged -= Collect;
        AssetReferences.Resolver = null;
        _engine.Dispose();
    }

    private void Collect(LogLevel level, string line) { if (level == LogLevel.Error) _errors.Add(line); }

    /// <summary>
    /// Images stay unresolved, so the pose and playback tests need no bundle or resolver.
    /// </summary>
    private static SkeletonData Data() => SkeletonData.Parse("figure", Figure, "figure.data/figure", resolveImages: false);

    /// <summary>
    /// Compares by distance, as rotating by 90 degrees in floats leaves tiny remainders where the
    /// exact answer is 0.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");

    [Fact]
    public void Clips_pose_bones_on_top_of_the_setup_pose_and_children_follow_their_parents()
    {
        var data = Data();
        var skeleton = new Skeleton(data);
        var hand = skeleton.FindBone("hand")!;
        AssertNear(new Vector2(10, 0), new Vector2(hand.WorldX, hand.WorldY));

        // At 1 s wave has turned the arm by 90 degrees, which swings the hand from (10, 0) to (0,
        // 10). Apply poses the bones; UpdateWorldTransform then carries the arm's turn to its
        // child.
        data.GetClip("wave").Apply(skeleton, 1f, loop: false, alpha: 1f);
        skeleton.UpdateWorldTransform();
        AssertNear(new Vector2(0, 10), new Vector2(hand.WorldX, hand.WorldY));
        Assert.Equal(90f, hand.WorldRotation, 3);

        // Reach has no rotate keys, so without this reset wave's 90 degrees would stay on the arm
        // and the hand would land at (10, 15).
        skeleton.SetToSetupPose();
        data.GetClip("reach").Apply(skeleton, 0.5f, loop: false, alpha: 1f);
        skeleton.UpdateWorldTransform();
        // The arm's own X is 10 and the hand's 10 is scaled to 15, making 25. The image key at 0.5
        // s already counts at exactly 0.5 s, hence "fist".
        AssertNear(new Vector2(25, 0), new Vector2(hand.WorldX, hand.WorldY)); // moved 10, scaled 1.5
        Assert.Equal("fist", skeleton.FindSlot("hand")!.Image!.Name);
    }

    [Fact]
    public void Playback_loops_reports_events_and_completed_runs_queues_the_next_clip_and_mixes_into_it()
    {
        var data = Data();
        var skeleton = new Skeleton(data);
        var state = new SkeletonPlayback(data);
        var heard = new List<string>();
        state.Completed += e => heard.Add("complete " + e.Name);
        state.EventFired += (e, ev) => heard.Add($"{ev.Name} {ev.Int}");
        state.Started += e => heard.Add("start " + e.Name);
        state.Ended += e => heard.Add("end " + e.Name);

        state.SetAnimation(0, "wave", loop: true);
        // 2.6 s of a 1 s loop: the event at 0.5 s is passed at 0.5, 1.5 and 2.5 s, and a run
        // completes at 1 and 2 s.
        for (int i = 0; i < 26; i++) state.Update(0.1f);
        Assert.Equal(new[] { "start wave", "halfway 7", "complete wave", "halfway 7", "complete wave", "halfway 7" }, heard);

        heard.Clear();
        // With a delay of 0 the queued clip starts one mix length before the end of the clip ahead
        // of it: 1 - 0.4 = 0.6 s. At 0.8 s the mix is therefore 0.2 / 0.4, or half way.
        state.SetMix("wave", "reach", 0.4f);
        state.SetAnimation(0, "wave", loop: false);
        state.AddAnimation(0, "reach", loop: false, delay: 0);
        for (int i = 0; i < 8; i++) state.Update(0.1f); // reach starts at 0.6 s, mixing in until 1.0 s
        state.Apply(skeleton);
        var arm = skeleton.FindBone("arm")!;
        Assert.Equal("reach", state.GetCurrent(0)!.Name);
        Assert.Equal(36f, arm.Rotation, 1);   // half of wave's 72 degrees at 0.8 s is left
        Assert.Equal(2f, arm.X, 2);           // half of reach's 4 pixels at 0.2 s
        for (int i = 0; i < 10; i++) state.Update(0.1f);
        // The first "end wave" is the looping run that SetAnimation replaced; the second comes
        // when the mix into reach is over. The wave that is mixed out reports no completion, while
        // reach, begun at 0.6 s, completes at 1.6 s, within the 1.8 s played.
        Assert.Equal(new[] { "end wave", "start wave", "halfway 7", "start reach", "end wave", "complete reach" }, heard);
    }

    [Fact]
    public void A_missing_animation_is_refused_by_name_and_a_throwing_listener_leaves_the_others_called()
    {
        var state = new SkeletonPlayback(Data());
        // The name is checked in SetAnimation itself, before any Update, and the message lists the
        // clips the skeleton does have.
        var e = Assert.Throws<ArgumentException>(() => state.SetAnimation(0, "jump", true));
        Assert.Contains("Skeleton 'figure' has no animation named 'jump' (animations: wave, reach)", e.Message);

        int calls = 0;
        // The throwing listener is added first, so the second is reached only if the exception is
        // caught around each listener. The error ends up in the log, with the skeleton's name.
        state.Completed += _ => throw new InvalidOperationException("listener broke");
        state.Completed += _ => calls++;
        state.SetAnimation(0, "wave", loop: false);
        for (int i = 0; i < 11; i++) state.Update(0.1f);
        Assert.Equal(1, calls);
        Assert.Contains(_errors, line => line.Contains("figure") && line.Contains("listener broke"));
    }

    /// <summary>
    /// Each row is a file with one mistake and the part of the message that must point at it,
    /// written as a path into the JSON such as bones[1].parent.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "{ \"bones\": ", "not valid JSON" },
        { """{ "bones": [] }""", "bones: a skeleton needs at least one bone" },
        { """{ "bones": [ { "name": "a" }, { "name": "b", "parent": "c" } ] }""", "bones[1].parent: no bone before this one is named 'c'" },
        { """{ "bones": [ { "name": "a" }, { "name": "b" } ] }""", "bones[1]: only the first bone can be without a parent" },
        { """{ "bones": [ { "name": "a" } ], "slots": [ { "name": "s", "bone": "z" } ] }""", "slots[0].bone: no bone is named 'z'" },
        { """{ "bones": [ { "name": "a" } ], "slots": [ { "name": "s", "bone": "a", "attachment": "x" } ] }""", "slots[0].attachment: the slot has no image named 'x'" },
        { """{ "bones": [ { "name": "a" } ], "slots": [ { "name": "s", "bone": "a", "images": { "i": { "image": "b/i" } } } ] }""", "slots[0].images.i: \"width\" and \"height\"" },
        { """{ "bones": [ { "name": "a" } ], "animations": { "x": { "bones": { "a": { "rotate": [[0, 1, 2]] } } } } }""", "animations.x.bones.a.rotate[0]: a key is [time, degrees]" },
        { """{ "bones": [ { "name": "a" } ], "animations": { "x": { "bones": { "q": { "rotate": [[0, 1]] } } } } }""", "animations.x.bones.q: no bone is named 'q'" },
        { """{ "bones": [ { "name": "a", "rotaton": 5 } ] }""", "bones[0].rotaton: unknown field" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_skeleton_file_that_does_not_parse_is_refused_naming_the_file_and_the_place(string json, string expected)
    {
        // The third argument is the source path, and it must open the message so that the file can
        // be found.
        var e = Assert.Throws<InvalidDataException>(() => SkeletonData.Parse("bad", json, "hero.data/bad"));
        Assert.StartsWith("hero.data/bad: ", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void A_skeleton_from_a_bundle_draws_its_images_in_the_world_and_on_a_canvas_and_animates()
    {
        using var folder = new TempFolder();
        new BundleWriter().AddSprite("red", Images.Solid(4, 4, 255, 0, 0)).AddSkeleton("figure", Figure).Write(folder.File("figure.data"));
        // The skeleton refers to its sprite as figure/red, so the resolver has to know the folder
        // before the load; a reference it could not find would be expected to show up in _errors.
        AssetReferences.Resolver = new BundleFolderResolver(folder.Path);
        var data = Bundle.Open(folder.File("figure.data")).LoadAsset<SkeletonData>("figure")!;
        Assert.Empty(_errors);

        new SceneObject("Camera").AddComponent<Camera>().OrthographicSize = 5; // 10 pixels per unit, origin at the centre
        var view = new SceneObject("hero").AddComponent<SkeletonView>();
        view.UnitsPerPixel = 0.1f; // the 20 px image is 2 units, 20 screen pixels; the hand is 1 unit right of the root
        view.Data = data;
        view.Animation = "wave";
        view.Loop = false;
        _engine.Step();
        var g = _backend.GraphicsDevice;
        // The hand's image is centred on (60, 50) and covers x from 50 to 70, so (40, 50) shows
        // the background.
        Assert.Equal(Color.Red, g.GetPixel(60, 50));
        Assert.Equal(Color.Black, g.GetPixel(40, 50));

        // Ten steps of 0.1 s reach the end of wave, and with Loop off the pose holds there. The
        // hand is now centred on (50, 40), as screen y grows downwards, and (68, 50), covered
        // before, is black again.
        for (int i = 0; i < 10; i++) { _backend.Advance(0.1); _engine.Step(); } // the arm now points up
        Assert.Equal(Color.Black, g.GetPixel(68, 50));
        Assert.Equal(Color.Red, g.GetPixel(50, 40));

        // With the world figure gone, red can come only from the canvas.
        EngineObject.DestroyNow(view.SceneObject);
        var canvas = new SceneObject("canvas", typeof(RectTransform)).AddComponent<Canvas>();
        var figure = new SceneObject("figure", typeof(RectTransform));
        figure.Transform.SetParent(canvas.Transform, false);
        ((RectTransform)figure.Transform).SizeDelta = new Vector2(60, 60);
        var image = figure.AddComponent<SkeletonImage>();
        image.Data = data;
        _backend.Advance(0.1);
        _engine.Step();
        // No animation is named here, so the figure stands in its setup pose with the hand 10
        // pixels right of the centre.
        Assert.Equal(Color.Red, g.GetPixel(60, 50));
    }
}
