/*
 * Wraps an Aether body so that the physics world can drive it through ISimulationBody2D,
 * converting vectors in both directions. AddShape turns a description into a fixture and tags it
 * with an AetherShape2D, through which the simulation's callbacks find the owner. Around each step
 * the world calls MoveTo for transforms that changed, then TryGetMovingPlace to learn where bodies
 * went.
 */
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
        // A value other than Static or Kinematic becomes Dynamic.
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

    /// <summary>
    /// Places the body directly, with no sweep between the two places. Waking it matters because
    /// TryGetMovingPlace reports nothing for a sleeping body.
    /// </summary>
    public void MoveTo(Vector2 position, float angle)
    {
        Native.SetTransform(ToAether(position), angle);
        Native.Awake = true;
    }

    /// <summary>
    /// Both out values are filled even when the result is false; false means a static or sleeping
    /// body, whose transform needs no update.
    /// </summary>
    public bool TryGetMovingPlace(out Vector2 position, out float angle)
    {
        position = FromAether(Native.Position);
        angle = Native.Rotation;
        return Native.BodyType != BodyType.Static && Native.Awake;
    }

    public ISimulationShape2D AddShape(in ShapeDescription2D description, object owner)
    {
        var f = Native.CreateFixture(CreateShape(description));
        f.IsSensor = description.IsSensor;
        f.Friction = description.Friction;
        f.Restitution = description.Restitution;
        var shape = new AetherShape2D(this, f, owner);
        // Callbacks recognise a fixture by this tag; without it ShouldCollide refuses its pairs
        // and ray hits on it are dropped.
        f.Tag = shape;
        return shape;
    }

    public void RemoveShape(ISimulationShape2D shape)
    {
        var f = ((AetherShape2D)shape).Fixture;
        // A fixture already off this body, or a body already out of its world, is left alone.
        if (f.Body == Native && Native.World != null) Native.Remove(f);
    }

    private static Shape CreateShape(in ShapeDescription2D description)
    {
        switch (description.Kind)
        {
            case ShapeDescription2D.Kinds.Circle:
                // Size.X is the radius itself here, while the box and capsule cases halve a full
                // width.
                return new CircleShape(description.Size.X, description.Density) { Position = ToAether(description.Center) };
            case ShapeDescription2D.Kinds.Box:
                return new PolygonShape(PolygonTools.CreateRectangle(description.Size.X / 2, description.Size.Y / 2, ToAether(description.Center), 0f), description.Density);
            case ShapeDescription2D.Kinds.Capsule:
            {
                // Size (1, 2) gives radius 0.5 and a straight part of 1; size (1, 0.4) is raised
                // to height 1, leaving none, so a 16-sided circle is built.
                float radius = description.Size.X / 2, height = MathF.Max(description.Size.Y, description.Size.X);
                // A capsule no taller than it is wide is a circle; the polygon tool needs a straight middle part.
                var v = height - 2 * radius < 1e-4f ? PolygonTools.CreateCircle(radius, 2 * EdgesPerCap) : PolygonTools.CreateCapsule(height, radius, EdgesPerCap);
                v.Translate(ToAether(description.Center));
                return new PolygonShape(v, description.Density);
            }
            default:
            {
                // ColliderPolygon2D has already added its offset to the points, so Center is not
                // applied.
                var v = new Vertices(description.Points!.Length);
                foreach (var p in description.Points) v.Add(ToAether(p));
                return new PolygonShape(v, description.Density);
            }
        }
    }
}
