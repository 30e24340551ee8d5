/*
 * Checks that very deep or self-referring structures either work or fail with an exception,
 * because a stack overflow in .NET cannot be caught and would take the test process down. The
 * chain cases build 10,000 nested objects and work on them inside OnSmallStack, which hands a
 * failure back to the test's thread. The other tests go past the nesting limits of copied data,
 * started tasks, tween sequences and scene files. Every test creates its own headless Engine and
 * disposes it at the end.
 */
using System.Collections;
using System.Numerics;
using Zel.Engine.Tweens;
using Zel.Engine.UI;

namespace Zel.Engine.Tests;

/// <summary>
/// Object trees as deep as a script makes them: every walk over the hierarchy runs on a thread with a small
/// stack, where a walk that recursed once per level would end the process.
/// </summary>
public sealed class DeepTreeTests
{
    private const int Depth = 10_000;
    /// <summary>
    /// 256 KiB over 10,000 levels leaves about 26 bytes a level, far less than the frames of a
    /// recursive walk would take.
    /// </summary>
    private const int SmallStack = 256 * 1024;

    private sealed class DestroyCounter : Behaviour
    {
        /// <summary>
        /// Static, so that all instances add to one total; a test that reads it must set it to zero
        /// first.
        /// </summary>
        public static int Count;
        protected override void OnDestroy() => Count++;
    }

    /// <summary>Runs <paramref name="work"/> on a thread of <see cref="SmallStack"/> bytes and rethrows what it threw.</summary>
    private static void OnSmallStack(Action work)
    {
        // An exception that escaped the thread would end the process, so it is kept here and read
        // after Join, when the thread is done. Wrapping it keeps its own stack trace as the inner
        // exception.
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try { work(); }
            catch (Exception e) { failure = e; }
        }, SmallStack);
        thread.Start();
        thread.Join();
        if (failure != null) throw new Exception("the walk failed on the small stack", failure);
    }

    /// <summary>A chain of <see cref="Depth"/> objects, each one unit right of its parent; the root first, the deepest last.</summary>
    private static (Transform Root, Transform Leaf) Chain(bool rects = false)
    {
        Transform root = rects ? UIObjects.Create("0", null) : new SceneObject("0").Transform;
        var leaf = root;
        // Starts at 1 because the root is already there: Depth objects in all, with the leaf Depth
        // - 1 levels below the root.
        for (int i = 1; i < Depth; i++)
        {
            var next = rects ? UIObjects.Create(i.ToString(), leaf) : new SceneObject(i.ToString()).Transform;
            if (!rects) next.SetParent(leaf, keepWorldPosition: false);
            // Plain objects step one unit each, which puts the leaf at x = 9,999. Rectangles stay
            // at their parent's place, so that the deepest is still on the screen for the canvas
            // case.
            next.LocalPosition = new Vector3(rects ? 0 : 1, 0, 0);
            leaf = next;
        }
        return (root, leaf);
    }

    /// <summary>
    /// Each name selects a case of the switch below. The switch has no default, so a new name needs
    /// its case too.
    /// </summary>
    public static TheoryData<string> Walks => new()
    {
        "world place", "moved root", "rectangles", "canvas frame", "copy", "destroy", "deactivate",
    };

    [Theory]
    [MemberData(nameof(Walks))]
    public void A_chain_ten_thousand_deep_is_walked_without_running_out_of_stack(string walk)
    {
        // Created on the test's thread but used on the small one; OnSmallStack waits for that
        // thread, so the two never use the engine at once.
        using var engine = new Engine(new HeadlessBackend(800, 600, manualClock: true));
        OnSmallStack(() =>
        {
            switch (walk)
            {
                case "world place":
                {
                    var (root, leaf) = Chain();
                    // The chain runs along x, where the scale is 1, so the doubled y does not
                    // change the spacing.
                    root.LocalScale = new Vector3(1, 2, 1);
                    root.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
                    // Turned a quarter left: the chain runs up the y axis, one unit per level.
                    Assert.Equal(new Vector3(0, Depth - 1, 0), leaf.Position, new Vector3Comparer(0.05f));
                    Assert.Equal(new Vector3(1, 2, 1), leaf.LossyScale);
                    // A quaternion's W is the cosine of half the angle: for a quarter turn W is
                    // about 0.707, and twice its arc cosine gives π / 2 back.
                    Assert.Equal(MathF.PI / 2, 2 * MathF.Acos(leaf.Rotation.W), 3);
                    break;
                }
                case "moved root":
                {
                    var (root, leaf) = Chain();
                    // Has the leaf work out its place before the root moves, so that a stale
                    // result would show below.
                    _ = leaf.Position;
                    int before = leaf.Version;
                    root.LocalPosition = new Vector3(0, 5, 0);
                    // The leaf itself was not touched; its Version must still rise when an
                    // ancestor far above moves.
                    Assert.True(leaf.Version > before);
                    Assert.Equal(new Vector3(Depth - 1, 5, 0), leaf.Position);
                    break;
                }
                case "rectangles":
                {
                    var (root, leaf) = Chain(rects: true);
                    var top = (RectTransform)root;
                    // Unlike the default size, so a leaf that wrongly took its size from the top
                    // would show 400 × 200.
                    top.SizeDelta = new Vector2(400, 200);
                    var deepest = (RectTransform)leaf;
                    // Anchors from 0 to 1 span the whole parent, and a zero SizeDelta adds
                    // nothing: 100 × (1 - 0) + 0 = 100 on each axis.
                    deepest.AnchorMin = Vector2.Zero;
                    deepest.AnchorMax = Vector2.One;
                    deepest.SizeDelta = Vector2.Zero;
                    // Every level between keeps the default 100 × 100; the deepest stretches over its parent's.
                    Assert.Equal(new Vector2(100, 100), deepest.Rect.Size);
                    break;
                }
                case "canvas frame":
                {
                    var (root, leaf) = Chain(rects: true);
                    root.SceneObject.AddComponent<Canvas>();
                    var image = leaf.SceneObject.AddComponent<Image>();
                    image.Color = new Color(1, 0, 0, 1);
                    engine.Step();
                    var graphics = ((HeadlessBackend)engine.Backend).GraphicsDevice;
                    // Only the leaf has something to draw, so a single quad proves that the frame
                    // reached the bottom of the chain.
                    Assert.Equal(1, graphics.QuadsLastFrame);
                    // The middle of the 800 × 600 screen, where the nested rectangles lie.
                    Assert.Equal(1f, graphics.GetPixel(400, 300).R);
                    break;
                }
                case "copy":
                {
                    var (root, _) = Chain();
                    var copy = SceneObject.Instantiate(root.SceneObject);
                    // Descendants leaves out the object it is asked of, hence one less than Depth.
                    Assert.Equal(Depth - 1, copy.Transform.Descendants().Count());
                    Assert.Equal(new Vector3(Depth - 1, 0, 0), copy.Transform.Descendants().Last().Position);
                    break;
                }
                case "destroy":
                {
                    var (root, leaf) = Chain();
                    DestroyCounter.Count = 0;
                    // Climbs from the leaf up to and including the root, so every object gets a
                    // counter and the total must be exactly Depth.
                    for (var t = leaf; t != null; t = t.Parent) t.SceneObject.AddComponent<DestroyCounter>();
                    // Takes effect at once: the checks below run without a frame in between.
                    EngineObject.DestroyNow(root.SceneObject);
                    Assert.True(leaf.SceneObject.IsDestroyed);
                    Assert.Equal(Depth, DestroyCounter.Count);
                    Assert.Empty(engine.ActiveScene.Roots);
                    break;
                }
                case "deactivate":
                {
                    var (root, leaf) = Chain();
                    var counter = leaf.SceneObject.AddComponent<DestroyCounter>();
                    root.SceneObject.SetActive(false);
                    // The counter's own object was never switched off; it is inactive only through
                    // the root, 9,999 levels above.
                    Assert.False(counter.IsActiveAndEnabled);
                    root.SceneObject.SetActive(true);
                    Assert.True(counter.IsActiveAndEnabled);
                    break;
                }
            }
        });
    }

    /// <summary>
    /// Plain data held by a component; Instantiate follows its references and copies them along
    /// with the component.
    /// </summary>
    public sealed class Link { public Link? Next; public int Value; }

    public sealed class Holds : Behaviour { public Link? Data; }

    [Fact]
    public void Copying_saved_data_that_refers_back_to_itself_is_an_error_and_leaves_no_half_copy()
    {
        using var engine = new Engine(new HeadlessBackend(64, 64, manualClock: true));
        var original = new SceneObject("holder");
        var ring = new Link { Value = 1 };
        // A ring of two: 1 leads to 2 and 2 back to 1, so following Next never ends and only the
        // depth limit stops the copy.
        ring.Next = new Link { Value = 2, Next = ring };
        original.AddComponent<Holds>().Data = ring;
        var error = Assert.Throws<InvalidOperationException>(() => SceneObject.Instantiate(original));
        Assert.Equal("Saved data nests deeper than 64 levels (or refers back to itself); it cannot be copied", error.Message);
        // The original is the only root left, so the failed copy did not stay in the scene.
        Assert.Equal([original], engine.ActiveScene.Roots);

        // A chain short enough is copied whole, not shared.
        original.GetComponent<Holds>()!.Data = new Link { Value = 1, Next = new Link { Value = 2 } };
        var copy = SceneObject.Instantiate(original).GetComponent<Holds>()!.Data!;
        Assert.NotSame(original.GetComponent<Holds>()!.Data, copy);
        Assert.Equal(2, copy.Next!.Value);
    }

    private sealed class Host : Behaviour;

    [Fact]
    public void A_routine_that_yields_itself_ends_with_an_error_instead_of_the_process()
    {
        using var engine = new Engine(new HeadlessBackend(64, 64, manualClock: true));
        var errors = new List<string>();
        void Collect(Component c, string what, Exception e) => errors.Add($"{what}: {e.Message}");
        // A static event outlives this test's engine; without the removal in the finally block the
        // handler would go on collecting errors from other tests.
        Engine.ComponentError += Collect;
        try
        {
            var host = new SceneObject("host").AddComponent<Host>();
            // Each call makes a fresh enumerator, so the nesting has no natural end.
            static IEnumerator Itself() { yield return Itself(); }
            FrameTask? task = null;
            // StartTask runs a routine up to its first yield right away, so the whole nesting
            // happens inside this one call, before any frame is stepped. That is why it needs the
            // small stack.
            OnSmallStack(() => task = host.StartTask(Itself()));
            Assert.Equal("task start: tasks started inside one another more than 200 deep (does a routine yield itself?)", Assert.Single(errors));
            // The deepest one failed; the ones above it end, level by level, as each finds its wait over.
            for (int i = 0; i <= FrameTask.MaxNestedStarts && !task!.IsDone; i++) engine.Step();
            Assert.True(task!.IsDone);
            // Still the one error: the waiting tasks end without reporting the failure again at
            // each level.
            Assert.Single(errors);
        }
        finally { Engine.ComponentError -= Collect; }
    }

    [Fact]
    public void Sequences_nest_at_most_a_hundred_deep_and_the_refused_one_changes_nothing()
    {
        using var engine = new Engine(new HeadlessBackend(64, 64, manualClock: true));
        // Built both ways: from the outside in and from the inside out.
        var outer = Tweening.Sequence();
        var innermost = outer;
        // Begins at 1 because outer counts as the first: 99 appends make 100 sequences, the most
        // allowed, and the next append would make 101.
        for (int i = 1; i < TweenSequence.MaxNesting; i++) { var next = Tweening.Sequence(); innermost.Append(next); innermost = next; }
        var refused = Assert.Throws<InvalidOperationException>(() => innermost.Append(Tweening.Sequence()));
        Assert.Equal("Sequences would nest 101 deep; at most 100 sequences may sit inside one another", refused.Message);

        var inner = Tweening.Sequence();
        // After the loop, inner names the outermost of 100 sequences, so putting it into holder
        // would make 101. Here the limit has to count what lies below the appended sequence, not
        // what lies above.
        for (int i = 1; i < TweenSequence.MaxNesting; i++) { var around = Tweening.Sequence(); around.Append(inner); inner = around; }
        var holder = Tweening.Sequence();
        Assert.Throws<InvalidOperationException>(() => holder.Append(inner));
        // The refusal must come before either side is changed: holder gains no entry and inner no
        // parent.
        Assert.Equal(0, holder.EntryCount);
        Assert.Null(inner.Parent);
    }

    [Fact]
    public void A_scene_file_nested_past_the_reader_s_depth_is_an_error_naming_the_file()
    {
        using var engine = new Engine(new HeadlessBackend(64, 64, manualClock: true));
        // Each child adds an object and an array. With the outer pair and the leaf that is 2 + 40
        // × 2 + 1 = 83 levels of JSON.
        var json = "{\"objects\": [" + string.Concat(Enumerable.Repeat("{\"name\": \"x\", \"children\": [", 40)) +
                   "{\"name\": \"leaf\"}" + string.Concat(Enumerable.Repeat("]}", 40)) + "]}";
        engine.SceneCatalog = new OneScene(json);
        var error = Assert.Throws<InvalidDataException>(() => Scenes.Load("Deep"));
        // The prefix is the source text that OneScene gives out with the scene, which is how the
        // error can name the file.
        Assert.StartsWith("memory/Deep.json: ", error.Message);
        Assert.Contains("depth", error.Message);
    }

    /// <summary>
    /// Serves the given JSON from memory as the scene Deep. Both out values are set for an unknown
    /// name too, and the result alone tells whether the scene exists.
    /// </summary>
    private sealed class OneScene(string json) : ISceneCatalog
    {
        public IReadOnlyList<string> Names => ["Deep"];
        public bool TryRead(string name, out string text, out string source)
        {
            (text, source) = (json, $"memory/{name}.json");
            return name == "Deep";
        }
    }

    /// <summary>
    /// Float rounding adds up over thousands of levels, so places are compared by distance.
    /// </summary>
    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Values that count as equal must share a hash code, and with a tolerance only a constant
        /// can promise that.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
