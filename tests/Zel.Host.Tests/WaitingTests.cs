/*
 * Tests coroutine waits and asset bundle loading in a HostScene, with the test moving time on by
 * stepping the engine's frames. The waiting tests start work from Lua chunks that share one Lua
 * state, step past the deadline and read the outcome back through Eval. The bundle tests call
 * AssetBundleLoader directly and look at the returned bundle, the log or the callback's list. Each
 * test creates its scene before it touches the static LuaLoader or AssetBundleLoader.
 */
using zel.proj;
using Zel.Engine;

namespace HostTests;

public sealed class WaitingTests
{
    /// <summary>
    /// The names assigned without local become globals, which is how the later chunks reach runner
    /// and runnerObject and how Eval reads done.
    /// </summary>
    private const string RunnerGame = """
        done = {}
        local obj = host.Zel.Engine.SceneObject('waits')
        runner = obj:AddComponent(host.zel.proj.Coroutine_Runner)
        runnerObject = obj
        function now() return host.Zel.Engine.FrameTime.RealtimeSinceStartup end
        """;

    [Fact]
    public void YieldAndCallback_waits_seconds_or_a_whole_nested_task_then_calls_once()
    {
        using var scene = new HostScene(Scripts.Game(RunnerGame));
        // The nested MoveNext returns true at steps 1, 2 and 3 and false at 4, so a callback that
        // waits for the whole task records 4.
        LuaLoader.luaenv!.DoString("""
            started = now()
            runner:YieldAndCallback(host.Zel.Engine.WaitForSeconds(0.5), function() done.wait = now() - started end)
            steps = 0
            local nested = { MoveNext = function(self) steps = steps + 1; return steps < 4 end }
            runner:YieldAndCallback(nested, function() done.nestedAfter = steps end)
            """);
        scene.Engine.Frames(60, 0.05);
        // The 60 frames make 3 s, well past the wait. The lower bound allows for rounding just
        // under 0.5, the upper for ending up to two frames late.
        Assert.InRange(Convert.ToDouble(scene.Eval("done.wait")), 0.4999, 0.6);
        Assert.Equal(4L, scene.Eval("done.nestedAfter"));
    }

    [Fact]
    public void A_wait_ends_without_its_callback_when_the_component_goes()
    {
        using var scene = new HostScene(Scripts.Game(RunnerGame));
        LuaLoader.luaenv!.DoString("runner:YieldAndCallback(host.Zel.Engine.WaitForSeconds(0.5), function() done.called = true end)");
        // After 0.1 s the 0.5 s wait is still pending when its object is destroyed; the 20 frames
        // that follow add 2 s, so a surviving wait would have called back.
        scene.Engine.Frame(0.1);
        LuaLoader.luaenv!.DoString("host.Zel.Engine.EngineObject.DestroyNow(runnerObject)");
        scene.Engine.Frames(20, 0.1);
        Assert.Null(scene.Eval("done.called"));
    }
}

public sealed class AssetBundleLoaderTests
{
    [Fact]
    public void A_downloaded_copy_wins_and_leaves_its_log_line()
    {
        using var scene = new HostScene(Scripts.Game("trace = ''", ("which", "streaming")));
        var before = scene.Log.Lines.Count;
        Assert.Equal("streaming", AssetBundleLoader.loadAssetbundle("script.data")!.LoadAsset<TextAsset>("which")!.Text);
        Assert.DoesNotContain(scene.Log.Lines.Skip(before), l => l.Contains("PPPPPersistent"));

        HostScene.WriteScripts(scene.Persistent, Scripts.Game("", ("which", "persistent")));
        Assert.Equal("persistent", AssetBundleLoader.loadAssetbundle("script.data")!.LoadAsset<TextAsset>("which")!.Text);
        Assert.Contains("----------PPPPPersistent data use: script.data", scene.Log.Lines);
        Assert.Null(AssetBundleLoader.loadAssetbundle("nothere.data"));
    }

    [Fact]
    public void A_damaged_bundle_opens_as_nothing_and_says_why()
    {
        using var scene = new HostScene(Scripts.Game("trace = ''"));
        File.WriteAllText(Path.Combine(scene.Streaming, "broken.data"), "not a bundle");
        Assert.Null(AssetBundleLoader.loadAssetbundle("broken.data"));
        Assert.True(scene.Log.Has("broken.data"));
    }

    [Fact]
    public void A_background_open_calls_back_in_a_later_frame_unless_the_scene_goes_first()
    {
        using var scene = new HostScene(Scripts.Game("trace = ''"));
        var results = new List<Bundle?>();
        AssetBundleLoader.loadAssetbundleAsync("script.data", results.Add);
        AssetBundleLoader.loadAssetbundleAsync("nothere.data", results.Add);
        Assert.Empty(results);
        scene.Engine.FramesUntil(() => results.Count == 2);
        // The two opens may finish in either order, so the results are searched, not indexed.
        Assert.Contains(results, b => b?.Contains("game") == true);
        Assert.Contains(null, results);

        var late = new List<Bundle?>();
        AssetBundleLoader.loadAssetbundleAsync("script.data", late.Add);
        // No frame runs between the request and the scene change, so the callback is still owed
        // when the old scene goes.
        scene.StartScene("Next");
        // The open finishes; the next frame publishes its result, and a task still alive would call back in it.
        Assert.True(SpinWait.SpinUntil(() => scene.Engine.Engine.BackgroundOperationsInFlight == 0, TimeSpan.FromSeconds(10)));
        scene.Engine.Frames(2);
        Assert.Empty(late);
    }
}
