namespace Zel.Engine.Tweens;

/// <summary>Whether a path tween turns its object along the path.</summary>
public enum PathMode
{
    /// <summary>The rotation stays as it is.</summary>
    Ignore,
    /// <summary>Turns about Z so that the object's right (+X) points along the path (side view and top view 2D).</summary>
    Face2D,
}
