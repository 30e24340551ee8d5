namespace zel.proj;

/// <summary>The milliseconds since boot that <see cref="DeviceClock"/> answers in a run: the machine's tick count
/// unless the host's options give another source (a test's clock).</summary>
internal sealed class ElapsedRealtimeClock(Func<long>? source)
{
    public long Read() => source?.Invoke() ?? Environment.TickCount64;
}
