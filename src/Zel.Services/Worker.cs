using Zel.Engine;

namespace Zel.Services;

/// <summary>Runs the stand-ins' work on worker threads, as the phone's clients do. An error in a receiver's
/// handler is logged naming the work, never left to end the process; work still pending when the
/// stand-ins are uninstalled is dropped, so a finished run's late answers reach nothing. With
/// <see cref="ServiceOptions.FollowGameClock"/> the work goes to the inbox instead, which runs it on the main thread
/// once its delay has passed on the engine's clock.</summary>
internal static class Worker
{
    private static int _epoch;
    private static ServiceInbox? _clocked;

    /// <summary>Work from now on runs on <paramref name="inbox"/>'s frames (null: on worker threads again).</summary>
    public static void FollowClockOf(ServiceInbox? inbox) => Volatile.Write(ref _clocked, inbox);

    public static void Run(string what, Action work, double delaySeconds = 0)
    {
        int epoch = Volatile.Read(ref _epoch);
        void Guarded()
        {
            if (Volatile.Read(ref _epoch) != epoch) return;
            try { work(); }
            catch (Exception e) { ConsoleLog.Error($"{what} failed on its worker thread: {e.GetType().Name}: {e.Message}"); }
        }
        if (Volatile.Read(ref _clocked) is { } inbox) inbox.Schedule(Guarded, delaySeconds);
        else if (delaySeconds <= 0) ThreadPool.QueueUserWorkItem(_ => Guarded());
        else _ = Task.Delay(TimeSpan.FromSeconds(delaySeconds)).ContinueWith(_ => Guarded(), TaskScheduler.Default);
    }

    /// <summary>Drops every piece of work that has not started yet.</summary>
    public static void DropPending() => Interlocked.Increment(ref _epoch);
}
