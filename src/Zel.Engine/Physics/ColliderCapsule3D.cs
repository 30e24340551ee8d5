using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Zel.Engine;

/// <summary>An upright capsule collider: <see cref="Height"/> is its whole height, caps included.</summary>
public sealed class ColliderCapsule3D : Collider3D
{
    private float _radius = 0.5f, _height = 2f;

    public float Radius { get => _radius; set { _radius = PhysicsChecks.Positive(value, nameof(Radius)); Rebuild(); } }
    public float Height { get => _height; set { _height = PhysicsChecks.Positive(value, nameof(Height)); Rebuild(); } }

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        var s = Abs(scale);
        float r = PhysicsChecks.Positive(_radius * MathF.Max(s.X, s.Z), "scaled radius");
        float h = PhysicsChecks.Positive(_height * s.Y, "scaled height");
        // The native capsule's length is that of its straight middle part.
        return new CapsuleShape(r, MathF.Max(0f, h - 2 * r));
    }
}
