namespace Zel.Engine.Tweens;

/// <summary>What the tween library writes to the console log.</summary>
public enum TweenLogLevel
{
    /// <summary>Also tweens that end because their target was destroyed.</summary>
    Verbose,
    /// <summary>Warnings and errors: a callback that throws, a tween played or moved after it was killed.</summary>
    Default,
    /// <summary>Only callbacks that throw.</summary>
    ErrorsOnly,
}
