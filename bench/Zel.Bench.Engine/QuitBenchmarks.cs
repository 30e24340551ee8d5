using BenchmarkDotNet.Attributes;
using Zel.Engine;

namespace Zel.Bench.Engine;

/// <summary>
/// The quit of a headless engine whose scene holds a million objects (ten roots of 100,000 children each): the
/// full teardown, which destroys every object with its disable and destroy calls (what tests and embedders get
/// from <see cref="Zel.Engine.Engine.Dispose"/>), beside the quit of a process that ends right after
/// (<see cref="Zel.Engine.Engine.DisposeForExit"/>, what zel run does), which runs the same quit calls and
/// leaves the objects to the process's end. Each iteration builds its own engine and scene first.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(ShippedGcConfig))]
public class QuitBenchmarks
{
    private Zel.Engine.Engine? _engine;

    [IterationSetup]
    public void MakeScene()
    {
        _engine = new Zel.Engine.Engine(new HeadlessBackend(320, 180, manualClock: true));
        for (int r = 0; r < 10; r++)
        {
            var root = new SceneObject("root" + r).Transform;
            for (int i = 0; i < 100_000; i++) new SceneObject("obj").Transform.SetParent(root, keepWorldPosition: false);
        }
        _engine.Step();
    }

    [Benchmark(Baseline = true)]
    public void TearDown() => _engine!.Dispose();

    [Benchmark]
    public void ForExit() => _engine!.DisposeForExit();
}
