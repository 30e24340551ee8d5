namespace Zel.Engine.Tweens;

/// <summary>Which new tweens start playing at once; the others wait for <see cref="TweenControl.Play"/>.</summary>
public enum TweenAutoPlay
{
    None,
    Sequences,
    PropertyTweens,
    All,
}
