namespace Zel.Engine.Animation;

/// <summary>
/// An animation state machine of one layer: named states each playing a clip, entered with <see cref="Play"/>
/// or blended into with <see cref="CrossFade"/>; a state whose clip does not loop goes on to its next state
/// when it ends. What it is doing is read through <see cref="GetCurrentStateInfo"/>.
/// </summary>
public sealed class StateAnimator : Behaviour
{
    private const int OnlyLayer = 0;

    private StateDefinition? _current, _previous;
    private float _time, _previousTime, _fade, _fadeLength;

    public List<StateDefinition> States = new();

    /// <summary>The state entered when the component starts (the first state when empty).</summary>
    public string? DefaultState;

    /// <summary>Speed of every state, on top of each state's own.</summary>
    public float Speed = 1f;

    public int LayerCount => 1;

    public bool HasState(string name) => Find(name) != null;

    /// <summary>Enters state <paramref name="name"/> at <paramref name="normalizedTime"/> of its clip; an error naming
    /// the states there are when there is no such state.</summary>
    public void Play(string name, float normalizedTime = 0f)
    {
        _current = Require(name);
        _previous = null;
        _fadeLength = 0f;
        _time = normalizedTime * LengthOf(_current);
        Apply();
    }

    /// <summary>Blends from the current state into <paramref name="name"/> over <paramref name="seconds"/>.</summary>
    public void CrossFade(string name, float seconds)
    {
        var next = Require(name);
        if (_current is null || !(seconds > 0)) { Play(name); return; }
        _previous = _current;
        _previousTime = _time;
        _current = next;
        _time = 0f;
        _fade = 0f;
        _fadeLength = seconds;
    }

    public bool IsInTransition(int layer) { CheckLayer(layer); return _previous != null; }

    public StatePlayback GetCurrentStateInfo(int layer)
    {
        CheckLayer(layer);
        if (_current is null) return new StatePlayback("", 0f, 0f, 0f, false);
        float length = LengthOf(_current);
        float speed = _current.Speed * Speed;
        float shown = speed != 0 ? length / MathF.Abs(speed) : float.PositiveInfinity;
        return new StatePlayback(_current.Name, shown, length > 0 ? _time / length : 1f, speed, Loops(_current));
    }

    public StateClipWeight[] GetCurrentClipInfo(int layer)
    {
        CheckLayer(layer);
        if (_current?.Clip is null) return [];
        float w = _previous is null ? 1f : _fade;
        return _previous?.Clip is { } prev ? [new(_current.Clip, w), new(prev, 1f - w)] : [new(_current.Clip, w)];
    }

    protected internal override void Start()
    {
        if (_current != null || States.Count == 0) return;
        var first = string.IsNullOrEmpty(DefaultState) ? States[0] : Find(DefaultState);
        if (first is null)
        {
            ConsoleLog.Warning($"Animator on '{SceneObject.Name}': the default state '{DefaultState}' is not one of its states ({Names()})");
            return;
        }
        Play(first.Name);
    }

    protected internal override void Update()
    {
        if (_current is null) return;
        float dt = FrameTime.DeltaTime;
        _time += dt * _current.Speed * Speed;
        if (_previous != null)
        {
            _previousTime += dt * _previous.Speed * Speed;
            _fade += dt / _fadeLength;
            if (_fade >= 1f) { _previous = null; _fade = 1f; }
        }
        var length = LengthOf(_current);
        if (!Loops(_current) && _time >= length && _current.Next is { Length: > 0 } next)
        {
            if (Find(next) is { } following) { float over = _time - length; _current = following; _time = over; }
            else ConsoleLog.Warning($"Animator on '{SceneObject.Name}': state '{_current.Name}' goes on to '{next}', which is not one of its states");
        }
        Apply();
    }

    private void Apply()
    {
        if (_previous?.Clip is { } prev) Binding(_previous, prev).Apply(WrapOf(_previous, _previousTime), 1f);
        if (_current?.Clip is { } clip) Binding(_current, clip).Apply(WrapOf(_current, _time), _previous is null ? 1f : _fade);
    }

    private readonly Dictionary<StateDefinition, ClipBinding> _bindings = new();

    private ClipBinding Binding(StateDefinition state, MotionClip clip)
    {
        if (!_bindings.TryGetValue(state, out var b)) _bindings[state] = b = new ClipBinding(clip, Transform);
        return b;
    }

    private static float LengthOf(StateDefinition s) => s.Clip?.Length ?? 0f;
    private static bool Loops(StateDefinition s) => s.Clip?.Wrap is ClipWrap.Loop or ClipWrap.PingPong;
    private static float WrapOf(StateDefinition s, float time) => s.Clip is { } c ? ClipBinding.WrapTime(time, c.Length, c.Wrap) : 0f;

    private StateDefinition? Find(string name)
    {
        foreach (var s in States) if (string.Equals(s.Name, name, StringComparison.Ordinal)) return s;
        return null;
    }

    private StateDefinition Require(string name) =>
        Find(name) ?? throw new ArgumentException($"Animator on '{SceneObject.Name}' has no state named '{name}' (states: {Names()})", nameof(name));

    private string Names() => States.Count == 0 ? "none" : string.Join(", ", States.Select(s => s.Name));

    private static void CheckLayer(int layer)
    {
        if (layer != OnlyLayer) throw new ArgumentOutOfRangeException(nameof(layer), layer, "An animator has one layer, layer 0");
    }
}
