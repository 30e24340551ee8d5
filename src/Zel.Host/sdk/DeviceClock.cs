namespace zel.proj;

/// <summary>
/// The desktop stand-in for the phone's elapsed-time plug-in: one object per query, as on the phone,
/// answering the milliseconds since the machine booted (sleep included where the system counts it).
/// Tests replace <see cref="ElapsedRealtimeSource"/>.
/// </summary>
public sealed class DeviceClock
{
    /// <summary>Milliseconds since boot; the machine's tick count unless replaced.</summary>
    public static Func<long> ElapsedRealtimeSource { get; set; } = static () => Environment.TickCount64;

    public static long GetElapsedRealtime() => ElapsedRealtimeSource();
}
