using BenchmarkDotNet.Attributes;
using zel.proj;
using Zel.Engine;
using Zel.Lua;
using static zel.proj.DelegateUtil;

namespace HostBench;

/// <summary>
/// The main thread's share of a burst of 10,000 events raised on a worker thread (as the ad network's
/// and the analytics client's callbacks are): the timer pass that runs the posted calls, each calling a
/// Lua callback with its event's text. The floor calls the same Lua callback 10,000 times from a loop.
/// </summary>
[MemoryDiagnoser]
public class ThreadHandOverBench
{
    private const int Events = 10_000;

    private Engine _engine = null!;
    private GTimer _timer = null!;
    private LuaEnv _lua = null!;
    private LFuncString _got = null!;
    private Action[] _posts = null!;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine(new HeadlessBackend());
        _timer = new SceneObject("GTimer").AddComponent<GTimer>();
        _lua = new LuaEnv();
        _lua.DoString("n = 0; function got(s) n = n + 1 end");
        _got = _lua.GetGlobal<LFuncString>("got")!;
        _posts = new Action[Events];
        for (int i = 0; i < Events; i++)
        {
            var text = "event " + i;
            _posts[i] = () => _got(text);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _lua.Dispose();
        _engine.Dispose();
    }

    // The burst is raised on a worker before each measured pass; only the main thread's pass is timed.
    [IterationSetup(Target = nameof(TimerPassRunsTheBurst))]
    public void RaiseBurstOnWorker()
    {
        var worker = new Thread(() => { foreach (var post in _posts) _timer.addTreadCall(post); });
        worker.Start();
        worker.Join();
    }

    [Benchmark(Baseline = true, Description = "floor: 10,000 Lua callback calls from a loop")]
    public void DirectCalls()
    {
        foreach (var post in _posts) post();
    }

    [Benchmark(Description = "timer pass running 10,000 events posted from a worker")]
    public void TimerPassRunsTheBurst() => _timer.RunPass();
}
