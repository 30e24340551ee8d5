namespace Zel.Engine;

/// <summary>
/// Work that runs off the main thread (a bundle open, a web request, a scene read) and that a task can
/// wait on. The worker finishes it; the result becomes visible (<see cref="IsDone"/>, <see cref="Completed"/>)
/// on the main thread at the start of the next frame, so frame code never sees a half-finished result.
/// With no engine running, the result is visible as soon as the worker finishes.
/// </summary>
public abstract class BackgroundOperation : IFrameWait
{
    private readonly Engine? _engine;
    private readonly ManualResetEventSlim _finished = new(false);
    private int _published, _finishedOnce, _begun;
    private volatile bool _isDone;
    private Action<BackgroundOperation>? _completed;
    private TaskCompletionSource? _whenFinished;

    protected BackgroundOperation() => _engine = Engine.Current;

    /// <summary>Called by the operation as its worker starts, once what <see cref="Describe"/> reads is set: from here
    /// until <see cref="Finish"/> it counts as in flight (an operation made and never started, such as a request never
    /// sent, does not).</summary>
    protected void Begin()
    {
        if (Interlocked.Exchange(ref _begun, 1) != 0) return;
        _engine?.OperationStarted();
        if (_engine?.Journal is not { } journal) return;
        JournalKey = journal.KeyOf(GetType().Name + " " + Describe());
        if (journal.Replaying) _engine.ReplayedOperationBegan(JournalKey, this);
    }

    /// <summary>What names the operation in a recording or a replay (<see cref="Engine.Journal"/>); null without one.</summary>
    internal string? JournalKey { get; private set; }

    internal bool HasFinished => _finished.IsSet;

    /// <summary>What the operation took from outside the machine, for a recording (a web answer); null for work a
    /// replay does again itself.</summary>
    internal virtual byte[]? AnswerToRecord() => null;

    /// <summary>In a replay, the answer the record holds for this operation; null when there is no replay or no answer.</summary>
    protected byte[]? RecordedAnswer() =>
        _engine?.Journal is { Replaying: true } journal && JournalKey is { } key ? journal.AnswerOf(key) : null;

    /// <summary>True in a replay, where an answer from outside comes from the record rather than from outside.</summary>
    protected bool Replaying => _engine?.Journal is { Replaying: true };

    /// <summary>True once the result is visible on the main thread.</summary>
    public bool IsDone => _isDone;

    public bool KeepWaiting => !_isDone;

    /// <summary>The failure, in words; null on success.</summary>
    public string? Error { get; protected set; }

    /// <summary>0 to 1.</summary>
    public virtual float Progress => _isDone ? 1f : 0f;

    /// <summary>Raised on the main thread when the operation is done; a handler added later runs at once.</summary>
    public event Action<BackgroundOperation> Completed
    {
        add { if (_isDone) value(this); else _completed += value; }
        remove => _completed -= value;
    }

    /// <summary>Blocks until the worker finished and publishes the result (for tools and start-up code).</summary>
    public bool Wait(TimeSpan timeout)
    {
        if (!_finished.Wait(timeout)) return false;
        Publish();
        return true;
    }

    /// <summary>Completes as soon as the worker has finished, before the frames see the result: for code off the main
    /// thread that goes on from there at once (a chain of downloads) instead of waiting a frame for each step. It
    /// may read what the worker set; <see cref="IsDone"/> and <see cref="Completed"/> still follow the frames.</summary>
    public Task Finished
    {
        get
        {
            if (Volatile.Read(ref _whenFinished) is null)
                Interlocked.CompareExchange(ref _whenFinished, new TaskCompletionSource(), null);
            // A worker that finished before the source existed has not completed it.
            if (_finished.IsSet) _whenFinished!.TrySetResult();
            return _whenFinished!.Task;
        }
    }

    /// <summary>Called by the worker when the result is ready.</summary>
    protected void Finish()
    {
        _finished.Set();
        if (_engine is { IsRunning: true } engine) engine.QueueCompletion(this);
        else Publish();
        if (Interlocked.Exchange(ref _finishedOnce, 1) == 0 && Volatile.Read(ref _begun) == 1) _engine?.OperationFinished();
        Volatile.Read(ref _whenFinished)?.TrySetResult();
    }

    /// <summary>Runs on the main thread just before the operation reports done.</summary>
    protected virtual void OnPublish() { }

    /// <summary>What this operation works on, for error texts (e.g. the file or address).</summary>
    protected virtual string Describe() => GetType().Name;

    internal void Publish()
    {
        if (Interlocked.Exchange(ref _published, 1) != 0) return;
        try { OnPublish(); }
        catch (Exception e) { Error ??= $"{Describe()}: {e.GetType().Name}: {e.Message}"; }
        _isDone = true;
        var handlers = _completed;
        _completed = null;
        if (handlers is null) return;
        // Most operations have one handler: it is called without making the list of one.
        if (handlers.HasSingleTarget) CallHandler(handlers);
        else foreach (Action<BackgroundOperation> h in handlers.GetInvocationList()) CallHandler(h);
    }

    private void CallHandler(Action<BackgroundOperation> handler)
    {
        try { handler(this); }
        catch (Exception e) { ConsoleLog.Error($"{Describe()}: completion handler failed: {e.GetType().Name}: {e.Message}"); }
    }
}
