namespace Zel.Engine;

/// <summary>How a 2D body moves: never, only where its script or transform puts it, or under forces and contacts.</summary>
public enum BodyType2D
{
    Dynamic,
    Kinematic,
    Static,
}
