namespace Zel.Engine.Tweens;

/// <summary>
/// Something that changes over time: a property tween or a sequence. A tween waits its delay, then runs
/// its loops (each <see cref="Duration"/> seconds, eased), calls its callbacks on the way and, unless told
/// otherwise, is killed when it completes. A tween whose target is a destroyed engine object ends quietly.
/// Settings are made with <see cref="TweenSettings"/>, playback is driven with <see cref="TweenControl"/>.
/// </summary>
public abstract class Tween : SequenceEntry
{
    private const int MaxStepCallbacksPerAdvance = 64;

    private float _position;
    private int _loops = 1;
    private float _duration;
    private bool _started;

    protected Tween(float duration)
    {
        Duration = duration;
        Ease = Tweening.DefaultEase;
        AutoKill = Tweening.DefaultAutoKill;
    }

    public abstract TweenKind Kind { get; }

    /// <summary>Seconds one loop takes.</summary>
    public float Duration
    {
        get => _duration;
        internal set
        {
            if (!(value >= 0) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(Duration), value, "A tween's duration must be zero or more seconds");
            _duration = value;
        }
    }

    /// <summary>Seconds before the first loop starts.</summary>
    public float Delay { get; internal set; }

    /// <summary>Number of loops; -1 loops for ever.</summary>
    public int Loops
    {
        get => _loops;
        internal set => _loops = value < 0 ? -1 : value == 0 ? 1 : value;
    }

    public LoopKind LoopKind { get; internal set; }
    public Ease Ease { get; internal set; }
    internal Func<float, float>? CustomEase;
    public TweenClock Clock { get; internal set; }

    /// <summary>Advances by real time, ignoring the engine's time scale.</summary>
    public bool Unscaled { get; internal set; }

    /// <summary>This tween's own speed factor.</summary>
    public float TimeScale { get; internal set; } = 1f;

    /// <summary>What the tween can be found by (<see cref="Tweening.Kill(object, bool)"/> and the like).</summary>
    public object? Id { get; internal set; }

    /// <summary>What the tween changes; when it is an engine object that gets destroyed, the tween ends quietly.</summary>
    public object? Target { get; internal set; }

    /// <summary>Killed as soon as it completes (on by default); a tween kept can be restarted.</summary>
    public bool AutoKill { get; internal set; }

    internal TweenHandler? OnStartCall, OnPlayCall, OnPauseCall, OnUpdateCall, OnStepCompleteCall, OnCompleteCall, OnKillCall;

    /// <summary>False once killed; a killed tween does nothing any more.</summary>
    public bool IsActive { get; private set; } = true;
    public bool IsPlaying { get; private set; }
    public bool IsComplete { get; private set; }

    /// <summary>Whether the delay has passed and the first loop began.</summary>
    public bool HasStarted => _started;

    public int CompletedLoops { get; private set; }

    /// <summary>The loop being shown (0 for the first).</summary>
    protected int CurrentLoop { get; private set; }

    /// <summary>Seconds since the tween began, its delay included.</summary>
    public float Elapsed => _position;

    public override float TimelineLength => _loops < 0 ? float.PositiveInfinity : Delay + _duration * _loops;

    internal bool InRunner;

    /// <summary>Reads the start values when the first loop begins.</summary>
    protected abstract void Begin();

    /// <summary>Shows the tween at eased progress <paramref name="eased"/> of loop <paramref name="loopIndex"/>.</summary>
    protected abstract void Apply(float eased, int loopIndex);

    /// <summary>Called once when the tween is killed, after its kill callback.</summary>
    internal virtual void OnKilled() { }

    /// <summary>True when the target is an engine object that no longer exists.</summary>
    internal bool TargetGone => Target is EngineObject { IsDestroyed: true };

    internal void Advance(float seconds)
    {
        if (!IsActive || !IsPlaying) return;
        if (TargetGone) { EndQuietly(); return; }
        MoveTo(_position + seconds * TimeScale);
    }

    internal void SetPlaying(bool playing)
    {
        if (!IsActive || IsPlaying == playing) return;
        if (playing && IsComplete) return;
        IsPlaying = playing;
        Fire(playing ? OnPlayCall : OnPauseCall, playing ? "play" : "pause");
    }

    /// <summary>Puts the tween at <paramref name="position"/> seconds (delay included), firing what it passes.</summary>
    internal void MoveTo(float position)
    {
        if (!IsActive) return;
        float length = TimelineLength;
        position = Math.Clamp(position, 0f, length);
        float previous = _position;
        _position = position;
        float p = position - Delay;
        if (p < 0f && !_started) return;
        bool beginning = !_started;
        if (beginning)
        {
            _started = true;
            Begin();
            Fire(OnStartCall, "start");
            if (!IsActive) return;
        }
        p = Math.Max(p, 0f);

        int loopIndex;
        float local;
        bool done = !float.IsInfinity(length) && position >= length;
        if (_duration <= 0f || done)
        {
            loopIndex = _loops < 0 ? 0 : _loops - 1;
            local = 1f;
        }
        else
        {
            loopIndex = (int)(p / _duration);
            local = (p - loopIndex * _duration) / _duration;
        }

        int completed = done ? _loops : loopIndex;
        if (completed > CompletedLoops)
        {
            int calls = Math.Min(completed - CompletedLoops, MaxStepCallbacksPerAdvance);
            CompletedLoops = completed;
            for (int i = 0; i < calls && IsActive; i++) Fire(OnStepCompleteCall, "loop");
        }
        else CompletedLoops = completed;
        if (!IsActive) return;

        CurrentLoop = loopIndex;
        float t = LoopKind == LoopKind.Yoyo && (loopIndex & 1) == 1 ? 1f - local : local;
        float eased = CustomEase != null ? CustomEase(t) : Eases.Evaluate(Ease, t);
        Apply(eased, LoopKind == LoopKind.Incremental ? loopIndex : 0);
        if (!IsActive) return;
        if (position != previous || beginning) Fire(OnUpdateCall, "update");
        if (!IsActive) return;

        bool wasComplete = IsComplete;
        IsComplete = done;
        if (done && !wasComplete)
        {
            IsPlaying = false;
            Fire(OnCompleteCall, "complete");
            if (AutoKill && Parent is null) Kill();
        }
    }

    /// <summary>Back to the beginning as if never started: the start values are read again next time.</summary>
    internal void Reset()
    {
        _position = 0f;
        _started = false;
        CompletedLoops = 0;
        IsComplete = false;
    }

    internal void Kill()
    {
        if (!IsActive) return;
        IsPlaying = false;
        Fire(OnKillCall, "kill");
        IsActive = false;
        OnKilled();
    }

    /// <summary>The target went away: no more callbacks, nothing touches it.</summary>
    internal void EndQuietly()
    {
        if (!IsActive) return;
        if (Tweening.LogLevel == TweenLogLevel.Verbose) ConsoleLog.Info($"Tween {Describe()} ended: its target was destroyed");
        Discard();
    }

    /// <summary>Ends without any callback (the sequence that ran it was killed, or its target is gone).</summary>
    internal void Discard()
    {
        if (!IsActive) return;
        IsPlaying = false;
        IsActive = false;
        OnKilled();
    }

    internal override void SeekInParent(float previous, float local)
    {
        if (TargetGone) { EndQuietly(); return; }
        float mine = local - StartTime;
        if (mine < 0f && !_started) return;
        MoveTo(mine);
    }

    /// <summary>Calls a callback; one that throws is reported and the tweens go on.</summary>
    internal void Fire(TweenHandler? call, string what)
    {
        if (call is null) return;
        try { call(); }
        catch (Exception e)
        {
            ConsoleLog.Error($"Tween {Describe()}: the {what} callback failed: {e.GetType().Name}: {e.Message}");
        }
    }

    internal string Describe()
    {
        string name = Id?.ToString() ?? (Target is EngineObject o ? $"on '{o.Name}'" : Kind.ToString());
        return Id != null ? $"'{name}'" : name;
    }

}
