/*
 * Measures what posing and drawing many skeletons adds to a headless frame. Setup builds the same
 * camera and 100 objects for both parameter values and gives the objects a skeleton view only when
 * Skeletons is true. All views share one parsed SkeletonData, whose JSON comes from Chain, and
 * OneSprite supplies the picture for its image paths. Frame moves the manual clock before it steps
 * the engine, so animation time advances by 1/60 s per invocation.
 */
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Zel.Engine;
using Zel.Engine.Skeletal;

namespace Zel.Bench.Engine;

/// <summary>One headless frame of 100 skeletons of 30 bones, each bone keyed (posing and drawing into the frame's
/// draw list), next to the same frame with the skeletons' objects but no skeletons (the floor).</summary>
[MemoryDiagnoser]
public class SkeletonBenchmarks
{
    private Zel.Engine.Engine? _engine;
    private HeadlessBackend? _backend;

    [Params(false, true)]
    public bool Skeletons { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _backend = new HeadlessBackend(1280, 720, manualClock: true);
        _engine = new Zel.Engine.Engine(_backend) { TargetFrameRate = 0 };
        var sprite = Sprite.Whole(new Texture("bone", _engine.Backend.Graphics.CreateTexture(4, 4, new byte[64])));
        AssetReferences.Resolver = new OneSprite(sprite);
        var data = SkeletonData.Parse("chain", Chain(30), "bench/chain");
        new SceneObject("camera").AddComponent<Camera>().OrthographicSize = 360;
        for (int i = 0; i < 100; i++)
        {
            var obj = new SceneObject("figure" + i);
            // Ten figures to a row: i = 37 is column 7, row 3, so it stands at (200, -120).
            obj.Transform.Position = new Vector3(i % 10 * 100 - 500, i / 10 * 60 - 300, 0);
            if (!Skeletons) continue;
            var view = obj.AddComponent<SkeletonView>();
            view.UnitsPerPixel = 1f;
            view.Data = data;
            view.Animation = "sway";
        }
        // These frames run before measuring, so first-frame work stays out of the results.
        for (int i = 0; i < 10; i++) Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => _engine?.Dispose();

    [Benchmark]
    public void Frame()
    {
        _backend!.Advance(1.0 / 60);
        _engine!.Step();
    }

    private static string Chain(int bones)
    {
        // The root bone has no parent, so it is written here and the loop adds bones from i = 1
        // only.
        var b = new StringBuilder("{ \"name\": \"b0\" }");
        var s = new StringBuilder();
        var t = new StringBuilder();
        for (int i = 0; i < bones; i++)
        {
            if (i > 0) { b.Append($", {{ \"name\": \"b{i}\", \"parent\": \"b{i - 1}\", \"x\": 6 }}"); s.Append(','); t.Append(','); }
            s.Append($"{{ \"name\": \"s{i}\", \"bone\": \"b{i}\", \"attachment\": \"i\", \"images\": {{ \"i\": {{ \"image\": \"bench/bone\", \"width\": 6, \"height\": 6 }} }} }}");
            // The angle peaks at 5 to 8 depending on the bone (i = 6 gives 7) and returns to its
            // starting value at key 2.
            t.Append($"\"b{i}\": {{ \"style\": \"smooth\", \"rotate\": [[0, 0], [1, {5 + i % 4}], [2, 0]] }}");
        }
        return $"{{ \"bones\": [{b}], \"slots\": [{s}], \"animations\": {{ \"sway\": {{ \"bones\": {{ {t} }} }} }} }}";
    }

    private sealed class OneSprite(Sprite sprite) : IAssetResolver
    {
        /// <summary>
        /// Ignores the path and type, so "bench/bone" resolves without a file on disk.
        /// </summary>
        public Asset? Resolve(AssetPath path, Type type) => sprite;
    }
}
