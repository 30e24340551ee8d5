/*
 * Keeps an unscaled box size and builds the native box from it at the object's world scale.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Zel.Engine;

/// <summary>A 3D box collider.</summary>
public sealed class ColliderBox3D : Collider3D
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set
        {
            // All three axes are checked before the size is stored, so a refused value leaves the
            // old box in place.
            PhysicsChecks.Positive(value.X, "Size.x"); PhysicsChecks.Positive(value.Y, "Size.y"); PhysicsChecks.Positive(value.Z, "Size.z");
            _size = value;
            Rebuild();
        }
    }

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        var s = _size * Abs(scale);
        PhysicsChecks.Positive(s.X, "scaled width"); PhysicsChecks.Positive(s.Y, "scaled height"); PhysicsChecks.Positive(s.Z, "scaled depth");
        return new BoxShape(s.X, s.Y, s.Z);
    }
}
