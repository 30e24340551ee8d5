/*
 * Builds a game folder, then opens the finished bundles and checks that animation assets work when
 * loaded by the engine. One test adds a small clip to the fixture's game and reads its curve and
 * sprite frames back; the other builds the sample game and runs its templates for a few frames on
 * a headless backend. Both set the static AssetReferences.Resolver to the output folder before
 * loading, because references into other bundles are resolved through it.
 */
using Zel.Engine;
using Zel.Engine.Animation;
using Zel.Engine.Skeletal;
using Zel.Engine.UI;

namespace Zel.Build.Tests;

public class AnimationBuildTests
{
    [Fact]
    public void A_clip_file_becomes_a_clip_whose_frames_load_their_sprites_from_the_bundle_it_depends_on()
    {
        using var fx = new GameFixture();
        // The folder gives the bundle (menu.data) and the file name without ".anim.json" gives the
        // asset name (blink). "common/dot" means asset dot in bundle common, hence the dependency
        // on common.data.
        fx.Write("bundles/menu/blink.anim.json", """
            { "wrap": "loop",
              "curves": [ { "path": "", "property": "color.a", "style": "linear", "keys": [[0, 1], [0.5, 0], [1, 1]] } ],
              "sprites": [ { "frames": [[0, "common/dot"], [0.5, "common/dot"]] } ] }
            """);
        fx.Build();

        var manifest = Bundle.Open(fx.Streaming("StreamingAssets")).LoadAsset<BundleManifest>(BundleManifest.AssetName)!;
        Assert.Contains("common.data", manifest.GetDirectDependencies("menu.data"));
        using var engine = new Zel.Engine.Engine(new HeadlessBackend(8, 8, manualClock: true)); // sprites decode through a backend
        // The resolver is static, so the old one is put back in the finally block; otherwise it
        // would go on pointing into a folder that the fixture deletes.
        var previous = AssetReferences.Resolver;
        AssetReferences.Resolver = new BundleFolderResolver(Path.GetDirectoryName(fx.Streaming("menu.data"))!);
        try
        {
            var clip = Bundle.Open(fx.Streaming("menu.data")).LoadAsset<MotionClip>("blink")!;
            // The length comes from the colour curve's last key at 1 s, as the last sprite frame
            // starts at 0.5 s.
            Assert.Equal(1f, clip.Length);
            Assert.Equal(ClipWrap.Loop, clip.Wrap);
            // Linear from 1 at 0 s to 0 at 0.5 s, so halfway, at 0.25 s, the value is 0.5.
            Assert.Equal(0.5f, clip.Curves[0].Curve.Evaluate(0.25f), 3);
            Assert.Equal("dot", clip.Sprites[0].Keys[1].Sprite!.Name);
        }
        finally { AssetReferences.Resolver = previous; }
    }

    [Fact]
    public void The_sample_driver_and_spinning_coin_come_alive_from_their_templates()
    {
        using var fx = new GameFixture();
        new GameBuilder().Build(SampleBuildTests.SampleFolder(), fx.Output);
        var backend = new HeadlessBackend(200, 200, manualClock: true);
        using var engine = new Zel.Engine.Engine(backend, new EngineSettings { ClearColor = Color.Black }) { TargetFrameRate = 0 };
        AssetReferences.Resolver = new BundleFolderResolver(Path.Combine(fx.Output, "StreamingAssets"));
        var canvas = new SceneObject("canvas", typeof(RectTransform)).AddComponent<Canvas>();
        var driver = SceneObject.Instantiate(Bundle.Open(fx.Streaming("hero.data")).LoadAsset<Template>("driver")!, canvas.Transform);
        var coin = SceneObject.Instantiate(Bundle.Open(fx.Streaming("ui_common.data")).LoadAsset<Template>("spinning_coin")!, canvas.Transform);
        coin.Transform.LocalPosition = new System.Numerics.Vector3(-60, -60, 0);
        // The clock is manual, so time passes only through Advance, which must come before the
        // Step that is to see it: 6 x 0.05 s = 0.3 s.
        for (int i = 0; i < 6; i++) { backend.Advance(0.05); engine.Step(); }

        var image = driver.GetComponent<SkeletonImage>()!;
        Assert.Equal("idle", image.State!.GetCurrent(0)!.Name);
        Assert.Equal("Zel/UI", image.Material!.Shader.Name);
        var body = backend.GraphicsDevice.GetPixel(100, 40); // the driver's suit, 60 px above its feet at the centre
        Assert.True(body.R > 0.8f && body.G < 0.5f, $"the driver is not drawn: {body}");
        Assert.InRange(coin.Transform.LocalScale.X, 0.1f, 0.2f); // the coin is edge-on 0.3 s into its spin
    }
}
