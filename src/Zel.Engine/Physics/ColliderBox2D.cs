/*
 * Keeps an unscaled box size, tested directly against local points and scaled only when a physics
 * shape is created.
 */
using System.Numerics;

namespace Zel.Engine;

/// <summary>A 2D box collider, axis-aligned in its object's space.</summary>
public sealed class ColliderBox2D : Collider2D
{
    private Vector2 _size = Vector2.One;

    /// <summary>Width and height; both above 0.</summary>
    public Vector2 Size
    {
        get => _size;
        // Both sides are checked before storing, so a refused size leaves the old one.
        set { PhysicsChecks.Positive(value.X, "Size.x"); PhysicsChecks.Positive(value.Y, "Size.y"); _size = value; Rebuild(); }
    }

    private protected override bool ContainsLocal(Vector2 p) => MathF.Abs(p.X) <= _size.X / 2 && MathF.Abs(p.Y) <= _size.Y / 2;

    internal override ShapeDescription2D CreateShape(Vector2 scale)
    {
        // Mirroring keeps the size positive but flips the offset: width 2 at scale -3 gives 6.
        var s = _size * Abs(scale);
        PhysicsChecks.Positive(s.X, "scaled width");
        PhysicsChecks.Positive(s.Y, "scaled height");
        return ShapeDescription2D.Box(Offset * scale, s, Density);
    }
}
