using BenchmarkDotNet.Attributes;
using Zel.Lua;

namespace Zel.Bench.Lua;

/// <summary>
/// The call time limit's cost: an empty call from the host into Lua (the call path), and a Lua loop of
/// 1000 additions (per-instruction cost of the count hook), each with the limit on (10 s) and off (0).
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class WatchdogBenchmarks
{
    private LuaEnv _on = null!, _off = null!;
    private Action _emptyOn = null!, _emptyOff = null!, _loopOn = null!, _loopOff = null!;

    [GlobalSetup]
    public void Setup()
    {
        (_on, _emptyOn, _loopOn) = Env(TimeSpan.FromSeconds(10));
        (_off, _emptyOff, _loopOff) = Env(TimeSpan.Zero);
    }

    private static (LuaEnv, Action, Action) Env(TimeSpan limit)
    {
        var env = new LuaEnv { CallTimeLimit = limit };
        env.DoString("function empty() end; function loop() local x = 0; for i = 1, 1000 do x = x + i end; return x end");
        return (env, env.GetGlobal<Action>("empty")!, env.GetGlobal<Action>("loop")!);
    }

    [GlobalCleanup]
    public void Cleanup() { _on.Dispose(); _off.Dispose(); }

    [Benchmark(Baseline = true)] public void EmptyCall_LimitOff() => _emptyOff();
    [Benchmark] public void EmptyCall_LimitOn() => _emptyOn();
    [Benchmark] public void Loop1000_LimitOff() => _loopOff();
    [Benchmark] public void Loop1000_LimitOn() => _loopOn();
}
