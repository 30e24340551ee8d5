namespace Zel.Engine.Animation;

/// <summary>How a curve passes between two keys.</summary>
public enum CurveStyle
{
    /// <summary>Cubic Hermite by the keys' tangents.</summary>
    Smooth,
    /// <summary>Straight lines from key to key.</summary>
    Linear,
    /// <summary>Holds each key's value until the next key.</summary>
    Step,
}
