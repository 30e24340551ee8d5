using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Zel.Lua;

namespace Zel.Bench.Lua;

/// <summary>From a new environment to the first call of a marked class. Cold: one call per fresh process (JIT and reflection included).</summary>
[SimpleJob(RunStrategy.ColdStart, launchCount: 5, warmupCount: 0, iterationCount: 1, invocationCount: 1, id: "ColdStart")]
[SimpleJob(RunStrategy.Throughput, launchCount: 1, warmupCount: 3, iterationCount: 5, id: "Warm")]
public class RegistrationBenchmarks
{
    [Benchmark]
    public object? NewEnvToFirstMarkedCall()
    {
        using var env = new LuaEnv(new LuaExports().Mark(typeof(BenchCalc)));
        return env.DoString("return host.Zel.Bench.Lua.BenchCalc.Add(1, 2)")[0];
    }
}
