using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using static Zel.Engine.AetherSimulation2D;
using Vector2 = System.Numerics.Vector2;

namespace Zel.Engine;

/// <summary>An Aether.Physics2D body.</summary>
internal sealed class AetherBody2D : ISimulationBody2D
{
    private const int EdgesPerCap = 8;

    public AetherBody2D(object owner, Body native) { Owner = owner; Native = native; }

    public object Owner { get; }
    public Body Native { get; }

    public BodyType2D Type
    {
        set => Native.BodyType = value switch
        {
            BodyType2D.Static => BodyType.Static,
            BodyType2D.Kinematic => BodyType.Kinematic,
            _ => BodyType.Dynamic,
        };
    }

    public bool UseGravity { set => Native.IgnoreGravity = !value; }
    public bool FixedRotation { set => Native.FixedRotation = value; }
    public bool IsBullet { set => Native.IsBullet = value; }
    public float LinearDamping { set => Native.LinearDamping = value; }
    public float AngularDamping { set => Native.AngularDamping = value; }
    public Vector2 Velocity { get => FromAether(Native.LinearVelocity); set => Native.LinearVelocity = ToAether(value); }
    public float AngularVelocity { get => Native.AngularVelocity; set => Native.AngularVelocity = value; }
    public float Mass => Native.Mass;

    public void ApplyForce(Vector2 force) => Native.ApplyForce(ToAether(force));
    public void ApplyImpulse(Vector2 impulse) => Native.ApplyLinearImpulse(ToAether(impulse));

    public void MoveTo(Vector2 position, float angle)
    {
        Native.SetTransform(ToAether(position), angle);
        Native.Awake = true;
    }

    public bool TryGetMovingPlace(out Vector2 position, out float angle)
    {
        position = FromAether(Native.Position);
        angle = Native.Rotation;
        return Native.BodyType != BodyType.Static && Native.Awake;
    }

    public ISimulationShape2D AddShape(in ShapeSpec2D spec, object owner)
    {
        var f = Native.CreateFixture(CreateShape(spec));
        f.IsSensor = spec.IsSensor;
        f.Friction = spec.Friction;
        f.Restitution = spec.Restitution;
        var shape = new AetherShape2D(this, f, owner);
        f.Tag = shape;
        return shape;
    }

    public void RemoveShape(ISimulationShape2D shape)
    {
        var f = ((AetherShape2D)shape).Fixture;
        if (f.Body == Native && Native.World != null) Native.Remove(f);
    }

    private static Shape CreateShape(in ShapeSpec2D spec)
    {
        switch (spec.Kind)
        {
            case ShapeSpec2D.Kinds.Circle:
                return new CircleShape(spec.Size.X, spec.Density) { Position = ToAether(spec.Center) };
            case ShapeSpec2D.Kinds.Box:
                return new PolygonShape(PolygonTools.CreateRectangle(spec.Size.X / 2, spec.Size.Y / 2, ToAether(spec.Center), 0f), spec.Density);
            case ShapeSpec2D.Kinds.Capsule:
            {
                float radius = spec.Size.X / 2, height = MathF.Max(spec.Size.Y, spec.Size.X);
                // A capsule no taller than it is wide is a circle; the polygon tool needs a straight middle part.
                var v = height - 2 * radius < 1e-4f ? PolygonTools.CreateCircle(radius, 2 * EdgesPerCap) : PolygonTools.CreateCapsule(height, radius, EdgesPerCap);
                v.Translate(ToAether(spec.Center));
                return new PolygonShape(v, spec.Density);
            }
            default:
            {
                var v = new Vertices(spec.Points!.Length);
                foreach (var p in spec.Points) v.Add(ToAether(p));
                return new PolygonShape(v, spec.Density);
            }
        }
    }
}
