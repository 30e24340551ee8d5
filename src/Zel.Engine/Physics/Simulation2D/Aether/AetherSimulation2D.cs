/*
 * Runs the 2D simulation on an Aether world and reports to the ISimulationEvents2D it was given.
 * The constructor hooks up the contact filter and the begin and end handlers, which Aether calls
 * as Step finds pairs and touches. Handlers and ray hits go from a fixture's Tag to its
 * AetherShape2D and pass on only the owners, so callers see no Aether types.
 */
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Zel.Engine;

/// <summary>The 2D world on Aether.Physics2D (managed; the fallback where the Box2D wrapper is not built).</summary>
internal sealed class AetherSimulation2D : ISimulation2D
{
    private readonly World _world;
    private readonly ISimulationEvents2D _events;
    /// <summary>
    /// Kept in a field so that a ray cast needs no new delegate.
    /// </summary>
    private readonly RayCastReportFixtureDelegate _rayCallback;
    /// <summary>
    /// Set only while RayCast runs; OnRayHit relies on it.
    /// </summary>
    private IRayReceiver2D? _receiver;

    public AetherSimulation2D(Vector2 gravity, ISimulationEvents2D events)
    {
        _events = events;
        _world = new World(ToAether(gravity));
        _world.ContactManager.ContactFilter = ShouldCollide;
        _world.ContactManager.BeginContact = OnBegin;
        _world.ContactManager.EndContact = OnEnd;
        _rayCallback = OnRayHit;
    }

    public string Library => "Aether.Physics2D";

    public Vector2 Gravity { get => FromAether(_world.Gravity); set => _world.Gravity = ToAether(value); }

    public int BodyCount => _world.BodyList.Count;

    public ISimulationBody2D CreateBody(object owner, Vector2 position, float angle)
    {
        // Bodies start static, and one made for a collider without a Body2D stays so, since the
        // physics world only adds a shape to it.
        var native = _world.CreateBody(ToAether(position), angle, BodyType.Static);
        var body = new AetherBody2D(owner, native);
        native.Tag = body;
        return body;
    }

    public void DestroyBody(ISimulationBody2D body)
    {
        var native = ((AetherBody2D)body).Native;
        // A body no longer in this world is skipped, so a repeated call does nothing.
        if (native.World == _world) _world.Remove(native);
    }

    public void Step(float dt) => _world.Step(dt);

    public void RayCast(Vector2 from, Vector2 to, IRayReceiver2D receiver)
    {
        _receiver = receiver;
        try { _world.RayCast(_rayCallback, ToAether(from), ToAether(to)); }
        finally { _receiver = null; }
    }

    /// <summary>Nothing native to free; clearing the world would only raise end events nobody waits for.</summary>
    public void Dispose() { }

    private float OnRayHit(Fixture fixture, AVector2 point, AVector2 normal, float fraction)
    {
        if (fixture.Tag is AetherShape2D shape) _receiver!.Hit(shape.Owner, FromAether(point), FromAether(normal));
        // Returning 1 keeps the ray at full length, so farther fixtures are still reported. Hits
        // come in no set order; the receiver must choose and sort the nearest.
        return 1;
    }

    private bool ShouldCollide(Fixture a, Fixture b) =>
        a.Tag is AetherShape2D sa && b.Tag is AetherShape2D sb && _events.ShouldCollide(sa.Owner, sb.Owner);

    /// <summary>
    /// Returning true keeps the contact enabled, also for fixtures without a shape tag, which raise
    /// no event.
    /// </summary>
    private bool OnBegin(Contact contact)
    {
        if (contact.FixtureA.Tag is not AetherShape2D a || contact.FixtureB.Tag is not AetherShape2D b) return true;
        bool trigger = contact.FixtureA.IsSensor || contact.FixtureB.IsSensor;
        // Stays zero for triggers and for contacts without manifold points; otherwise the first
        // world contact point replaces it.
        var point = Vector2.Zero;
        if (!trigger && contact.Manifold.PointCount > 0)
        {
            contact.GetWorldManifold(out _, out FixedArray2<AVector2> points);
            point = FromAether(points[0]);
        }
        _events.ContactBegan(a.Owner, b.Owner, trigger, point);
        return true;
    }

    private void OnEnd(Contact contact)
    {
        // The null checks let a contact that has lost a fixture pass without an event.
        if (contact.FixtureA?.Tag is not AetherShape2D a || contact.FixtureB?.Tag is not AetherShape2D b) return;
        _events.ContactEnded(a.Owner, b.Owner, contact.FixtureA.IsSensor || contact.FixtureB.IsSensor);
    }

    /// <summary>
    /// Aether has its own Vector2 struct, so values are copied by component, with no change of unit
    /// or axis.
    /// </summary>
    internal static AVector2 ToAether(Vector2 v) => new(v.X, v.Y);
    internal static Vector2 FromAether(AVector2 v) => new(v.X, v.Y);
}
