using System.Numerics;

namespace Zel.Engine;

/// <summary>The collider met first by a 3D ray cast.</summary>
public struct RayHit3D
{
    public Collider3D Collider;
    public Vector3 Point;
    public Vector3 Normal;
    /// <summary>From the ray's origin to <see cref="Point"/>.</summary>
    public float Distance;

    public readonly Transform Transform => Collider.Transform;
}
