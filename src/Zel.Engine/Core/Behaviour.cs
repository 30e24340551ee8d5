using System.Collections;

namespace Zel.Engine;

/// <summary>
/// A component that can be enabled and disabled and that takes part in the frame.
/// Override <see cref="Update"/>, <see cref="LateUpdate"/> or <see cref="FixedUpdate"/> only when
/// needed: the engine visits a behaviour in a phase only if its type overrides that phase's method.
/// <see cref="Start"/> runs once, before the first per-frame call, in the frame it was added.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    private List<FrameTask>? _tasks;

    internal bool Started;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Engine.Current?.Lifecycle.RefreshActivation(this);
        }
    }

    /// <summary>Sets the flag without lifecycle calls, for a component being built before it wakes.</summary>
    internal void SetEnabledQuietly(bool enabled) => _enabled = enabled;

    public override bool IsActiveAndEnabled => _enabled && base.IsActiveAndEnabled;

    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }

    /// <summary>Starts a resumable task that belongs to this behaviour; it ends with the behaviour.</summary>
    public FrameTask StartTask(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var engine = Engine.Current ?? throw new InvalidOperationException("No engine is running to resume the task");
        var task = new FrameTask(this, routine);
        (_tasks ??= new List<FrameTask>()).Add(task);
        engine.Tasks.Start(task);
        return task;
    }

    /// <summary>Ends a task started on this behaviour; it takes no further steps.</summary>
    public void StopTask(FrameTask? task)
    {
        if (task is null || task.Owner != this) return;
        task.Cancel();
    }

    public void StopAllTasks()
    {
        if (_tasks is null) return;
        foreach (var t in _tasks.ToArray()) t.Cancel();
        _tasks.Clear();
    }

    /// <summary>Calls <paramref name="action"/> once after <paramref name="seconds"/> of scaled time,
    /// unless the behaviour is destroyed first.</summary>
    public FrameTask Invoke(Action action, float seconds)
    {
        ArgumentNullException.ThrowIfNull(action);
        return StartTask(DelayedCall(action, seconds));
    }

    private static IEnumerator DelayedCall(Action action, float seconds)
    {
        yield return new WaitForSeconds(seconds);
        action();
    }

    internal void ForgetTask(FrameTask task) => _tasks?.Remove(task);
}
