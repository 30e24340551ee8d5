using BenchmarkDotNet.Attributes;
using zel.proj;
using Zel.Engine;

namespace HostBench;

/// <summary>A headless frame with the host running an empty "gameUpdate" (frame forwarding, Lua
/// housekeeping, a timer pass with nothing due), next to the floor: the same frame of an empty engine.</summary>
public class FrameOverheadBench
{
    private string _dir = "";
    private Engine _engine = null!;

    [Params(false, true)]
    public bool WithHost;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "zel-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(_dir, "StreamingAssets"));
        new BundleWriter()
            .AddText("game", "function gameUpdate() end function gameLateUpdate() end")
            .Write(Path.Combine(_dir, "StreamingAssets", "script.data"));
        _engine = new Engine(new HeadlessBackend(manualClock: true));
        new HostRuntime(_engine, new HostOptions());
        Paths.Configure(_dir, "Zel Bench", "Frame", Path.Combine(_dir, "persistent"));
        if (WithHost)
        {
            var root = new SceneObject("Main").AddComponent<SceneMono>();
            root.sceneName = "Main";
            GTimer.tickAction later = () => { };
            _engine.Step();
            GTimer.instance!.addTick(later, 3600, -1);
        }
        _engine.TargetFrameRate = 0;
        ConsoleLog.Enabled = false;
        for (int i = 0; i < 100; i++) _engine.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _engine.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    [Benchmark(Description = "one headless frame")]
    public void Frame() => _engine.Step();
}
