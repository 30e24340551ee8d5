using Zel.Engine;

namespace Zel.Services;

/// <summary>Runs the stand-ins' work on worker threads, as the phone's clients do. An error in a receiver's
/// handler is logged naming the work, never left to end the process; work still pending when the
/// stand-ins are uninstalled is dropped, so a finished run's late answers reach nothing.</summary>
internal static class Worker
{
    private static int _epoch;

    public static void Run(string what, Action work, double delaySeconds = 0)
    {
        int epoch = Volatile.Read(ref _epoch);
        void Guarded()
        {
            if (Volatile.Read(ref _epoch) != epoch) return;
            try { work(); }
            catch (Exception e) { ConsoleLog.Error($"{what} failed on its worker thread: {e.GetType().Name}: {e.Message}"); }
        }
        if (delaySeconds <= 0) ThreadPool.QueueUserWorkItem(_ => Guarded());
        else _ = Task.Delay(TimeSpan.FromSeconds(delaySeconds)).ContinueWith(_ => Guarded(), TaskScheduler.Default);
    }

    /// <summary>Drops every piece of work that has not started yet.</summary>
    public static void DropPending() => Interlocked.Increment(ref _epoch);
}
