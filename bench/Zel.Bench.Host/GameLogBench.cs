using BenchmarkDotNet.Attributes;
using zel.proj;
using Zel.Engine;

namespace HostBench;

/// <summary>
/// <c>GameLog.setLog</c> of a 100-character line with logging off, amortised over 10,000 calls (the kept text
/// trims its first 55,000 characters about every 550 lines, so trimming is included). The floor appends the same
/// line to a plain string builder of the same capacity that is cleared when full. Cleanup fails the run if the kept
/// text's capacity ever grew.
/// </summary>
[MemoryDiagnoser]
public class GameLogBench
{
    private const int Lines = 10_000;
    private static readonly string Line = new('x', 100);
    private readonly System.Text.StringBuilder _floor = new(120000);
    private int _capacity;
    private Engine _engine = null!;
    private HostLog _log = null!;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine(new HeadlessBackend(manualClock: true));
        var host = new HostRuntime(_engine, new HostOptions());
        host.Flags.LogShow = false;
        _log = host.Log;
        _capacity = _log.KeptCapacity;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_log.KeptCapacity != _capacity)
            throw new InvalidOperationException($"the kept text grew from {_capacity} to {_log.KeptCapacity}");
        Console.WriteLine($"// kept text capacity {_log.KeptCapacity} (unchanged), length {_log.KeptLength}");
        _engine.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Lines, Description = "floor: StringBuilder.Append(line).Append('\\n')")]
    public void Floor()
    {
        for (int i = 0; i < Lines; i++)
        {
            if (_floor.Length > 114999) _floor.Clear();
            _floor.Append(Line).Append('\n');
        }
    }

    [Benchmark(OperationsPerInvoke = Lines, Description = "GameLog.setLog(100 chars), logging off")]
    public void SetLog()
    {
        for (int i = 0; i < Lines; i++) GameLog.setLog(Line);
    }
}
