namespace Zel.Engine.Tweens;

/// <summary>When a tween advances.</summary>
public enum TweenClock
{
    /// <summary>Once per frame, after the after-update calls, before drawing.</summary>
    Normal,
    /// <summary>Once per physics step, by the step's time.</summary>
    Fixed,
    /// <summary>Only through <see cref="Tweening.ManualUpdate"/>.</summary>
    Manual,
}
