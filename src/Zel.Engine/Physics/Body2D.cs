using System.Numerics;

namespace Zel.Engine;

/// <summary>
/// A 2D rigid body: the object's 2D colliders move with it under gravity, forces and contacts, and
/// the physics step writes its place back into the transform. Moving the transform moves the body.
/// Without a body, colliders stand still (static).
/// </summary>
public sealed class Body2D : Behaviour
{
    private BodyType2D _type = BodyType2D.Dynamic;
    private bool _useGravity = true, _fixedRotation, _isBullet;
    private float _linearDamping, _angularDamping;
    private Vector2 _velocity;
    private float _angularVelocity;

    internal ISimulationBody2D? Native;

    public BodyType2D BodyType
    {
        get => _type;
        set { _type = value; if (Native != null) Native.Type = value; }
    }

    public bool UseGravity { get => _useGravity; set { _useGravity = value; if (Native != null) Native.UseGravity = value; } }
    public bool FixedRotation { get => _fixedRotation; set { _fixedRotation = value; if (Native != null) Native.FixedRotation = value; } }
    /// <summary>Checked against fast-moving tunnelling through thin colliders (costs more per step).</summary>
    public bool IsBullet { get => _isBullet; set { _isBullet = value; if (Native != null) Native.IsBullet = value; } }

    public float LinearDamping
    {
        get => _linearDamping;
        set { _linearDamping = PhysicsChecks.NonNegative(value, nameof(LinearDamping)); if (Native != null) Native.LinearDamping = value; }
    }

    public float AngularDamping
    {
        get => _angularDamping;
        set { _angularDamping = PhysicsChecks.NonNegative(value, nameof(AngularDamping)); if (Native != null) Native.AngularDamping = value; }
    }

    /// <summary>World units per second.</summary>
    public Vector2 Velocity
    {
        get => Native?.Velocity ?? _velocity;
        set { _velocity = PhysicsChecks.Finite(value, nameof(Velocity)); if (Native != null) Native.Velocity = value; }
    }

    /// <summary>Radians per second, counter-clockwise.</summary>
    public float AngularVelocity
    {
        get => Native?.AngularVelocity ?? _angularVelocity;
        set { _angularVelocity = PhysicsChecks.Finite(value, nameof(AngularVelocity)); if (Native != null) Native.AngularVelocity = value; }
    }

    /// <summary>The body's mass from its colliders' areas and densities; 0 while not in a world.</summary>
    public float Mass => Native?.Mass ?? 0f;

    public void AddForce(Vector2 force) => Native?.ApplyForce(PhysicsChecks.Finite(force, nameof(force)));
    public void AddImpulse(Vector2 impulse) => Native?.ApplyImpulse(PhysicsChecks.Finite(impulse, nameof(impulse)));

    protected internal override void OnEnable() => PhysicsWorld2D.For(Engine.Current, create: true)!.AddBody(this);
    protected internal override void OnDisable() => PhysicsWorld2D.For(Engine.Current)?.RemoveBody(this);

    /// <summary>Gives a new native body the settings made while there was none.</summary>
    internal void Configure(ISimulationBody2D native)
    {
        Native = native;
        native.Type = _type;
        native.UseGravity = _useGravity;
        native.FixedRotation = _fixedRotation;
        native.IsBullet = _isBullet;
        native.LinearDamping = _linearDamping;
        native.AngularDamping = _angularDamping;
        native.Velocity = _velocity;
        native.AngularVelocity = _angularVelocity;
    }

    /// <summary>Keeps the motion for when the body comes back, then lets go of the native body.</summary>
    internal void Release()
    {
        if (Native is null) return;
        _velocity = Native.Velocity;
        _angularVelocity = Native.AngularVelocity;
        Native = null;
    }
}
