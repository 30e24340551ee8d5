using System.Numerics;

namespace Zel.Engine;

/// <summary>A 2D circle collider; the larger of the object's x and y scales stretches its radius.</summary>
public sealed class ColliderCircle2D : Collider2D
{
    private float _radius = 0.5f;

    public float Radius { get => _radius; set { _radius = PhysicsChecks.Positive(value, nameof(Radius)); Rebuild(); } }

    private protected override bool ContainsLocal(Vector2 p) => p.LengthSquared() <= _radius * _radius;

    internal override ShapeDescription2D CreateShape(Vector2 scale)
    {
        var s = Abs(scale);
        var r = PhysicsChecks.Positive(_radius * MathF.Max(s.X, s.Y), "scaled radius");
        return ShapeDescription2D.Circle(Offset * scale, r, Density);
    }
}
