namespace Zel.Engine.Animation;

/// <summary>
/// Plays clips on its object and the objects below it: each clip has a state (time, speed, wrap, weight) found
/// by name, and one plays at a time unless a cross-fade blends the next in. A clip that plays once stops on its
/// last frame. With <see cref="PlayAutomatically"/> the default clip starts when the component does.
/// </summary>
public sealed class MotionPlayer : Behaviour
{
    private readonly List<MotionState> _states = new();
    private bool _statesBuilt;

    /// <summary>The clip <see cref="Play()"/> plays.</summary>
    public MotionClip? Clip;

    /// <summary>Every clip the player knows, each under its own name.</summary>
    public List<MotionClip> Clips = new();

    public bool PlayAutomatically = true;

    public int ClipCount { get { BuildStates(); return _states.Count; } }

    /// <summary>True while any clip plays.</summary>
    public bool IsPlaying
    {
        get
        {
            BuildStates();
            foreach (var s in _states) if (s.Enabled) return true;
            return false;
        }
    }

    /// <summary>The state of the clip <paramref name="name"/>, or null.</summary>
    public MotionState? this[string name]
    {
        get
        {
            BuildStates();
            foreach (var s in _states) if (string.Equals(s.Name, name, StringComparison.Ordinal)) return s;
            return null;
        }
    }

    /// <summary>The state of the clip <paramref name="name"/>; an error naming the clips there are when it has none.</summary>
    public MotionState GetState(string name) =>
        this[name] ?? throw new ArgumentException($"'{SceneObject.Name}' has no clip named '{name}' (clips: {Names()})", nameof(name));

    public void AddClip(MotionClip clip, string name)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentException.ThrowIfNullOrEmpty(name);
        BuildStates();
        _states.RemoveAll(s => s.Name == name);
        _states.Add(new MotionState(name, clip));
    }

    public void RemoveClip(string name)
    {
        BuildStates();
        _states.RemoveAll(s => s.Name == name);
    }

    /// <summary>Plays the default clip from its start; false when there is none.</summary>
    public bool Play()
    {
        if (Clip is null) return false;
        if (this[Clip.Name] is null) AddClip(Clip, Clip.Name);
        return Play(Clip.Name);
    }

    /// <summary>Plays clip <paramref name="name"/> from its start and stops the others; false (and a warning) when
    /// the player has no such clip.</summary>
    public bool Play(string name)
    {
        var state = this[name];
        if (state is null)
        {
            ConsoleLog.Warning($"'{SceneObject.Name}' has no clip named '{name}' to play (clips: {Names()})");
            return false;
        }
        foreach (var s in _states) if (s != state) Halt(s);
        Start(state);
        state.Weight = 1f;
        state.FadeRate = 0f;
        state.Binding(Transform).Apply(state.ClipTime, 1f);
        return true;
    }

    /// <summary>Fades clip <paramref name="name"/> in over <paramref name="seconds"/> while the others fade out.</summary>
    public void CrossFade(string name, float seconds = 0.3f)
    {
        var state = GetState(name);
        if (!(seconds > 0)) { Play(name); return; }
        foreach (var s in _states)
        {
            if (s == state || !s.Enabled) continue;
            s.FadeTarget = 0f;
            s.FadeRate = -Math.Max(s.Weight, 0.0001f) / seconds;
        }
        if (!state.Enabled) { Start(state); state.Weight = 0f; }
        state.FadeTarget = 1f;
        state.FadeRate = (1f - state.Weight) / seconds;
    }

    public bool IsPlayingClip(string name) => this[name] is { Enabled: true };

    public void Stop() { BuildStates(); foreach (var s in _states) Halt(s); }

    public void Stop(string name) { if (this[name] is { } s) Halt(s); }

    /// <summary>Applies every playing clip at its current time now.</summary>
    public void Sample()
    {
        BuildStates();
        foreach (var s in _states) if (s.Enabled) s.Binding(Transform).Apply(s.ClipTime, s.Weight);
    }

    protected internal override void Start()
    {
        if (PlayAutomatically && Clip != null) Play();
    }

    protected internal override void Update() => Advance(FrameTime.DeltaTime);

    /// <summary>Moves every playing clip on by <paramref name="seconds"/> and applies it.</summary>
    internal void Advance(float seconds)
    {
        for (int i = 0; i < _states.Count; i++)
        {
            var s = _states[i];
            if (!s.Enabled) continue;
            s.Time += seconds * s.Speed;
            if (s.FadeRate != 0f)
            {
                s.Weight += s.FadeRate * seconds;
                if ((s.FadeRate > 0 && s.Weight >= s.FadeTarget) || (s.FadeRate < 0 && s.Weight <= s.FadeTarget))
                {
                    s.Weight = s.FadeTarget;
                    s.FadeRate = 0f;
                }
            }
            bool ended = s.Wrap == ClipWrap.Once && (s.Speed >= 0 ? s.Time >= s.Length : s.Time <= 0f);
            s.Binding(Transform).Apply(s.ClipTime, s.Weight);
            if (ended || (s.Weight <= 0f && s.FadeRate == 0f)) s.Enabled = false;
        }
    }

    private static void Start(MotionState state)
    {
        state.Enabled = true;
        state.Time = state.Speed >= 0 ? 0f : state.Length;
    }

    private static void Halt(MotionState s)
    {
        s.Enabled = false;
        s.Time = 0f;
        s.FadeRate = 0f;
    }

    private string Names() { BuildStates(); return _states.Count == 0 ? "none" : string.Join(", ", _states.Select(s => s.Name)); }

    /// <summary>The states come from the clips the data gave, the first time they are needed.</summary>
    private void BuildStates()
    {
        if (_statesBuilt) return;
        _statesBuilt = true;
        if (Clip != null && !Clips.Contains(Clip)) _states.Add(new MotionState(Clip.Name, Clip));
        foreach (var c in Clips)
            if (c != null && !_states.Exists(s => s.Name == c.Name)) _states.Add(new MotionState(c.Name, c));
    }
}
