using System.Numerics;

namespace Zel.Engine;

/// <summary>A 2D collision as one of its two objects sees it: the other collider and the first contact point.</summary>
public readonly struct Contact2D
{
    public Contact2D(Collider2D other, Vector2 point) { Other = other; Point = point; }

    public Collider2D Other { get; }
    public Transform OtherTransform => Other.Transform;
    /// <summary>The world position of the first contact point.</summary>
    public Vector2 Point { get; }
}
