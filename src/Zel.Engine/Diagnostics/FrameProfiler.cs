using System.Diagnostics;

namespace Zel.Engine;

/// <summary>
/// Measures each frame while it is set as <see cref="Engine.Profiler"/>: the engine marks where its update and its
/// drawing end, and the profiler reads the wall clock, the collector's total pause and the main thread's allocation
/// count at each mark, and the time scripts took (<see cref="ScriptTicks"/>), so that each part of a frame counts
/// once. The last <see cref="Capacity"/> frames are kept. Unset, nothing is measured; set, a mark reads three
/// counters and allocates nothing.
/// </summary>
public sealed class FrameProfiler
{
    /// <summary>Frames kept: four seconds at 60 frames a second.</summary>
    public const int Capacity = 240;

    private static readonly double MsPerTick = 1000.0 / Stopwatch.Frequency;

    private readonly FrameSample[] _frames = new FrameSample[Capacity];
    private int _newest = -1, _count;
    private Marks _start, _updated, _drawn;
    private long _allocatedAtStart;
    private bool _inFrame;

    /// <summary>The time scripts have taken so far, in <see cref="Stopwatch"/> ticks, read at every mark (a host
    /// with a scripting language counts its calls into it, the collector's pauses left out); null counts none.</summary>
    public Func<long>? ScriptTicks { get; set; }

    /// <summary>Frames measured so far, up to <see cref="Capacity"/>.</summary>
    public int Count => _count;

    /// <summary>The frame measured <paramref name="age"/> frames before the last whole one (0: the last).</summary>
    public ref readonly FrameSample this[int age]
    {
        get
        {
            if ((uint)age >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(age), age, $"{_count} frames are kept");
            return ref _frames[(_newest - age + Capacity) % Capacity];
        }
    }

    /// <summary>Forgets every frame (a profile starts afresh).</summary>
    public void Clear()
    {
        _newest = -1;
        _count = 0;
        _inFrame = false;
    }

    private readonly record struct Marks(long Time, long Scripts, TimeSpan Collector);

    private Marks Now() => new(Stopwatch.GetTimestamp(), ScriptTicks?.Invoke() ?? 0, GC.GetTotalPauseDuration());

    /// <summary>A frame starts (after the window's input was read): the last one's interval and allocations end here.</summary>
    internal void FrameStarts()
    {
        var now = Now();
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        if (_inFrame && _count > 0)
        {
            ref var last = ref _frames[_newest];
            last.IntervalMs = (float)((now.Time - _start.Time) * MsPerTick);
            last.AllocatedBytes = allocated - _allocatedAtStart;
        }
        _start = now;
        _allocatedAtStart = allocated;
        _inFrame = true;
    }

    /// <summary>A paused frame: it is not measured, and the last frame's interval does not stretch over the pause.</summary>
    internal void FrameSkipped() => _inFrame = false;

    internal void UpdateDone() { if (_inFrame) _updated = Now(); }

    internal void DrawDone() { if (_inFrame) _drawn = Now(); }

    /// <summary>The frame's work is done: its parts are recorded; its interval follows at the next start.</summary>
    internal void FrameEnds(int drawCalls)
    {
        if (!_inFrame) return;
        var end = Now();
        _newest = (_newest + 1) % Capacity;
        if (_count < Capacity) _count++;
        ref var f = ref _frames[_newest];
        var (update, drawing, rest) = (Part(_start, _updated), Part(_updated, _drawn), Part(_drawn, end));
        f.ScriptMs = update.Scripts + drawing.Scripts + rest.Scripts;
        f.CollectorMs = update.Collector + drawing.Collector + rest.Collector;
        f.UpdateMs = update.Own + rest.Own;
        f.DrawMs = drawing.Own;
        f.DrawCalls = drawCalls;
        // Until the next frame starts, the interval is the work itself.
        f.IntervalMs = (float)((end.Time - _start.Time) * MsPerTick);
        f.AllocatedBytes = GC.GetAllocatedBytesForCurrentThread() - _allocatedAtStart;
    }

    /// <summary>The time between two marks, split into what scripts took, the collector's pauses and the rest.</summary>
    private static (float Own, float Scripts, float Collector) Part(in Marks from, in Marks to)
    {
        float all = (float)((to.Time - from.Time) * MsPerTick);
        // A script environment made anew starts its count at zero: nothing is taken off for it then.
        float scripts = (float)(System.Math.Max(0, to.Scripts - from.Scripts) * MsPerTick);
        float collector = (float)(to.Collector - from.Collector).TotalMilliseconds;
        scripts = System.Math.Min(scripts, all);
        collector = System.Math.Min(collector, all - scripts);
        return (all - scripts - collector, scripts, collector);
    }
}
