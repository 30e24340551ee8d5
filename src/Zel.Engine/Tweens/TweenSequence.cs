namespace Zel.Engine.Tweens;

/// <summary>
/// Tweens, intervals and callbacks on one timeline: <see cref="Append"/> adds at the end, <see cref="Join"/>
/// alongside the last appended, <see cref="Insert"/> at a given time. The sequence then plays as one tween
/// (delay, loops, ease on its time, callbacks, kill). Its parts are fixed once it has begun.
/// Incremental loops play as restarts: a sequence's parts have no single value to add up.
/// </summary>
public sealed class TweenSequence : Tween
{
    private readonly List<SequenceEntry> _entries = new();
    private float _lastAppendStart;
    private float _lastLocal = -1f;
    private int _lastLoop;

    internal TweenSequence() : base(0f) { Ease = Ease.Linear; }

    public override TweenKind Kind => TweenKind.Sequence;

    public int EntryCount => _entries.Count;

    /// <summary>How deep sequences may sit inside sequences: playing one walks its levels on the call stack.</summary>
    public const int MaxNesting = 100;

    // Sequence levels at and below this one (1 for a sequence that holds no sequence).
    private int _levels = 1;

    /// <summary>Adds <paramref name="tween"/> at the end of the timeline.</summary>
    public TweenSequence Append(Tween tween)
    {
        float at = Duration;
        Insert(at, tween);
        _lastAppendStart = at;
        return this;
    }

    /// <summary>Adds <paramref name="tween"/> at the start of the last appended tween, so both run together.</summary>
    public TweenSequence Join(Tween tween) => Insert(_lastAppendStart, tween);

    /// <summary>Puts <paramref name="tween"/> on the timeline at <paramref name="time"/> seconds.</summary>
    public TweenSequence Insert(float time, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        CheckOpen();
        CheckTime(time);
        if (tween == this) throw new ArgumentException("A sequence cannot contain itself", nameof(tween));
        if (!tween.IsActive) throw new InvalidOperationException($"Tween {tween.Describe()} was killed and cannot join a sequence");
        if (tween.Parent != null) throw new InvalidOperationException($"Tween {tween.Describe()} is already in a sequence");
        if (tween.HasStarted) throw new InvalidOperationException($"Tween {tween.Describe()} has already begun and cannot join a sequence");
        if (float.IsInfinity(tween.TimelineLength)) throw new ArgumentException($"Tween {tween.Describe()} loops for ever and cannot join a sequence", nameof(tween));
        if (tween is TweenSequence inner) CheckNesting(inner._levels);
        TweenRunner.Detach(tween);
        tween.Parent = this;
        tween.StartTime = time;
        _entries.Add(tween);
        Duration = Math.Max(Duration, time + tween.TimelineLength);
        return this;
    }

    /// <summary>Adds a pause of <paramref name="seconds"/> at the end of the timeline.</summary>
    public TweenSequence AppendInterval(float seconds)
    {
        CheckOpen();
        CheckTime(seconds);
        Duration += seconds;
        return this;
    }

    /// <summary>Calls <paramref name="callback"/> when the timeline reaches its current end.</summary>
    public TweenSequence AppendCallback(TweenHandler callback) => InsertCallback(Duration, callback);

    /// <summary>Calls <paramref name="callback"/> when the timeline reaches <paramref name="time"/>.</summary>
    public TweenSequence InsertCallback(float time, TweenHandler callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        CheckOpen();
        CheckTime(time);
        _entries.Add(new SequenceCallback(callback) { Parent = this, StartTime = time });
        Duration = Math.Max(Duration, time);
        return this;
    }

    protected override void Begin()
    {
        _lastLocal = -1f;
        _lastLoop = 0;
    }

    protected override void Apply(float eased, int loopIndex)
    {
        float local = eased * Duration;
        int loop = CurrentLoop;
        if (loop < _lastLoop)
        {
            // Sent back to an earlier loop (rewind, restart): show the new time without calling back on the way.
            Silently(_lastLocal, local);
            _lastLocal = local;
            _lastLoop = loop;
        }
        else if (loop > _lastLoop)
        {
            // Finish the loop that ended; a restart then jumps back to the beginning without calling back.
            bool wasBackwards = LoopKind == LoopKind.Yoyo && (_lastLoop & 1) == 1;
            float end = wasBackwards ? 0f : Duration;
            Seek(_lastLocal, end);
            _lastLocal = end;
            if (LoopKind != LoopKind.Yoyo)
            {
                Silently(end, 0f);
                _lastLocal = -1f;
            }
            _lastLoop = loop;
        }
        Seek(_lastLocal, local);
        _lastLocal = local;
    }

    /// <summary>Set while the timeline jumps back for a restart: callbacks are not passed on the way.</summary>
    internal bool MuteCallbacks { get; private set; }

    private void Silently(float from, float to)
    {
        MuteCallbacks = true;
        try { Seek(from, to); }
        finally { MuteCallbacks = false; }
    }

    private void Seek(float from, float to)
    {
        if (to >= from)
        {
            for (int i = 0; i < _entries.Count && IsActive; i++) _entries[i].SeekInParent(from, to);
        }
        else
        {
            for (int i = _entries.Count - 1; i >= 0 && IsActive; i--) _entries[i].SeekInParent(from, to);
        }
    }

    internal override void OnKilled()
    {
        foreach (var e in _entries) if (e is Tween t) t.Discard();
    }

    /// <summary>Refuses a sequence of <paramref name="innerLevels"/> levels whose place under this one would nest
    /// deeper than <see cref="MaxNesting"/>, and otherwise records the new levels up the chain.</summary>
    private void CheckNesting(int innerLevels)
    {
        int depth = 1;
        for (var p = Parent; p != null; p = p.Parent) depth++;
        if (depth + innerLevels > MaxNesting)
            throw new InvalidOperationException($"Sequences would nest {depth + innerLevels} deep; at most {MaxNesting} sequences may sit inside one another");
        int levels = innerLevels + 1;
        for (var s = this; s != null && s._levels < levels; s = s.Parent, levels++) s._levels = levels;
    }

    private void CheckOpen()
    {
        if (HasStarted) throw new InvalidOperationException($"Sequence {Describe()} has already begun; its parts are fixed");
        if (!IsActive) throw new InvalidOperationException($"Sequence {Describe()} was killed");
    }

    private static void CheckTime(float time)
    {
        if (!(time >= 0) || float.IsInfinity(time)) throw new ArgumentOutOfRangeException(nameof(time), time, "A time on a sequence must be zero or more seconds");
    }
}
