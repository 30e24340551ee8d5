using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zel.Engine;
using Zel.Engine.Tweens;

namespace Zel.Bench.Engine;

/// <summary>One headless frame of 1,000 objects, each moved by a tween that loops for ever (eased, yoyo), next to
/// the same frame with no tweens (the floor).</summary>
[MemoryDiagnoser]
public class TweenBenchmarks
{
    private Zel.Engine.Engine? _engine;
    private HeadlessBackend? _backend;

    [Params(0, 1000)]
    public int Tweens { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _backend = new HeadlessBackend(1280, 720, manualClock: true);
        _engine = new Zel.Engine.Engine(_backend) { TargetFrameRate = 0 };
        for (int i = 0; i < 1000; i++)
        {
            var t = new SceneObject("obj" + i).Transform;
            if (i < Tweens)
                t.MoveTo(new Vector3(i % 40, i / 40, 0), 0.5f + i % 7 * 0.1f).SetEase(Ease.InOutSine).SetLoops(-1, LoopKind.Yoyo);
        }
        for (int i = 0; i < 10; i++) Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => _engine?.Dispose();

    [Benchmark]
    public void Frame()
    {
        _backend!.Advance(1.0 / 60);
        _engine!.Step();
    }
}
