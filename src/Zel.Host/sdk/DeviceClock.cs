namespace zel.proj;

/// <summary>
/// The desktop stand-in for the elapsed-time plug-in: one object per query, as on the phone, answering the
/// milliseconds since the machine booted (sleep included where the system counts it). The running host may read
/// another clock (<see cref="ElapsedRealtimeClock"/>, from its options).
/// </summary>
public sealed class DeviceClock
{
    public static long GetElapsedRealtime() => Running<ElapsedRealtimeClock>.OrNull?.Read() ?? Environment.TickCount64;
}
