/*
 * Checks motion clips and skeletons from bundle to moving object on a headless engine whose clock
 * moves only when a test advances it, so the expected poses can be worked out by hand. One test
 * writes good assets, lets template data refer to them and reads the transforms after a few steps;
 * the other loads malformed assets and reads the error messages. xUnit creates the class anew for
 * each test, so engine and folder are not shared.
 */
using Zel.Engine.Animation;
using Zel.Engine.Skeletal;

namespace Zel.Engine.Tests;

/// <summary>Clips and skeletons as a game maker uses them: assets in a bundle, components set up by template data.</summary>
public sealed class AnimationDataTests : IDisposable
{
    private readonly HeadlessBackend _backend = new(64, 64, manualClock: true);
    private readonly Engine _engine;
    private readonly TempFolder _folder = new();

    /// <summary>
    /// Scales y from 1 to 2 over one second in a straight line, then loops.
    /// </summary>
    private const string Pulse = """{ "wrap": "loop", "curves": [ { "property": "scale.y", "style": "linear", "keys": [[0, 1], [1, 2]] } ] }""";
    /// <summary>
    /// One bone that turns from 0 to 90 degrees in one second.
    /// </summary>
    private const string Figure = """
        { "bones": [ { "name": "root" } ], "slots": [ { "name": "dot", "bone": "root", "attachment": "dot", "images": { "dot": { "image": "fx/red", "width": 4, "height": 4 } } } ],
          "animations": { "turn": { "bones": { "root": { "rotate": [[0, 0], [1, 90]] } } } } }
        """;

    public AnimationDataTests()
    {
        _engine = new Engine(_backend) { TargetFrameRate = 0 };
        _engine.Step();
    }

    public void Dispose()
    {
        // The engine goes first, before the folder with the bundles it may have loaded from is
        // deleted.
        _engine.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public void Template_data_sets_up_a_clip_player_an_animator_and_a_skeleton_view_from_bundle_assets()
    {
        new BundleWriter().AddSprite("red", Images.Solid(2, 2, 255, 0, 0)).AddMotionClip("pulse", Pulse).AddSkeleton("figure", Figure)
            .Write(_folder.File("fx.data"));
        // Must be set before the template is instantiated, as its asset references are looked up
        // through this static property. In "fx/pulse" the first part is the bundle fx.data and the
        // second the asset.
        AssetReferences.Resolver = new BundleFolderResolver(_folder.Path);
        var template = Template.Parse("actor", """
            { "name": "actor", "components": [
                { "type": "MotionPlayer", "Clip": { "asset": "fx/pulse" } },
                { "type": "SkeletonView", "Data": { "asset": "fx/figure" }, "Animation": "turn", "Loop": false } ],
              "children": [ { "name": "badge", "components": [
                { "type": "StateAnimator", "DefaultState": "beat", "States": [ { "Name": "beat", "Clip": { "asset": "fx/pulse" }, "Speed": 2 } ] } ] } ] }
            """, "test/actor");
        var actor = SceneObject.Instantiate(template);
        // Four steps of 0.1 s bring the animations to 0.4 s.
        for (int i = 0; i < 4; i++) { _backend.Advance(0.1); _engine.Step(); }

        // At 0.4 s the clip gives 1 + 0.4 = 1.4. The badge plays it at speed 2, so at 0.8 s,
        // giving 1.8. The bone stands at 0.4 × 90 = 36 degrees.
        Assert.Equal(1.4f, actor.Transform.LocalScale.Y, 3);
        Assert.Equal(1.8f, actor.Transform.Find("badge")!.LocalScale.Y, 3);
        Assert.Equal(36f, actor.GetComponent<SkeletonView>()!.Skeleton!.FindBone("root")!.Rotation, 2);
        // The state's length takes its speed into account: a clip of 1 s at speed 2 lasts 0.5 s.
        Assert.Equal(0.5f, actor.Transform.Find("badge")!.SceneObject.GetComponent<StateAnimator>()!.GetCurrentStateInfo(0).Length);
    }

    [Fact]
    public void A_clip_or_skeleton_in_a_bundle_that_does_not_parse_is_refused_at_load_naming_the_bundle_and_the_asset()
    {
        new BundleWriter().AddMotionClip("spin", """{ "curves": [ { "property": "spin" } ] }""").AddSkeleton("hero", """{ "bones": [] }""")
            .Write(_folder.File("broken.data"));
        // Writing and opening the bundle both succeed; the bad content is only refused when the
        // asset itself is loaded.
        var bundle = Bundle.Open(_folder.File("broken.data"));
        var clip = Assert.Throws<BundleException>(() => bundle.LoadAsset<MotionClip>("spin"));
        Assert.Contains("broken.data", clip.Message);
        Assert.Contains("asset 'spin'", clip.Message);
        Assert.Contains("curves[0].property", clip.Message);
        var skeleton = Assert.Throws<BundleException>(() => bundle.LoadAsset<SkeletonData>("hero"));
        Assert.Contains("asset 'hero'", skeleton.Message);
        Assert.Contains("needs at least one bone", skeleton.Message);
    }
}
