using System.Collections.Concurrent;
using Zel.Engine;

namespace Zel.Services;

/// <summary>
/// Where the stand-ins' workers hand over what must happen on the main thread (answers to the scene):
/// posted from any thread, run at the start of a later frame once their delay on the engine's clock has
/// passed, in posting order. Nothing posted ever runs inside the call that posted it. When the stand-ins follow
/// the game's clock (<see cref="ServiceOptions.FollowGameClock"/>), their work itself waits here too and runs
/// first in the frame its delay has passed, earliest first.
/// </summary>
public sealed class ServiceInbox : EngineSystem
{
    private readonly ConcurrentQueue<(Action Call, double Delay)> _posted = new();
    private readonly List<(double Due, Action Call)> _waiting = new();
    private readonly List<(double Due, long Order, Action Work)> _scheduled = new();
    private long _scheduledCount;
    // The posted answers' count, as a run journal asks for it (made once).
    private Func<int>? _postedCount;

    public override int Order => -900;

    /// <summary>The point where the stand-ins' answers reach the frames, as a recording or replay names it.</summary>
    public const string AnswersPoint = "native answers";

    public void Post(Action call, double delaySeconds = 0)
    {
        ArgumentNullException.ThrowIfNull(call);
        _posted.Enqueue((call, delaySeconds));
    }

    /// <summary>Work of the stand-ins that follows the game's clock: run on the main thread at the start of the
    /// first frame at least <paramref name="delaySeconds"/> after this one.</summary>
    internal void Schedule(Action work, double delaySeconds)
    {
        double now = Zel.Engine.Engine.Current?.Backend.Now ?? 0;
        lock (_scheduled) _scheduled.Add((now + Math.Max(0, delaySeconds), _scheduledCount++, work));
    }

    /// <summary>Runs the earliest piece of scheduled work now, whether or not its time has come (a replay that must
    /// have an answer its record says arrived); false when none waits.</summary>
    public bool RunNextScheduled()
    {
        Action work;
        lock (_scheduled)
        {
            if (_scheduled.Count == 0) return false;
            int first = Earliest();
            work = _scheduled[first].Work;
            _scheduled.RemoveAt(first);
        }
        work();
        return true;
    }

    public override void OnInput(Zel.Engine.Engine engine)
    {
        double now = engine.Backend.Now;
        RunScheduled(now);
        if (engine.Journal is { } journal)
        {
            // A recording notes how many answers arrive in this frame; a replay takes as many, waiting for them.
            for (int n = journal.Take(AnswersPoint, _postedCount ??= () => _posted.Count); n > 0 && _posted.TryDequeue(out var p); n--)
                _waiting.Add((now + p.Delay, p.Call));
        }
        else
        {
            while (_posted.TryDequeue(out var p)) _waiting.Add((now + p.Delay, p.Call));
        }
        for (int i = 0; i < _waiting.Count;)
        {
            var (due, call) = _waiting[i];
            if (due > now) { i++; continue; }
            _waiting.RemoveAt(i);
            try { call(); }
            catch (Exception e) { ConsoleLog.Error($"native side: a posted answer failed: {e.GetType().Name}: {e.Message}"); }
        }
    }

    // Work scheduled while this runs (a delay of 0 included) waits for the next frame, as a worker's answer would.
    private void RunScheduled(double now)
    {
        long before;
        lock (_scheduled) before = _scheduledCount;
        while (true)
        {
            Action work;
            lock (_scheduled)
            {
                if (_scheduled.Count == 0) return;
                int first = Earliest();
                var (due, order, w) = _scheduled[first];
                if (due > now || order >= before) return;
                _scheduled.RemoveAt(first);
                work = w;
            }
            work();
        }
    }

    private int Earliest()
    {
        int first = 0;
        for (int i = 1; i < _scheduled.Count; i++)
        {
            var (due, order, _) = _scheduled[i];
            if (due < _scheduled[first].Due || due == _scheduled[first].Due && order < _scheduled[first].Order) first = i;
        }
        return first;
    }
}
