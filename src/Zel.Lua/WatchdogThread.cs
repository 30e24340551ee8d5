using System.Diagnostics;
using System.Runtime.InteropServices;
using Zel.Lua.Native;

namespace Zel.Lua;

/// <summary>
/// The one background thread that looks at every environment's running call (<see cref="CallWatchdog.Poll"/>)
/// as often as the shortest limit asks. It holds environments weakly: one dropped without Dispose is
/// not kept alive by it. It sleeps while no environment has a limit.
/// </summary>
internal static unsafe class WatchdogThread
{
    private static readonly List<WeakReference<CallWatchdog>> Watched = new();
    private const string Name = "Zel Lua call watchdog";
    private static bool _started;

    public static void Watch(CallWatchdog watchdog)
    {
        lock (Watched)
        {
            if (IndexOf(watchdog) < 0) Watched.Add(new WeakReference<CallWatchdog>(watchdog));
            if (!_started)
            {
                _started = true;
                NativeThread.Start(&Entry, Run, Name);
            }
            // A shorter limit than the others may need an earlier look.
            Monitor.Pulse(Watched);
        }
    }

    public static void Unwatch(CallWatchdog watchdog)
    {
        lock (Watched)
        {
            int i = IndexOf(watchdog);
            if (i >= 0) Watched.RemoveAt(i);
        }
    }

    private static int IndexOf(CallWatchdog watchdog)
    {
        for (int i = 0; i < Watched.Count; i++)
            if (Watched[i].TryGetTarget(out var w) && ReferenceEquals(w, watchdog)) return i;
        return -1;
    }

    [UnmanagedCallersOnly]
    private static IntPtr Entry(IntPtr argument)
    {
        Thread.CurrentThread.Name = Name;
        Run();
        return IntPtr.Zero;
    }

    private static void Run()
    {
        var due = new List<CallWatchdog>();
        while (true)
        {
            long poll = long.MaxValue;
            lock (Watched)
            {
                due.Clear();
                for (int i = Watched.Count - 1; i >= 0; i--)
                {
                    if (!Watched[i].TryGetTarget(out var w)) Watched.RemoveAt(i);
                    else
                    {
                        due.Add(w);
                        poll = Math.Min(poll, w.PollTicks);
                    }
                }
            }
            long now = Stopwatch.GetTimestamp();
            // Outside the list's lock: a poll takes the environment's own lock.
            foreach (var w in due) w.Poll(now);
            due.Clear();
            lock (Watched)
            {
                if (Watched.Count == 0) Monitor.Wait(Watched);
                // One added since the look above (its pulse came before this wait) is looked at at once: without a
                // limit from the look, the wait would be of long.MaxValue ticks, which Monitor.Wait refuses.
                else if (poll != long.MaxValue) Monitor.Wait(Watched, TimeSpan.FromSeconds((double)poll / Stopwatch.Frequency));
            }
        }
    }
}
