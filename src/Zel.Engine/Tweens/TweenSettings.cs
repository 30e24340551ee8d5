namespace Zel.Engine.Tweens;

/// <summary>
/// Settings of a tween, chained where it is made: <c>transform.MoveTo(p, 1).SetEase(Ease.OutBack).SetLoops(2, LoopKind.Yoyo)</c>.
/// Timing settings are fixed once the tween has begun (or joined a sequence that began).
/// </summary>
public static class TweenSettings
{
    public static Tween SetEase(this Tween tween, Ease ease)
    {
        tween.Ease = ease;
        tween.CustomEase = null;
        return tween;
    }

    /// <summary>Eases with any function of progress (0..1 in, eased progress out).</summary>
    public static Tween SetEase(this Tween tween, Func<float, float> ease)
    {
        tween.CustomEase = ease ?? throw new ArgumentNullException(nameof(ease));
        tween.Ease = Ease.Custom;
        return tween;
    }

    public static Tween SetEase(this Tween tween, Animation.Curve curve) => SetEase(tween, Eases.FromCurve(curve));

    /// <summary><paramref name="loops"/> loops (-1 for ever) of kind <paramref name="kind"/>.</summary>
    public static Tween SetLoops(this Tween tween, int loops, LoopKind kind = LoopKind.Restart)
    {
        Timing(tween);
        if (loops < 0 && tween.Parent != null) throw new ArgumentException("A tween inside a sequence cannot loop for ever", nameof(loops));
        tween.Loops = loops;
        tween.LoopKind = kind;
        return tween;
    }

    public static Tween SetDelay(this Tween tween, float seconds)
    {
        Timing(tween);
        if (!(seconds >= 0) || float.IsInfinity(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A delay is zero or more seconds");
        tween.Delay = seconds;
        return tween;
    }

    public static Tween SetId(this Tween tween, object? id) { tween.Id = id; return tween; }
    public static Tween SetTarget(this Tween tween, object? target) { tween.Target = target; return tween; }
    public static Tween SetAutoKill(this Tween tween, bool autoKill = true) { tween.AutoKill = autoKill; return tween; }

    /// <summary>Runs by real time (<paramref name="unscaled"/>) or game time, once per frame or once per physics step.</summary>
    public static Tween SetUpdate(this Tween tween, bool unscaled, TweenClock clock = TweenClock.Normal)
    {
        tween.Unscaled = unscaled;
        tween.Clock = clock;
        return tween;
    }

    public static Tween SetSpeed(this Tween tween, float timeScale)
    {
        if (!(timeScale >= 0) || float.IsInfinity(timeScale)) throw new ArgumentOutOfRangeException(nameof(timeScale), timeScale, "A tween's speed is zero or more");
        tween.TimeScale = timeScale;
        return tween;
    }

    /// <summary>The end value is added to the start value instead of replacing it (property tweens).</summary>
    public static Tween SetRelative(this Tween tween, bool relative = true)
    {
        Timing(tween);
        Valued(tween, "be relative to").IsRelative = relative;
        return tween;
    }

    /// <summary>Runs from the end value given back to where the value is when the tween begins.</summary>
    public static Tween From(this Tween tween, bool relative = false)
    {
        Timing(tween);
        var valued = Valued(tween, "run from");
        valued.IsFrom = true;
        valued.IsRelative = relative;
        return tween;
    }

    private static IValueTween Valued(Tween tween, string what) =>
        tween as IValueTween ?? throw new InvalidOperationException($"Tween {tween.Describe()} has no value to {what}");

    /// <summary>Only <paramref name="axis"/> of a vector tween moves.</summary>
    public static Tween SetAxisLock(this Tween tween, AxisLock axis)
    {
        switch (tween)
        {
            case PropertyTween<System.Numerics.Vector2> v2 when axis is AxisLock.None or AxisLock.X or AxisLock.Y: v2.AxisLock = axis; break;
            case PropertyTween<System.Numerics.Vector3> v3 when axis != AxisLock.W: v3.AxisLock = axis; break;
            default: throw new ArgumentException($"Tween {tween.Describe()} cannot lock to axis {axis}", nameof(axis));
        }
        return tween;
    }

    /// <summary>Takes every setting <paramref name="options"/> gives.</summary>
    public static Tween SetAs(this Tween tween, TweenOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        options.ApplyTo(tween);
        return tween;
    }

    public static Tween OnStart(this Tween tween, TweenHandler? call) { tween.OnStartCall = call; return tween; }
    public static Tween OnPlay(this Tween tween, TweenHandler? call) { tween.OnPlayCall = call; return tween; }
    public static Tween OnPause(this Tween tween, TweenHandler? call) { tween.OnPauseCall = call; return tween; }
    /// <summary>Called after every step that changed the tween.</summary>
    public static Tween OnUpdate(this Tween tween, TweenHandler? call) { tween.OnUpdateCall = call; return tween; }
    /// <summary>Called at the end of each loop.</summary>
    public static Tween OnStepComplete(this Tween tween, TweenHandler? call) { tween.OnStepCompleteCall = call; return tween; }
    public static Tween OnComplete(this Tween tween, TweenHandler? call) { tween.OnCompleteCall = call; return tween; }
    public static Tween OnKill(this Tween tween, TweenHandler? call) { tween.OnKillCall = call; return tween; }

    private static void Timing(Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (tween.HasStarted) throw new InvalidOperationException($"Tween {tween.Describe()} has already begun; its timing is fixed");
    }
}
