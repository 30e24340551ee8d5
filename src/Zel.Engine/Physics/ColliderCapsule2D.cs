using System.Numerics;

namespace Zel.Engine;

/// <summary>A 2D capsule collider standing upright: <see cref="Size"/> is its whole width and height (height at least the width).</summary>
public sealed class ColliderCapsule2D : Collider2D
{
    private Vector2 _size = new(0.5f, 1f);

    public Vector2 Size
    {
        get => _size;
        set { PhysicsChecks.Positive(value.X, "Size.x"); PhysicsChecks.Positive(value.Y, "Size.y"); _size = value; Rebuild(); }
    }

    // Upright: a middle box between two half circles of half the width.
    private protected override bool ContainsLocal(Vector2 p)
    {
        float radius = _size.X / 2, half = MathF.Max(0, MathF.Max(_size.Y, _size.X) / 2 - radius);
        var nearest = new Vector2(0, Math.Clamp(p.Y, -half, half));
        return Vector2.DistanceSquared(p, nearest) <= radius * radius;
    }

    internal override ShapeDescription2D CreateShape(Vector2 scale)
    {
        var s = _size * Abs(scale);
        PhysicsChecks.Positive(s.X, "scaled width");
        PhysicsChecks.Positive(s.Y, "scaled height");
        return ShapeDescription2D.Capsule(Offset * scale, s, Density);
    }
}
