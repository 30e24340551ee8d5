using System.Diagnostics;

namespace Zel.Engine;

/// <summary>
/// The engine's console log. Lines go to standard output (errors to standard error). Switching the
/// log off silences information only; warnings and errors are always written, so nothing that went
/// wrong is silent. A line repeated frame after frame is written once, then once a second with its count
/// (<see cref="RepeatedLines"/>); the engine prints the counts due at the end of every frame and all that are
/// left when it ends. Listeners see every line either way, so tools and tests can watch.
/// Safe to call from any thread.
/// </summary>
public static class ConsoleLog
{
    private static readonly object Gate = new();
    private static readonly RepeatedLines Repeats = new();
    private static readonly List<(LogLevel Level, string Text)> Pending = new();
    private static volatile bool _enabled = true;

    /// <summary>Raised for every line, on the thread that logged it.</summary>
    public static event Action<LogLevel, string>? LineLogged;

    public static bool Enabled { get => _enabled; set => _enabled = value; }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        if (_enabled || level != LogLevel.Info)
        {
            lock (Gate)
            {
                Repeats.Take(level, message, Now, Pending);
                PrintPending();
            }
        }
        LineLogged?.Invoke(level, message);
    }

    /// <summary>Prints the counts of repeated lines whose second has passed (the engine calls it every frame).</summary>
    public static void PrintDueCounts()
    {
        lock (Gate)
        {
            Repeats.Due(Now, Pending);
            PrintPending();
        }
    }

    /// <summary>Prints every count of repeated lines not printed yet (the engine calls it as it ends).</summary>
    public static void PrintAllCounts()
    {
        lock (Gate)
        {
            Repeats.Flush(Now, Pending);
            PrintPending();
        }
    }

    private static double Now => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    private static void PrintPending()
    {
        foreach (var (level, text) in Pending)
        {
            var writer = level == LogLevel.Error ? Console.Error : Console.Out;
            writer.WriteLine(level switch
            {
                LogLevel.Warning => "[warning] " + text,
                LogLevel.Error => "[error] " + text,
                _ => text,
            });
        }
        Pending.Clear();
    }
}
