using BenchmarkDotNet.Attributes;
using Zel.Engine;

namespace Zel.Bench.Engine;

/// <summary>
/// Destroying 100,000 objects headless, as a scene change does (<see cref="Zel.Engine.Engine.ReplaceActiveScene"/>):
/// as the children of one object, and as 100,000 roots (the floor: each root leaves the scene's list from its end).
/// With <see cref="EachHasUpdate"/> every object also carries a per-frame behaviour, which leaves the update list.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(ShippedGcConfig))]
public class DestroyBenchmarks
{
    private const int Count = 100_000;
    private Zel.Engine.Engine? _engine;

    [Params(false, true)]
    public bool EachHasUpdate { get; set; }

    [GlobalSetup]
    public void Setup() => _engine = new Zel.Engine.Engine(new HeadlessBackend(320, 180, manualClock: true));

    [GlobalCleanup]
    public void Cleanup() => _engine?.Dispose();

    [IterationSetup(Target = nameof(OneParent))]
    public void MakeChildren()
    {
        var parent = new SceneObject("parent").Transform;
        for (int i = 0; i < Count; i++) Make(i).Transform.SetParent(parent, keepWorldPosition: false);
    }

    [Benchmark]
    public void OneParent() => _engine!.ReplaceActiveScene("next");

    [IterationSetup(Target = nameof(Roots))]
    public void MakeRoots()
    {
        for (int i = 0; i < Count; i++) Make(i);
    }

    [Benchmark(Baseline = true)]
    public void Roots() => _engine!.ReplaceActiveScene("next");

    private SceneObject Make(int i)
    {
        var obj = new SceneObject("obj" + i);
        if (EachHasUpdate) obj.AddComponent<FrameBenchmarks.Spinner>();
        return obj;
    }
}
