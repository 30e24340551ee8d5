namespace Zel.Engine.Skeletal;

/// <summary>
/// Plays a skeleton's clips on numbered tracks (higher tracks over lower ones): set a clip by name, queue the
/// next, mix from one to the other over a time set per pair or by default, and hear of starts, ends, completed
/// runs (each loop, or the end of a clip that does not loop) and the clips' events. A listener that throws is
/// reported and the others are still called.
/// </summary>
public sealed class SkeletonPlayback
{
    public const int MaxTracks = 16;

    private readonly TrackPlay?[] _tracks = new TrackPlay?[MaxTracks];
    private readonly Dictionary<(string, string), float> _mixes = new();
    private float _timeScale = 1f;

    public SkeletonPlayback(SkeletonData data) { Data = data ?? throw new ArgumentNullException(nameof(data)); }

    public SkeletonData Data { get; }

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) && value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A playback's time scale is zero or more");
    }

    /// <summary>Seconds of mixing between two clips without a mix of their own.</summary>
    public float DefaultMix { get; set; }

    public event Action<TrackPlay>? Started;
    /// <summary>A clip left its track (replaced, cleared, or mixed out).</summary>
    public event Action<TrackPlay>? Ended;
    /// <summary>A clip completed a run: each loop, or once at the end of a clip that does not loop.</summary>
    public event Action<TrackPlay>? Completed;
    public event Action<TrackPlay, SkeletonEvent>? EventFired;

    public ReadOnlySpan<TrackPlay?> Tracks => _tracks;

    public TrackPlay? GetCurrent(int track) => _tracks[CheckTrack(track)];

    /// <summary>Seconds to mix from clip <paramref name="from"/> to clip <paramref name="to"/>.</summary>
    public void SetMix(string from, string to, float seconds)
    {
        Data.GetClip(from);
        Data.GetClip(to);
        if (!(seconds >= 0) || float.IsInfinity(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A mix is zero or more seconds");
        _mixes[(from, to)] = seconds;
    }

    public float GetMix(string from, string to) => _mixes.TryGetValue((from, to), out var s) ? s : DefaultMix;

    /// <summary>Plays clip <paramref name="name"/> on <paramref name="track"/> now, mixing from what played there.</summary>
    public TrackPlay SetAnimation(int track, string name, bool loop)
    {
        var entry = new TrackPlay(CheckTrack(track), Data.GetClip(name), loop);
        Replace(track, entry);
        return entry;
    }

    /// <summary>Queues clip <paramref name="name"/> after what is queued on <paramref name="track"/>:
    /// <paramref name="delay"/> seconds after the previous one started, or when it ends (less the mix) for a delay of 0 or less.</summary>
    public TrackPlay AddAnimation(int track, string name, bool loop, float delay)
    {
        var entry = new TrackPlay(CheckTrack(track), Data.GetClip(name), loop);
        var last = _tracks[track];
        if (last is null)
        {
            entry.TrackTime = -Math.Max(delay, 0f);
            Replace(track, entry);
            return entry;
        }
        while (last.Next != null) last = last.Next;
        if (delay <= 0f) delay = Math.Max(last.Clip.Duration + delay - GetMix(last.Name, entry.Name), 0f);
        last.Next = entry;
        last.NextStartsAt = delay;
        return entry;
    }

    public void ClearTrack(int track)
    {
        var entry = _tracks[CheckTrack(track)];
        if (entry is null) return;
        _tracks[track] = null;
        if (entry.MixingFrom is { } from) Fire(Ended, from);
        Fire(Ended, entry);
    }

    public void ClearTracks() { for (int i = 0; i < MaxTracks; i++) ClearTrack(i); }

    /// <summary>Moves every track on by <paramref name="seconds"/>, starting queued clips and calling the listeners.</summary>
    public void Update(float seconds)
    {
        float dt = seconds * _timeScale;
        for (int i = 0; i < MaxTracks; i++)
        {
            var entry = _tracks[i];
            if (entry is null) continue;
            entry.TrackTime += dt * entry.TimeScale;
            if (entry.MixingFrom is { } from)
            {
                from.TrackTime += dt * from.TimeScale;
                entry.MixTime += dt;
                if (entry.MixTime >= entry.MixDuration)
                {
                    entry.MixingFrom = null;
                    Fire(Ended, from);
                }
            }
            Report(entry);
            if (_tracks[i] != entry) continue; // a listener put something else on the track
            if (entry.Next is { } next && entry.TrackTime >= entry.NextStartsAt)
            {
                float over = entry.TrackTime - entry.NextStartsAt;
                entry.Next = null;
                Replace(i, next);
                next.TrackTime = over;
            }
        }
    }

    /// <summary>Poses the skeleton: the set-up pose, then each track over the ones below, then the world transforms.</summary>
    public void Apply(Skeleton skeleton)
    {
        skeleton.SetBonesToSetupPose();
        for (int i = 0; i < MaxTracks; i++)
        {
            var entry = _tracks[i];
            if (entry is null) continue;
            float alpha = entry.Alpha;
            if (entry.MixingFrom is { } from && entry.MixDuration > 0)
            {
                // The lowest track mixes exactly (from the old pose to the new); higher tracks fade the old clip out.
                float mix = Math.Clamp(entry.MixTime / entry.MixDuration, 0f, 1f);
                from.Clip.Apply(skeleton, Math.Max(from.TrackTime, 0f), from.Loop, from.Alpha * (i == 0 ? 1f : 1f - mix));
                entry.Clip.Apply(skeleton, Math.Max(entry.TrackTime, 0f), entry.Loop, alpha * mix);
                if (i == 0) from.Clip.FadeOutUnder(skeleton, entry.Clip, mix);
            }
            else if (entry.TrackTime >= 0f) entry.Clip.Apply(skeleton, entry.TrackTime, entry.Loop, alpha);
        }
        skeleton.UpdateWorldTransform();
    }

    private void Replace(int track, TrackPlay entry)
    {
        var current = _tracks[track];
        _tracks[track] = entry;
        if (current != null)
        {
            if (current.MixingFrom is { } older) { current.MixingFrom = null; Fire(Ended, older); }
            float mix = GetMix(current.Name, entry.Name);
            if (mix > 0f)
            {
                entry.MixingFrom = current;
                entry.MixDuration = mix;
                entry.MixTime = 0f;
            }
            else Fire(Ended, current);
        }
        Fire(Started, entry);
    }

    /// <summary>Events passed since the last update, then a completed run if one ended.</summary>
    private void Report(TrackPlay entry)
    {
        float previous = entry.LastTime, now = entry.TrackTime;
        entry.LastTime = now;
        if (now < 0f || now <= previous) return;
        float duration = entry.Clip.Duration;
        var events = entry.Clip.EventsInOrder;
        if (!entry.Loop || duration <= 0f)
        {
            float until = duration > 0f ? Math.Min(now, duration) : now;
            foreach (var e in events) if (e.Time > previous && e.Time <= until || e.Time == 0f && previous < 0f) FireEvent(entry, e);
            if (previous < duration && now >= duration || duration <= 0f && previous < 0f) Fire(Completed, entry);
            return;
        }
        int loopBefore = previous < 0f ? 0 : (int)(previous / duration);
        int loopNow = (int)(now / duration);
        float from = previous < 0f ? -1f : previous - loopBefore * duration;
        float to = now - loopNow * duration;
        if (loopNow == loopBefore)
        {
            foreach (var e in events) if (e.Time > from && e.Time <= to || e.Time == 0f && from < 0f) FireEvent(entry, e);
            return;
        }
        // The run that ended: its last events, the completion, then the new run's first events.
        foreach (var e in events) if (e.Time > from && e.Time <= duration || e.Time == 0f && from < 0f) FireEvent(entry, e);
        Fire(Completed, entry);
        foreach (var e in events) if (e.Time <= to && e.Time < duration) FireEvent(entry, e);
    }

    private void FireEvent(TrackPlay entry, SkeletonEvent e)
    {
        var listeners = EventFired;
        if (listeners is null) return;
        foreach (var d in listeners.GetInvocationList())
        {
            try { ((Action<TrackPlay, SkeletonEvent>)d)(entry, e); }
            catch (Exception x) { Report(x, $"event '{e.Name}' of '{entry.Name}'"); }
        }
    }

    private void Fire(Action<TrackPlay>? listeners, TrackPlay entry)
    {
        if (listeners is null) return;
        foreach (var d in listeners.GetInvocationList())
        {
            try { ((Action<TrackPlay>)d)(entry); }
            catch (Exception x) { Report(x, $"'{entry.Name}' on track {entry.TrackIndex}"); }
        }
    }

    private void Report(Exception e, string what) =>
        ConsoleLog.Error($"Skeleton '{Data.Name}': a listener of {what} failed: {e.GetType().Name}: {e.Message}");

    private static int CheckTrack(int track) =>
        (uint)track < MaxTracks ? track : throw new ArgumentOutOfRangeException(nameof(track), track, $"Tracks are numbered 0 to {MaxTracks - 1}");
}
