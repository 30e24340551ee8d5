using System.Collections;

namespace Zel.Engine;

/// <summary>
/// A resumable per-frame task: a step routine run on a behaviour. Each value the routine yields says
/// what to wait for before the next step: null (the next frame), <see cref="WaitForSeconds"/>,
/// <see cref="WaitForSecondsRealtime"/>, <see cref="WaitForEndOfFrame"/>, another task or step routine
/// (runs to its end first), or any <see cref="IFrameWait"/> (web requests, bundle and scene loads).
/// The task ends without further steps when its behaviour or scene object is destroyed (a scene replaced ends its
/// objects' tasks then and there); <see cref="Ended"/> tells whoever hangs work of its own on the task.
/// </summary>
public sealed class FrameTask : IFrameWait
{
    /// <summary>How many tasks may start inside one another's first step (a routine that yields a routine runs
    /// the new one's first step at once, one call deeper): past it the task fails, so a routine that yields
    /// itself ends with an error instead of using up the thread's stack.</summary>
    public const int MaxNestedStarts = 200;

    internal enum WaitKind { NextFrame, ScaledTime, RealTime, EndOfFrame, Waitable }

    private readonly IEnumerator _routine;

    internal FrameTask(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        _routine = routine;
    }

    public Behaviour Owner { get; }
    private bool _finished;

    /// <summary>True once the routine ended, was stopped, or its behaviour was destroyed.</summary>
    public bool IsDone => _finished || Owner.IsDestroyed;

    /// <summary>The exception that ended the task, if a step threw.</summary>
    public Exception? Error { get; private set; }

    public bool KeepWaiting => !IsDone;

    internal WaitKind Kind;
    internal double ResumeAt;
    /// <summary>The frame of the last step: a wait for the next frame never resumes in the same one.</summary>
    internal int LastStepFrame;
    internal IFrameWait? Waitable;

    /// <summary>Raised once, on the main thread, when the task ends, whatever ends it: its routine ran out, it was
    /// stopped, a step threw, or its behaviour was destroyed (raised then, within the destruction).</summary>
    public event Action<FrameTask>? Ended;

    /// <summary>Ends the task; it takes no further steps.</summary>
    public void Cancel()
    {
        if (_finished) return;
        _finished = true;
        Owner.ForgetTask(this);
        if (Ended is not { } ended) return;
        Ended = null;
        try { ended(this); }
        catch (Exception e) { Engine.ReportComponentError(Owner, "task end", e); }
    }

    internal bool OwnerGone => Owner.IsDestroyed;

    /// <summary>Ends the task before its first step with the error that kept it from running.</summary>
    internal void Fail(Exception error)
    {
        Error = error;
        Cancel();
        Engine.ReportComponentError(Owner, "task start", error);
    }

    /// <summary>Runs one step; false when the routine has ended.</summary>
    internal bool Step(Engine engine)
    {
        if (IsDone) return false;
        if (OwnerGone) { Cancel(); return false; }
        bool more;
        LastStepFrame = engine.Time.FrameCount;
        try { more = _routine.MoveNext(); }
        catch (Exception e)
        {
            Error = e;
            Cancel();
            Engine.ReportComponentError(Owner, "task step", e);
            return false;
        }
        if (!more || IsDone) { Cancel(); return false; }
        Classify(engine, _routine.Current);
        return true;
    }

    private void Classify(Engine engine, object? yielded)
    {
        Waitable = null;
        switch (yielded)
        {
            case null:
                Kind = WaitKind.NextFrame;
                break;
            case WaitForSeconds w:
                Kind = WaitKind.ScaledTime;
                ResumeAt = engine.Time.Time + w.Seconds;
                break;
            case WaitForSecondsRealtime r:
                Kind = WaitKind.RealTime;
                ResumeAt = engine.Time.RealtimeSinceStartup + r.Seconds;
                break;
            case WaitForEndOfFrame:
                Kind = WaitKind.EndOfFrame;
                break;
            case IFrameWait wait:
                Kind = WaitKind.Waitable;
                Waitable = wait;
                break;
            case IEnumerator nested:
                Kind = WaitKind.Waitable;
                Waitable = Owner.IsDestroyed ? null : Owner.StartTask(nested);
                if (Waitable is null) Kind = WaitKind.NextFrame;
                break;
            default:
                Kind = WaitKind.NextFrame;
                break;
        }
    }

    /// <summary>True when the task's wait is over and it may take its next step in the update pass.</summary>
    internal bool ReadyInUpdate(Engine engine) => Kind switch
    {
        WaitKind.NextFrame => engine.Time.FrameCount > LastStepFrame,
        WaitKind.ScaledTime => engine.Time.Time >= ResumeAt,
        WaitKind.RealTime => engine.Time.RealtimeSinceStartup >= ResumeAt,
        WaitKind.Waitable => Waitable is null || !Waitable.KeepWaiting,
        _ => false,
    };
}
