using System.Diagnostics;

namespace Zel.Engine;

/// <summary>
/// Named moments of a start (window open, scene read, Lua made, first update…), written to standard error
/// as milliseconds since the process started, with the thread that reached them, when the environment
/// variable ZEL_STARTUP_MARKS is 1. Off, a mark costs one field read. Safe to call from any thread.
/// </summary>
public static class StartupMarks
{
    private static readonly bool On = Environment.GetEnvironmentVariable("ZEL_STARTUP_MARKS") == "1";
    private static readonly long ProcessStartTicks = On ? ProcessStartInTimestampTicks() : 0;

    public static bool Enabled => On;

    public static void Mark(string moment)
    {
        if (!On) return;
        var ms = (Stopwatch.GetTimestamp() - ProcessStartTicks) * 1000.0 / Stopwatch.Frequency;
        Console.Error.WriteLine($"[start] {ms,7:F1} ms  {moment}  ({Thread.CurrentThread.Name ?? "thread " + Environment.CurrentManagedThreadId})");
    }

    // The process's start as a Stopwatch timestamp: its age from the wall clock, taken back from now.
    private static long ProcessStartInTimestampTicks()
    {
        using var self = Process.GetCurrentProcess();
        var age = DateTime.Now - self.StartTime;
        return Stopwatch.GetTimestamp() - (long)(age.TotalSeconds * Stopwatch.Frequency);
    }
}
