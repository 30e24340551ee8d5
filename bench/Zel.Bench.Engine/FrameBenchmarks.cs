using BenchmarkDotNet.Attributes;
using Zel.Engine;

namespace Zel.Bench.Engine;

/// <summary>One headless frame of a scene of 10,000 objects: with nothing to do per frame, and with one
/// per-frame component each.</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private Zel.Engine.Engine? _engine;

    [Params(false, true)]
    public bool EachHasUpdate { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Zel.Engine.Engine(new HeadlessBackend(1280, 720, manualClock: true));
        for (int i = 0; i < 10_000; i++)
        {
            var obj = new SceneObject("obj" + i);
            if (EachHasUpdate) obj.AddComponent<Spinner>();
            else obj.AddComponent<Idle>();
        }
        _engine.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _engine?.Dispose();

    [Benchmark]
    public void Frame() => _engine!.Step();

    public sealed class Idle : Behaviour { }

    public sealed class Spinner : Behaviour
    {
        public float Angle;
        protected override void Update() => Angle += FrameTime.DeltaTime;
    }
}
