/*
 * Checks that calls queued from a worker thread with GTimer.addTreadCall wait for the next engine
 * frame and then run in the order they were queued.
 */
using zel.proj;
using static zel.proj.DelegateUtil;

namespace HostTests;

public sealed class ThreadHandOverTests
{
    [Fact]
    public void A_burst_of_events_raised_on_a_worker_reaches_the_scripts_in_order_in_the_next_frame()
    {
        using var scene = new HostScene(Scripts.Game("""
            seen, disorder = 0, 0
            function got(s) seen = seen + 1; if tonumber(s) ~= seen then disorder = disorder + 1 end end
            """));
        var got = scene.Host.Scripts.GetGlobal<LFuncString>("got")!;
        var worker = new Thread(() => { for (int i = 1; i <= 10_000; i++) { var text = i.ToString(); GTimer.instance!.addTreadCall(() => got(text)); } });
        worker.Start();
        worker.Join();
        // The worker has ended, but no frame has run since it queued its calls, so none has
        // reached Lua.
        Assert.Equal(0L, scene.Eval("seen"));
        scene.Engine.Frame();
        Assert.Equal(10_000L, scene.Eval("seen"));
        Assert.Equal(0L, scene.Eval("disorder"));
    }
}
