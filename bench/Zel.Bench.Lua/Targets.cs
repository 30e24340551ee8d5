/*
 * Minimal call, property and callback shapes, so timings show mostly crossing cost.
 */
namespace Zel.Bench.Lua;

public static class BenchCalc
{
    public static int Add(int a, int b) => a + b;
}

public sealed class BenchObject
{
    public int Value { get; set; } = 7;
}

public delegate void LFuncString(string val);
