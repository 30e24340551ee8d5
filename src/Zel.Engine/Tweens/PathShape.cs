namespace Zel.Engine.Tweens;

/// <summary>The line a path tween follows through its points.</summary>
public enum PathShape
{
    /// <summary>Straight segments from point to point.</summary>
    Linear,
    /// <summary>A smooth curve through every point (Catmull-Rom).</summary>
    Smooth,
}
