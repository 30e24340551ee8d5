namespace Zel.Engine;

/// <summary>Waits a number of seconds on the real-time clock, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime
{
    public WaitForSecondsRealtime(float seconds) { Seconds = seconds; }
    public float Seconds { get; }
}
