namespace Zel.Engine.Tweens;

/// <summary>What a tween is.</summary>
public enum TweenKind
{
    /// <summary>Moves one value from where it is to an end value.</summary>
    Property,
    /// <summary>Runs other tweens and callbacks on one timeline.</summary>
    Sequence,
}
