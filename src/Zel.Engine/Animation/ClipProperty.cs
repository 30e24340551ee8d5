namespace Zel.Engine.Animation;

/// <summary>What one curve of a clip drives, on the object at its path.</summary>
public enum ClipProperty
{
    PositionX, PositionY, PositionZ,
    RotationX, RotationY, RotationZ,
    ScaleX, ScaleY, ScaleZ,
    /// <summary>Colour of the object's sprite renderer or UI graphic.</summary>
    ColorR, ColorG, ColorB, ColorA,
    /// <summary>Anchored position of the object's rectangle transform.</summary>
    AnchoredX, AnchoredY,
}
