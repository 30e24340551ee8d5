/*
 * Checks that a scene which already has a "RootObject" with SDKMono keeps it when the scene
 * starts, with no second one added beside it.
 */
using zel.proj;
using Zel.Services;

namespace HostTests;

public sealed class SdkPlacementTests
{
    [Fact]
    public void A_scene_that_carries_its_own_RootObject_keeps_it_and_gets_no_second_one()
    {
        using var scene = new HostScene(Scripts.Game("trace = ''"), start: false);
        using var services = DesktopServices.Install(scene.Engine.Engine, new ServiceOptions { ConfigDelay = 0.1 }, scene.Persistent);
        // Made before StartScene, so that the start finds it in place; the single configuration
        // line in the log shows that only one component answered.
        var own = new Zel.Engine.SceneObject("RootObject").AddComponent<SDKMono>();
        scene.StartScene("Main");
        scene.Engine.Frames(12);
        Assert.Single(scene.Engine.Engine.LoadedScenes.SelectMany(s => s.Roots), o => o.Name == "RootObject");
        Assert.Equal(1, scene.Log.Lines.Count(l => l.StartsWith("fenra gotAndroidConfig")));
        Assert.Null(SDKAdMob.instance);
    }
}
