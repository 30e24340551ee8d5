using Zel.Engine;

namespace zel.proj;

/// <summary>
/// The frame timer service: callbacks every frame, once after a delay, or repeatedly at an interval,
/// and calls posted from other threads run on the main thread. One instance lives on a scene object
/// kept across scene changes; callers reach it through <see cref="instance"/>.
/// </summary>
/// <remarks>
/// New entries go to the front of their lists and each pass walks back to front, so entries run in the
/// order they were first added. Entries added during a pass wait for the next pass; removals during a
/// pass never skip or repeat another entry. A failing callback is logged and does not hold up the rest:
/// a failing delay or posted call is dropped, a failing repeating callback keeps its schedule, a failing
/// per-frame callback fails again next frame.
/// </remarks>
public sealed class GTimer : Behaviour
{
    public delegate void tickAction();

    /// <summary>The timer service of the running game; null until the first scene root makes it.</summary>
    public static GTimer? instance => Running<GTimer>.OrNull;

    public readonly List<tickAction> updateList = new();

    private readonly List<tickAction> _delayList = new();
    private readonly List<float> _delayTimeList = new();

    private readonly List<tickAction> _tickList = new();
    private readonly List<float> _tickTimeList = new();
    private readonly List<float> _tickTimeDeltaList = new();
    private readonly List<int> _tickCountList = new();

    private readonly object _threadCallLock = new();
    private List<Action> _uiThreadCallList = new();
    private List<Action> _threadCallsRunning = new();

    private readonly PassCursor _updatePass = new();
    private readonly PassCursor _delayPass = new();
    private readonly PassCursor _tickPass = new();

    private IBackend? _clockSource;
    // The posted calls' count, as a run journal asks for it (made once).
    private Func<int>? _postedCount;

    /// <summary>Seconds on the real-time clock, read live (not the frame's snapshot).</summary>
    private float Now => (float)(_clockSource ?? Engine.Current?.Backend)!.Now;

    protected override void Awake()
    {
        if (instance != null && instance != this)
        {
            Destroy(SceneObject);
            return;
        }
        Running<GTimer>.Attach(this);
        _clockSource = Engine.Current?.Backend;
        SceneObject.KeepAliveAcrossScenes();
    }

    protected override void OnDestroy()
    {
        if (instance != this) return;
        Running<GTimer>.Detach(this);
        updateList.Clear();
        _delayList.Clear();
        _delayTimeList.Clear();
        _tickList.Clear();
        _tickTimeList.Clear();
        _tickTimeDeltaList.Clear();
        _tickCountList.Clear();
        lock (_threadCallLock) _uiThreadCallList.Clear();
    }

    public void addUpdate(tickAction tick)
    {
        ArgumentNullException.ThrowIfNull(tick);
        if (updateList.Contains(tick)) return;
        updateList.Insert(0, tick);
        _updatePass.Inserted();
    }

    public void removeUpdate(tickAction tick)
    {
        int i = updateList.IndexOf(tick);
        if (i < 0) return;
        updateList.RemoveAt(i);
        _updatePass.Removed(i);
    }

    public void addDelay(tickAction tick, float tickTime)
    {
        ArgumentNullException.ThrowIfNull(tick);
        float due = Now + tickTime;
        int i = _delayList.IndexOf(tick);
        if (i >= 0) { _delayTimeList[i] = due; return; }
        _delayList.Insert(0, tick);
        _delayTimeList.Insert(0, due);
        _delayPass.Inserted();
    }

    public void removeDelay(tickAction tick)
    {
        int i = _delayList.IndexOf(tick);
        if (i >= 0) RemoveDelayAt(i);
    }

    public void addTick(tickAction tick, float tickTime, int count)
    {
        ArgumentNullException.ThrowIfNull(tick);
        float due = Now + tickTime;
        int i = _tickList.IndexOf(tick);
        if (i >= 0)
        {
            _tickTimeList[i] = due;
            _tickTimeDeltaList[i] = tickTime;
            _tickCountList[i] = count;
            return;
        }
        _tickList.Insert(0, tick);
        _tickTimeList.Insert(0, due);
        _tickTimeDeltaList.Insert(0, tickTime);
        _tickCountList.Insert(0, count);
        _tickPass.Inserted();
    }

    public void removeTick(tickAction tick)
    {
        int i = _tickList.IndexOf(tick);
        if (i >= 0) RemoveTickAt(i);
    }

    /// <summary>Posts a call to run once on the main thread in the next pass. Safe from any thread.</summary>
    public void addTreadCall(Action call)
    {
        ArgumentNullException.ThrowIfNull(call);
        lock (_threadCallLock) _uiThreadCallList.Add(call);
    }

    public int updateCount => updateList.Count;
    public int delayCount => _delayList.Count;
    public int tickCount => _tickList.Count;

    protected override void Update() => RunPass();

    /// <summary>One pass: per-frame callbacks, posted calls, delays, repeating callbacks.</summary>
    internal void RunPass()
    {
        RunUpdates();
        RunThreadCalls();
        RunDelays();
        RunTicks();
    }

    private void RunUpdates()
    {
        for (_updatePass.Begin(updateList.Count); _updatePass.Next();)
        {
            var tick = updateList[_updatePass.Index];
            Call(tick, "per-frame");
        }
        _updatePass.End();
    }

    /// <summary>The point where calls posted from other threads reach the frames, as a recording or replay names it.</summary>
    public const string ThreadCallsPoint = "GTimer thread calls";

    private void RunThreadCalls()
    {
        List<Action> batch;
        if (Engine.Current?.Journal is { } journal)
        {
            // A recording notes how many this pass takes; a replay takes as many as the recording did (waiting for them).
            int take = journal.Take(ThreadCallsPoint, _postedCount ??= () => { lock (_threadCallLock) return _uiThreadCallList.Count; });
            if (take == 0) return;
            lock (_threadCallLock)
            {
                batch = _threadCallsRunning;
                batch.AddRange(_uiThreadCallList.Take(take));
                _uiThreadCallList.RemoveRange(0, take);
            }
        }
        else
        {
            lock (_threadCallLock)
            {
                if (_uiThreadCallList.Count == 0) return;
                batch = _uiThreadCallList;
                _uiThreadCallList = _threadCallsRunning;
                _threadCallsRunning = batch;
            }
        }
        try
        {
            for (int i = 0; i < batch.Count; i++)
            {
                try { batch[i](); }
                catch (Exception e) { ReportFailure("posted call", e); }
            }
        }
        finally { batch.Clear(); }
    }

    // The clock is read before each walk and again after every callback, the only moments at which a
    // reading can have moved on enough to matter; this keeps a pass over many entries cheap.
    private void RunDelays()
    {
        float now = Now;
        for (_delayPass.Begin(_delayList.Count); _delayPass.Next();)
        {
            int i = _delayPass.Index;
            if (!(now > _delayTimeList[i])) continue;
            Call(_delayList[i], "delay");
            now = Now;
            if (!_delayPass.RanEntryRemoved) RemoveDelayAt(_delayPass.Index);
        }
        _delayPass.End();
    }

    private void RunTicks()
    {
        float now = Now;
        for (_tickPass.Begin(_tickList.Count); _tickPass.Next();)
        {
            int i = _tickPass.Index;
            if (!(now > _tickTimeList[i])) continue;
            Call(_tickList[i], "repeating");
            now = Now;
            if (_tickPass.RanEntryRemoved) continue;
            i = _tickPass.Index;
            int count = _tickCountList[i];
            if (count != -1)
            {
                count--;
                if (count <= 0) { RemoveTickAt(i); continue; }
                _tickCountList[i] = count;
            }
            _tickTimeList[i] = now + _tickTimeDeltaList[i];
        }
        _tickPass.End();
    }

    private void RemoveDelayAt(int i)
    {
        _delayList.RemoveAt(i);
        _delayTimeList.RemoveAt(i);
        _delayPass.Removed(i);
    }

    private void RemoveTickAt(int i)
    {
        _tickList.RemoveAt(i);
        _tickTimeList.RemoveAt(i);
        _tickTimeDeltaList.RemoveAt(i);
        _tickCountList.RemoveAt(i);
        _tickPass.Removed(i);
    }

    private static void Call(tickAction tick, string kind)
    {
        try { tick(); }
        catch (Exception e) { ReportFailure(kind + " callback", e); }
    }

    private static void ReportFailure(string what, Exception e) =>
        ConsoleLog.Error($"GTimer {what} failed: {e.GetType().Name}: {e.Message}");

    /// <summary>
    /// Where a back-to-front walk over one kind's lists stands while callbacks add and remove entries.
    /// Insertions land at the front, before the cursor; removals shift the cursor as needed. Entries added
    /// during the walk sit in front of <see cref="_floor"/> and are left for the next pass.
    /// </summary>
    private sealed class PassCursor
    {
        private bool _walking;
        private int _floor;

        public int Index { get; private set; }

        /// <summary>The entry at <see cref="Index"/> was removed by its own callback.</summary>
        public bool RanEntryRemoved { get; private set; }

        public void Begin(int count)
        {
            _walking = true;
            _floor = 0;
            Index = count;
        }

        public bool Next()
        {
            Index--;
            RanEntryRemoved = false;
            return Index >= _floor;
        }

        public void End() => _walking = false;

        public void Inserted()
        {
            if (!_walking) return;
            Index++;
            _floor++;
        }

        public void Removed(int at)
        {
            if (!_walking) return;
            if (at < _floor) _floor--;
            if (at < Index) Index--;
            else if (at == Index) RanEntryRemoved = true;
        }
    }
}
