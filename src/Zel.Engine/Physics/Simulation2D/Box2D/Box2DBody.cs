/*
 * Drives one native body, named to the wrapper by the simulation's world handle and the body's own
 * number. Setters, pushes and moves go straight to the wrapper, and Check turns a refusal into an
 * exception. Velocities and mass are read back from the wrapper, but the place comes from the
 * table the simulation took at its last step. Shapes made here are also registered with the
 * simulation, which finds their owners by number.
 */
using System.Numerics;
using static Zel.Engine.Box2DLibrary;

namespace Zel.Engine;

/// <summary>A body of a <see cref="Box2DSimulation"/>, by the wrapper's number.</summary>
internal sealed unsafe class Box2DBody : ISimulationBody2D
{
    private readonly Box2DSimulation _sim;
    private int _id;

    public Box2DBody(Box2DSimulation sim, int id, object owner) { _sim = sim; _id = id; Owner = owner; }

    public object Owner { get; }

    /// <summary>The wrapper's number; refused once the body is gone, so a late call never reaches another body.</summary>
    internal int Id => _id >= 0 ? _id : throw new InvalidOperationException("the 2D body was removed from its world");

    internal void Forget() => _id = -1;

    /// <summary>
    /// BodyType2D numbers its members the other way round (Dynamic is 0), so a plain cast would
    /// make a dynamic body static.
    /// </summary>
    public BodyType2D Type
    {
        // Box2D's order: static 0, kinematic 1, dynamic 2.
        set => SetFlag(BodyFlag.Type, value switch { BodyType2D.Static => 0, BodyType2D.Kinematic => 1, _ => 2 }, "the body type");
    }

    public bool UseGravity { set => SetFlag(BodyFlag.Gravity, value ? 1 : 0, "the gravity use"); }
    public bool FixedRotation { set => SetFlag(BodyFlag.FixedRotation, value ? 1 : 0, "fixed rotation"); }
    public bool IsBullet { set => SetFlag(BodyFlag.Bullet, value ? 1 : 0, "the bullet setting"); }
    public float LinearDamping { set => Check(BodySetValue(_sim.Handle, Id, (int)BodyValue.LinearDamping, value), "the linear damping"); }
    public float AngularDamping { set => Check(BodySetValue(_sim.Handle, Id, (int)BodyValue.AngularDamping, value), "the angular damping"); }

    public Vector2 Velocity
    {
        get { var s = State(); return new Vector2(s.VX, s.VY); }
        set => Check(BodySetVelocity(_sim.Handle, Id, value.X, value.Y), "the velocity");
    }

    public float AngularVelocity
    {
        get => State().AngularVelocity;
        set => Check(BodySetValue(_sim.Handle, Id, (int)BodyValue.AngularVelocity, value), "the angular velocity");
    }

    public float Mass => State().Mass;

    /// <summary>
    /// The third argument picks the push: 0 for a force, 1 for an impulse.
    /// </summary>
    public void ApplyForce(Vector2 force) => Check(BodyPush(_sim.Handle, Id, 0, force.X, force.Y), "a force");
    public void ApplyImpulse(Vector2 impulse) => Check(BodyPush(_sim.Handle, Id, 1, impulse.X, impulse.Y), "an impulse");

    public void MoveTo(Vector2 position, float angle) => Check(BodySetTransform(_sim.Handle, Id, position.X, position.Y, angle), "a move");

    /// <summary>
    /// Also false from the creation of any body until the next step, because CreateBody drops the
    /// table.
    /// </summary>
    public bool TryGetMovingPlace(out Vector2 position, out float angle) => _sim.TryGetPlace(Id, out position, out angle);

    public ISimulationShape2D AddShape(in ShapeDescription2D description, object owner)
    {
        var data = stackalloc float[2 * ShapeDescription2D.MaxPolygonPoints];
        int count;
        ShapeKind kind;
        switch (description.Kind)
        {
            case ShapeDescription2D.Kinds.Circle:
                kind = ShapeKind.Circle;
                data[0] = description.Center.X; data[1] = description.Center.Y; data[2] = description.Size.X;
                count = 3;
                break;
            case ShapeDescription2D.Kinds.Box:
                kind = ShapeKind.Box;
                data[0] = description.Center.X; data[1] = description.Center.Y; data[2] = description.Size.X / 2; data[3] = description.Size.Y / 2;
                count = 4;
                break;
            case ShapeDescription2D.Kinds.Capsule:
            {
                kind = ShapeKind.Capsule;
                // A capsule lower than it is wide takes its width as height: 2 by 1 gives radius 1
                // and height 2.
                float radius = description.Size.X / 2, height = MathF.Max(description.Size.Y, description.Size.X);
                data[0] = description.Center.X; data[1] = description.Center.Y; data[2] = radius;
                // Half the distance between the centres of the round ends: 1 by 3 gives 1.5 - 0.5
                // = 1. A straight part under 0.0001 is sent as exactly 0.
                data[3] = height - 2 * radius < 1e-4f ? 0 : height / 2 - radius;
                count = 4;
                break;
            }
            default:
            {
                kind = ShapeKind.Polygon;
                var hull = ConvexHull2D.Of(description.Points);
                // Counts the hull's corners, so nine points pass if one lies inside. It must
                // precede the loop, which would otherwise write past the 16 floats of data.
                if (hull.Length > ShapeDescription2D.MaxPolygonPoints) throw new ArgumentException($"a polygon of more than {ShapeDescription2D.MaxPolygonPoints} corners");
                for (int i = 0; i < hull.Length; i++) { data[2 * i] = hull[i].X; data[2 * i + 1] = hull[i].Y; }
                count = 2 * hull.Length;
                break;
            }
        }
        int id = ShapeNew(_sim.Handle, Id, (int)kind, data, count, description.Density, description.Friction, description.Restitution, description.IsSensor ? 1 : 0);
        // Tested before Check, which would report a shape the caller chose badly as an
        // InvalidOperationException.
        if (id == (int)Result.BadArgument)
            throw new ArgumentException("Box2D cannot take the shape (smaller than a hundredth of a unit across, or points too close together)");
        Check(id, "a new shape");
        // Contacts and ray hits look the owner up by this number and skip a shape that has none.
        _sim.Adopt(id, owner);
        return new Box2DShape(_sim, this, id);
    }

    public void RemoveShape(ISimulationShape2D shape)
    {
        var s = (Box2DShape)shape;
        Check(ShapeFree(_sim.Handle, s.Id), "removing a shape");
        // Only queues the number: the owner stays until the next step's contacts are read, so a
        // contact's end can still name it. Forget comes last, since Id throws after it.
        _sim.Release(s.Id);
        s.Forget();
    }

    private void SetFlag(BodyFlag flag, int value, string what) => Check(BodySetFlag(_sim.Handle, Id, (int)flag, value), what);

    private BodyState State()
    {
        BodyState s;
        Check(BodyGetState(_sim.Handle, Id, &s), "reading a body");
        return s;
    }
}
