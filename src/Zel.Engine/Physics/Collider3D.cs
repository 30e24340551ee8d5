using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Zel.Engine;

/// <summary>
/// A 3D shape centred on its object, on its object's <see cref="Body3D"/> or standing still without one.
/// A trigger reports overlaps and pushes nothing. Sizes are in local units; the object's world scale
/// applies when the collider is enabled.
/// </summary>
public abstract class Collider3D : Behaviour
{
    private bool _isTrigger;

    internal RigidBodyShape? Shape;
    internal Jitter2.Dynamics.RigidBody? OwnBody;

    public bool IsTrigger { get => _isTrigger; set => _isTrigger = value; }

    /// <summary>The body this collider moves with, or null when it stands still on its own.</summary>
    public Body3D? AttachedBody => Shape?.RigidBody?.Tag is Body3DLink { Owner: Body3D b } ? b : null;

    /// <summary>The native shape at the given world scale; throws when the scaled shape is impossible.</summary>
    internal abstract RigidBodyShape CreateShape(Vector3 scale);

    protected void Rebuild()
    {
        if (Shape is null) return;
        var world = PhysicsWorld3D.For(Engine.Current);
        if (world is null) return;
        world.Detach(this);
        world.Attach(this);
    }

    protected internal override void OnEnable() => PhysicsWorld3D.For(Engine.Current, create: true)!.Attach(this);
    protected internal override void OnDisable() => PhysicsWorld3D.For(Engine.Current)?.Detach(this);

    private protected static Vector3 Abs(Vector3 v) => Vector3.Abs(v);
}
