namespace Zel.Engine;

/// <summary>
/// What one frame cost, as <see cref="FrameProfiler"/> measured it on the wall clock. The parts do not overlap:
/// scripts (their clock leaves out the collector's pauses during their calls), the rest of the update (input events,
/// components, tasks, physics, end of frame), drawing (layout, drawing, the sound device), and the collector's pauses
/// wherever they fell; what is left of the interval is waiting for the frame's time, presenting it and reading input.
/// </summary>
public struct FrameSample
{
    /// <summary>From this frame's start to the next one's.</summary>
    public float IntervalMs;
    public float ScriptMs;
    public float UpdateMs;
    public float DrawMs;
    public float CollectorMs;

    /// <summary>Bytes the main thread allocated over the interval.</summary>
    public long AllocatedBytes;

    /// <summary>What the backend submitted to draw the frame (<see cref="IGraphics.DrawCallsLastFrame"/>).</summary>
    public int DrawCalls;

    /// <summary>The parts measured: the rest of the interval was spent waiting.</summary>
    public readonly float BusyMs => ScriptMs + UpdateMs + DrawMs + CollectorMs;
}
