/*
 * Times triangulation of two outlines with equal point counts, so that they differ in shape only.
 * Setup builds both once, and each benchmark constructs a new triangulator per call.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;

namespace HostBench;

/// <summary>Ear clipping of a 200-point outline: a convex circle and a concave 100-pointed star.</summary>
[MemoryDiagnoser]
public class TriangulateBench
{
    private Vector2[] _circle = null!, _star = null!;

    [GlobalSetup]
    public void Setup()
    {
        _circle = new Vector2[200];
        _star = new Vector2[200];
        for (int i = 0; i < 200; i++)
        {
            float a = i * MathF.Tau / 200;
            _circle[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * 100;
            // Even points lie at radius 100 and odd ones at 70, 1.8 degrees apart, so every odd
            // point is a reflex corner.
            _star[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * (i % 2 == 0 ? 100 : 70);
        }
    }

    [Benchmark(Baseline = true, Description = "200-point circle")]
    public int Circle() => new Triangulator(_circle).Triangulate().Length;

    [Benchmark(Description = "200-point star")]
    public int Star() => new Triangulator(_star).Triangulate().Length;
}
