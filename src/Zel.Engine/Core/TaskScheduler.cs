namespace Zel.Engine;

/// <summary>Resumes running tasks once per frame, and end-of-frame waiters after drawing.</summary>
internal sealed class TaskScheduler
{
    private readonly Engine _engine;
    private readonly List<FrameTask> _running = new();
    private readonly List<FrameTask> _added = new();
    private List<FrameTask> _endOfFrame = new();
    private List<FrameTask> _endOfFrameBatch = new();

    public TaskScheduler(Engine engine) { _engine = engine; }

    public int Count => _running.Count + _added.Count;

    private int _startDepth;

    /// <summary>Runs the task's first step at once, as a call to start it expects; one nested too deep in
    /// others' first steps fails instead.</summary>
    public void Start(FrameTask task)
    {
        if (_startDepth >= FrameTask.MaxNestedStarts)
        {
            task.Fail(new InvalidOperationException(
                $"tasks started inside one another more than {FrameTask.MaxNestedStarts} deep (does a routine yield itself?)"));
            return;
        }
        _startDepth++;
        bool more;
        try { more = task.Step(_engine); }
        finally { _startDepth--; }
        if (more) Schedule(task);
    }

    private void Schedule(FrameTask task)
    {
        if (task.Kind == FrameTask.WaitKind.EndOfFrame) _endOfFrame.Add(task);
        else _added.Add(task);
    }

    /// <summary>Resumes every task whose wait is over. Tasks started in this pass wait until the next frame.</summary>
    public void ResumeAll()
    {
        if (_added.Count > 0) { _running.AddRange(_added); _added.Clear(); }
        int w = 0;
        for (int r = 0; r < _running.Count; r++)
        {
            var task = _running[r];
            if (task.IsDone || task.OwnerGone) { task.Cancel(); continue; }
            if (task.ReadyInUpdate(_engine))
            {
                if (!task.Step(_engine)) continue;
                if (task.Kind == FrameTask.WaitKind.EndOfFrame) { _endOfFrame.Add(task); continue; }
            }
            _running[w++] = task;
        }
        _running.RemoveRange(w, _running.Count - w);
    }

    public void ResumeEndOfFrame()
    {
        if (_endOfFrame.Count == 0) return;
        // Swap so that tasks waiting for the end of frame again are kept for the next frame.
        (_endOfFrameBatch, _endOfFrame) = (_endOfFrame, _endOfFrameBatch);
        foreach (var task in _endOfFrameBatch)
            if (task.Step(_engine)) Schedule(task);
        _endOfFrameBatch.Clear();
    }
}
