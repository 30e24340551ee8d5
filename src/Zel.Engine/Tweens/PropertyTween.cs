namespace Zel.Engine.Tweens;

/// <summary>
/// Moves one value of type <typeparamref name="T"/> from where it is when the tween begins (or a set start)
/// to an end value, through a getter and a setter. Relative tweens add the end value to the start;
/// "from" tweens run from the end value back to where the value was.
/// </summary>
public sealed class PropertyTween<T> : Tween, IValueTween where T : struct
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly Func<T, T, float, T> _lerp;
    private readonly Func<T, T, T> _add;
    private readonly Func<T, T, AxisLock, T>? _lock;
    private T _from, _to;
    private T? _givenStart;

    internal PropertyTween(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp, Func<T, T, T> add,
        Func<T, T, AxisLock, T>? axisLock = null) : base(duration)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        _lerp = lerp;
        _add = add;
        _lock = axisLock;
        EndValue = end;
    }

    public override TweenKind Kind => TweenKind.Property;

    /// <summary>The value given as the end (before relative or "from" are applied).</summary>
    public T EndValue { get; private set; }

    /// <summary>The value the tween runs from, read when it begins.</summary>
    public T StartValue => _from;

    public bool IsRelative { get; internal set; }
    public bool IsFrom { get; internal set; }
    bool IValueTween.IsRelative { get => IsRelative; set => IsRelative = value; }
    bool IValueTween.IsFrom { get => IsFrom; set => IsFrom = value; }
    public AxisLock AxisLock { get; internal set; }

    /// <summary>Turns the start and end into the ones run (rotations use it to take the short way round).</summary>
    internal Func<T, T, T>? AdjustEnd;

    internal bool SupportsAxisLock => _lock != null;

    /// <summary>Sets the start value instead of reading it when the tween begins.</summary>
    internal void SetStart(T start) => _givenStart = start;

    /// <summary>A new end value; a tween under way goes on from its current value towards it.</summary>
    public void ChangeEnd(T end)
    {
        EndValue = end;
        if (HasStarted) { _from = _getter(); ComputeEnd(_from); }
    }

    protected override void Begin()
    {
        var current = _givenStart ?? _getter();
        if (IsFrom)
        {
            var start = IsRelative ? _add(current, EndValue) : EndValue;
            _from = start;
            _to = current;
        }
        else
        {
            _from = current;
            ComputeEnd(current);
        }
    }

    private void ComputeEnd(T current)
    {
        var end = IsRelative ? _add(current, EndValue) : EndValue;
        _to = AdjustEnd != null ? AdjustEnd(current, end) : end;
    }

    protected override void Apply(float eased, int loopIndex)
    {
        var value = _lerp(_from, _to, loopIndex + eased);
        if (AxisLock != AxisLock.None && _lock != null) value = _lock(_getter(), value, AxisLock);
        _setter(value);
    }
}
