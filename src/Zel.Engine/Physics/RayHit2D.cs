using System.Numerics;

namespace Zel.Engine;

/// <summary>One collider met by a 2D ray cast.</summary>
public struct RayHit2D
{
    public Collider2D Collider;
    public Vector2 Point;
    public Vector2 Normal;
    /// <summary>From the ray's origin to <see cref="Point"/>.</summary>
    public float Distance;

    public readonly Transform Transform => Collider.Transform;
}
