/*
 * Carries optional settings that SetAs copies onto a tween through ApplyTo, which goes through the
 * same TweenSettings methods as chained calls, so their range and state checks hold here too.
 */
namespace Zel.Engine.Tweens;

/// <summary>A set of tween settings made once and given to many tweens with <see cref="TweenSettings.SetAs"/>;
/// only the settings given here are changed.</summary>
public sealed class TweenOptions
{
    public Ease? Ease { get; set; }
    public float? Delay { get; set; }
    public int? Loops { get; set; }
    /// <summary>
    /// Read only when Loops is set; on its own it changes nothing.
    /// </summary>
    public LoopKind LoopKind { get; set; }
    public bool? Unscaled { get; set; }
    /// <summary>
    /// Passed on only together with Unscaled: to pick a clock and stay on game time, set Unscaled
    /// to false, not null.
    /// </summary>
    public TweenClock Clock { get; set; }
    public object? Id { get; set; }
    public object? Target { get; set; }
    public bool? AutoKill { get; set; }
    public bool? Relative { get; set; }
    public float? Speed { get; set; }
    public TweenHandler? OnStart { get; set; }
    public TweenHandler? OnUpdate { get; set; }
    public TweenHandler? OnStepComplete { get; set; }
    public TweenHandler? OnComplete { get; set; }
    public TweenHandler? OnKill { get; set; }

    /// <summary>
    /// Not all-or-nothing: on a tween that has begun, a given Delay throws after the ease has
    /// already changed.
    /// </summary>
    internal void ApplyTo(Tween tween)
    {
        // Also drops a custom ease function set earlier.
        if (Ease is { } ease) tween.SetEase(ease);
        if (Delay is { } delay) tween.SetDelay(delay);
        if (Loops is { } loops) tween.SetLoops(loops, LoopKind);
        if (Unscaled is { } unscaled) tween.SetUpdate(unscaled, Clock);
        if (Id != null) tween.SetId(Id);
        if (Target != null) tween.SetTarget(Target);
        if (AutoKill is { } autoKill) tween.SetAutoKill(autoKill);
        if (Relative is { } relative) tween.SetRelative(relative);
        if (Speed is { } speed) tween.SetSpeed(speed);
        // A handler given here replaces the tween's current one; null keeps it, so options cannot
        // clear a handler.
        if (OnStart != null) tween.OnStart(OnStart);
        if (OnUpdate != null) tween.OnUpdate(OnUpdate);
        if (OnStepComplete != null) tween.OnStepComplete(OnStepComplete);
        if (OnComplete != null) tween.OnComplete(OnComplete);
        if (OnKill != null) tween.OnKill(OnKill);
    }
}
