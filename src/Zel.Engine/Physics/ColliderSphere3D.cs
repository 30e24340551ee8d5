using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Zel.Engine;

/// <summary>A sphere collider; the largest of the object's scales stretches its radius.</summary>
public sealed class ColliderSphere3D : Collider3D
{
    private float _radius = 0.5f;

    public float Radius { get => _radius; set { _radius = PhysicsChecks.Positive(value, nameof(Radius)); Rebuild(); } }

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        var s = Abs(scale);
        return new SphereShape(PhysicsChecks.Positive(_radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)), "scaled radius"));
    }
}
