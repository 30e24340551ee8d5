using System.Numerics;

namespace Zel.Engine.Tweens;

/// <summary>
/// The tween library's entry points: tweens of any value through a getter and a setter, sequences, the
/// defaults new tweens take, and control of every tween by id or target. Tweens advance with the running
/// engine; a callback that throws is reported and the other tweens go on.
/// </summary>
public static class Tweening
{
    private static float _timeScale = 1f;

    public static Ease DefaultEase { get; set; } = Ease.OutQuad;
    public static bool DefaultAutoKill { get; set; } = true;
    public static TweenAutoPlay AutoPlay { get; set; } = TweenAutoPlay.All;
    public static TweenLogLevel LogLevel { get; set; } = TweenLogLevel.Default;

    /// <summary>Speed of every tween, on top of the engine's time scale for scaled tweens.</summary>
    public static float TimeScale
    {
        get => _timeScale;
        set
        {
            if (!(value >= 0) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "The tween time scale must be zero or more");
            _timeScale = value;
        }
    }

    public static PropertyTween<float> To(Func<float> getter, Action<float> setter, float end, float duration) =>
        Start(new PropertyTween<float>(getter, setter, end, duration, TweenMath.Float, TweenMath.AddFloat));

    public static PropertyTween<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        Start(new PropertyTween<Vector2>(getter, setter, end, duration, TweenMath.Vec2, TweenMath.AddVec2, TweenMath.LockVec2));

    public static PropertyTween<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        Start(new PropertyTween<Vector3>(getter, setter, end, duration, TweenMath.Vec3, TweenMath.AddVec3, TweenMath.LockVec3));

    public static PropertyTween<Vector4> To(Func<Vector4> getter, Action<Vector4> setter, Vector4 end, float duration) =>
        Start(new PropertyTween<Vector4>(getter, setter, end, duration, TweenMath.Vec4, TweenMath.AddVec4));

    public static PropertyTween<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        Start(new PropertyTween<Color>(getter, setter, end, duration, TweenMath.Colour, TweenMath.AddColour));

    /// <summary>An empty sequence; fill it before the next frame, when it begins.</summary>
    public static TweenSequence Sequence() => Start(new TweenSequence());

    /// <summary>Hands a new tween to the running engine, playing unless <see cref="AutoPlay"/> says otherwise.</summary>
    internal static T Start<T>(T tween) where T : Tween
    {
        TweenRunner.Current.Add(tween);
        bool play = AutoPlay switch
        {
            TweenAutoPlay.All => true,
            TweenAutoPlay.Sequences => tween.Kind == TweenKind.Sequence,
            TweenAutoPlay.PropertyTweens => tween.Kind == TweenKind.Property,
            _ => false,
        };
        if (play) tween.SetPlaying(true);
        return tween;
    }

    /// <summary>Kills every tween whose id or target is <paramref name="idOrTarget"/>; with <paramref name="complete"/>
    /// they jump to their end first. Returns how many.</summary>
    public static int Kill(object idOrTarget, bool complete = false) => ForEach(idOrTarget, complete ? CompleteAndKill : KillOne);

    public static int KillAll(bool complete = false) => ForEach(null, complete ? CompleteAndKill : KillOne);
    public static int Pause(object idOrTarget) => ForEach(idOrTarget, static t => t.SetPlaying(false));
    public static int Play(object idOrTarget) => ForEach(idOrTarget, static t => t.SetPlaying(true));
    public static int Complete(object idOrTarget) => ForEach(idOrTarget, static t => TweenControl.Complete(t));
    public static int Restart(object idOrTarget) => ForEach(idOrTarget, static t => TweenControl.Restart(t));
    public static int PauseAll() => ForEach(null, static t => t.SetPlaying(false));
    public static int PlayAll() => ForEach(null, static t => t.SetPlaying(true));
    public static int CompleteAll() => ForEach(null, static t => TweenControl.Complete(t));

    /// <summary>Whether a live tween has this id or target (playing only, with <paramref name="playingOnly"/>).</summary>
    public static bool IsTweening(object idOrTarget, bool playingOnly = false)
    {
        var runner = Runner;
        if (runner is null) return false;
        foreach (var t in runner.All)
            if (t.IsActive && t.InRunner && Matches(t, idOrTarget) && (!playingOnly || t.IsPlaying)) return true;
        return false;
    }

    /// <summary>Live tweens of their own (not inside a sequence).</summary>
    public static int ActiveCount => Count(playingOnly: false);
    public static int PlayingCount => Count(playingOnly: true);

    /// <summary>Advances the tweens on the manual clock.</summary>
    public static void ManualUpdate(float seconds, float unscaledSeconds) =>
        TweenRunner.Current.Advance(TweenClock.Manual, seconds, unscaledSeconds);

    private static TweenRunner? Runner => Engine.Current?.GetSystem<TweenRunner>();

    private static readonly Action<Tween> KillOne = static t => t.Kill();
    private static readonly Action<Tween> CompleteAndKill = static t => { TweenControl.Complete(t); t.Kill(); };

    private static bool Matches(Tween t, object? key) => key is null || Equals(t.Id, key) || Equals(t.Target, key);

    private static int Count(bool playingOnly)
    {
        var runner = Runner;
        if (runner is null) return 0;
        int n = 0;
        foreach (var t in runner.All) if (t.IsActive && t.InRunner && (!playingOnly || t.IsPlaying)) n++;
        return n;
    }

    private static int ForEach(object? key, Action<Tween> action)
    {
        var runner = Runner;
        if (runner is null) return 0;
        int n = 0;
        var all = runner.All;
        for (int i = 0; i < all.Count; i++)
        {
            var t = all[i];
            if (!t.IsActive || !t.InRunner || !Matches(t, key)) continue;
            action(t);
            n++;
        }
        return n;
    }
}
