/*
 * Setup registers 10,000 delegates with one timer, and the benchmarks then compare a single timer
 * pass with invoking the same array directly. Both routes add to one shared counter, whose value
 * they return so that the calls have a used result.
 */
using BenchmarkDotNet.Attributes;
using zel.proj;
using Zel.Engine;

namespace HostBench;

/// <summary>One timer pass over 10,000 repeating entries, next to the floor of calling the same
/// delegates from a plain loop.</summary>
[MemoryDiagnoser]
public class TimerPassBench
{
    private const int Entries = 10_000;

    private Engine _engine = null!;
    private GTimer _timer = null!;
    private GTimer.tickAction[] _ticks = null!;
    private int _calls;

    /// <summary>
    /// Set before Setup runs, which turns it into the interval of the entries; the plain loop calls
    /// all delegates either way.
    /// </summary>
    [Params(true, false)]
    public bool AllDue;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine(new HeadlessBackend());
        _timer = new SceneObject("GTimer").AddComponent<GTimer>();
        _ticks = new GTimer.tickAction[Entries];
        for (int i = 0; i < Entries; i++)
        {
            // A Counter per entry gives each delegate its own target, so no two are equal.
            _ticks[i] = new Counter(this).Tick;
            _timer.addTick(_ticks[i], AllDue ? 0f : 3600f, -1);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    [Benchmark(Baseline = true, Description = "floor: call 10,000 delegates")]
    public int PlainLoop()
    {
        var ticks = _ticks;
        for (int i = 0; i < ticks.Length; i++) ticks[i]();
        return _calls;
    }

    [Benchmark(Description = "GTimer pass, 10,000 repeating entries")]
    public int TimerPass()
    {
        _timer.RunPass();
        return _calls;
    }

    private sealed class Counter
    {
        private readonly TimerPassBench _owner;
        public Counter(TimerPassBench owner) { _owner = owner; }
        public void Tick() => _owner._calls++;
    }
}
