namespace Zel.Engine.Tweens;

/// <summary>Which one axis of a vector tween moves; the others keep the value they had.</summary>
public enum AxisLock
{
    None,
    X,
    Y,
    Z,
    W,
}
