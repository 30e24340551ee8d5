using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Zel.Engine;

/// <summary>
/// A 3D rigid body: the object's 3D colliders move with it under gravity and contacts, and the
/// physics step writes its place back into the transform. Moving the transform moves the body.
/// Without a body, colliders stand still.
/// </summary>
public sealed class Body3D : Behaviour
{
    private bool _isKinematic, _useGravity = true;
    private Vector3 _velocity;

    internal RigidBody? Native;

    /// <summary>Moved only by its transform or velocity; pushes others but is not pushed.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set { _isKinematic = value; if (Native != null) Native.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic; }
    }

    public bool UseGravity { get => _useGravity; set { _useGravity = value; if (Native != null) Native.AffectedByGravity = value; } }

    public Vector3 Velocity
    {
        get => Native is null ? _velocity : FromJitter(Native.Velocity);
        set { _velocity = PhysicsChecks.Finite(value, nameof(Velocity)); if (Native != null) Native.Velocity = ToJitter(value); }
    }

    public void AddImpulse(Vector3 impulse)
    {
        var j = ToJitter(PhysicsChecks.Finite(impulse, nameof(impulse)));
        Native?.ApplyImpulse(j, true);
    }

    protected internal override void OnEnable() => PhysicsWorld3D.For(Engine.Current, create: true)!.AddBody(this);
    protected internal override void OnDisable() => PhysicsWorld3D.For(Engine.Current)?.RemoveBody(this);

    internal void Configure(RigidBody native)
    {
        Native = native;
        native.MotionType = _isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        native.AffectedByGravity = _useGravity;
        native.Velocity = ToJitter(_velocity);
    }

    internal void Release()
    {
        if (Native is null) return;
        _velocity = FromJitter(Native.Velocity);
        Native = null;
    }

    internal static JVector ToJitter(Vector3 v) => new(v.X, v.Y, v.Z);
    internal static Vector3 FromJitter(JVector v) => new(v.X, v.Y, v.Z);
    internal static JQuaternion ToJitter(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    internal static Quaternion FromJitter(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}
