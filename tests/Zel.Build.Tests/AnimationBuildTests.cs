using Zel.Engine;
using Zel.Engine.Animation;

namespace Zel.Build.Tests;

public class AnimationBuildTests
{
    [Fact]
    public void A_clip_file_becomes_a_clip_whose_frames_load_their_sprites_from_the_bundle_it_depends_on()
    {
        using var fx = new GameFixture();
        fx.Write("bundles/menu/blink.anim.json", """
            { "wrap": "loop",
              "curves": [ { "path": "", "property": "color.a", "style": "linear", "keys": [[0, 1], [0.5, 0], [1, 1]] } ],
              "sprites": [ { "frames": [[0, "common/dot"], [0.5, "common/dot"]] } ] }
            """);
        fx.Build();

        var manifest = Bundle.Open(fx.Streaming("StreamingAssets")).LoadAsset<BundleManifest>(BundleManifest.AssetName)!;
        Assert.Contains("common.data", manifest.GetDirectDependencies("menu.data"));
        using var engine = new Zel.Engine.Engine(new HeadlessBackend(8, 8, manualClock: true)); // sprites decode through a backend
        var previous = AssetReferences.Resolver;
        AssetReferences.Resolver = new BundleFolderResolver(Path.GetDirectoryName(fx.Streaming("menu.data"))!);
        try
        {
            var clip = Bundle.Open(fx.Streaming("menu.data")).LoadAsset<MotionClip>("blink")!;
            Assert.Equal(1f, clip.Length);
            Assert.Equal(ClipWrap.Loop, clip.Wrap);
            Assert.Equal(0.5f, clip.Curves[0].Curve.Evaluate(0.25f), 3);
            Assert.Equal("dot", clip.Sprites[0].Keys[1].Sprite!.Name);
        }
        finally { AssetReferences.Resolver = previous; }
    }
}
