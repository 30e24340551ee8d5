namespace Zel.Engine.Tweens;

/// <summary>How a rotation tween goes from its start angles to its end angles.</summary>
public enum RotationMode
{
    /// <summary>The short way round on every axis (never more than 180 degrees).</summary>
    Shortest,
    /// <summary>Exactly from the start angles to the end angles, so 0 to 720 turns twice.</summary>
    Full,
    /// <summary>Adds the given angles to the start angles.</summary>
    Add,
}
