using System.Numerics;

namespace Zel.Engine;

/// <summary>A 3D collision as one of its two objects sees it: the other collider and the first contact point.</summary>
public readonly struct Contact3D
{
    public Contact3D(Collider3D other, Vector3 point) { Other = other; Point = point; }

    public Collider3D Other { get; }
    public Transform OtherTransform => Other.Transform;
    /// <summary>The world position of the first contact point.</summary>
    public Vector3 Point { get; }
}
