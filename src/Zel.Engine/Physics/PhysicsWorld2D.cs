/*
 * Gives each added Body2D, and each collider attached without one, a native body tied to its
 * component by a BodyLink, which is kept in _links and in the body's Tag. A fixture's Tag holds
 * its collider, which is how the layer filter, contact callbacks and ray casts get back to engine
 * objects. Transform.Version decides which side wins: a version other than SeenVersion is pulled
 * into the body, while a place written by the world is recorded as seen. Contact callbacks only
 * queue into _pending; listeners run once the step is over and the places are written.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace Zel.Engine;

/// <summary>
/// The 2D physics world (Aether.Physics2D) in the engine's fixed step. Before each step, bodies whose
/// transforms were moved take their new place; after it, moving bodies write theirs back, then the
/// contacts begun and ended in the step are handed to the <see cref="IContactListener2D"/> components
/// of both objects. Layers filter contacts through <see cref="LayerCollisions"/>. Nothing is changed
/// inside the native step, so listeners may add, move and destroy freely.
/// </summary>
public sealed class PhysicsWorld2D : EngineSystem
{
    private readonly World _world;
    private readonly List<BodyLink> _links = new();
    private List<PendingContact> _pending = new(), _delivering = new();
    /// <summary>
    /// Bound once in the constructor, because passing the method itself to each cast would create a
    /// new delegate every time.
    /// </summary>
    private readonly RayCastReportFixtureDelegate _rayCallback;
    /// <summary>
    /// The native ray callback has a fixed signature, so Raycast hands it the buffer, count, mask
    /// and origin through these fields. They describe one cast at a time, and _rayInto is null
    /// between casts.
    /// </summary>
    private RayHit2D[]? _rayInto;
    private int _rayCount, _rayMask;
    private Vector2 _rayOrigin;

    /// <summary>
    /// Holds copied values, so that delivery after the step needs nothing from the native Contact.
    /// </summary>
    private readonly struct PendingContact
    {
        public PendingContact(Collider2D a, Collider2D b, bool begin, bool trigger, Vector2 point)
        { A = a; B = b; Begin = begin; Trigger = trigger; Point = point; }
        public readonly Collider2D A, B;
        public readonly bool Begin, Trigger;
        public readonly Vector2 Point;
    }

    public PhysicsWorld2D()
    {
        _world = new World(new AVector2(0, -9.81f));
        _world.ContactManager.ContactFilter = LayersCollide;
        _world.ContactManager.BeginContact = OnBegin;
        _world.ContactManager.EndContact = OnEnd;
        _rayCallback = OnRayHit;
    }

    /// <summary>Steps before anything that reads positions in the step.</summary>
    public override int Order => -100;

    /// <summary>The 2D world of the running engine, or null before any 2D body or collider was enabled.</summary>
    public static PhysicsWorld2D? Current => For(Engine.Current);

    public Vector2 Gravity
    {
        get => Body2D.FromAether(_world.Gravity);
        set => _world.Gravity = Body2D.ToAether(PhysicsChecks.Finite(value, nameof(Gravity)));
    }

    /// <summary>
    /// Also counts the bodies made for colliders that have no Body2D.
    /// </summary>
    public int BodyCount => _world.BodyList.Count;

    /// <summary>
    /// Without create this only looks the system up and may return null; with it, the world is
    /// added to the engine on first need. A null engine gives null either way.
    /// </summary>
    internal static PhysicsWorld2D? For(Engine? engine, bool create = false)
    {
        if (engine is null) return null;
        var w = engine.GetSystem<PhysicsWorld2D>();
        if (w is null && create) engine.AddSystem(w = new PhysicsWorld2D());
        return w;
    }

    // ---- bodies and colliders

    internal void AddBody(Body2D body)
    {
        // A body that already has a native one is left alone, so a repeated call does no harm.
        if (body.Native != null) return;
        var native = CreateNative(body, body.Transform);
        body.Configure(native);
        // Colliders attached earlier may sit on static bodies of their own. Detaching and
        // attaching them again moves them onto this body, which is why this follows Configure:
        // Attach looks for a Body2D whose Native is set.
        foreach (var c in body.SceneObject.Components)
            if (c is Collider2D col && col.Fixture != null) { Detach(col); Attach(col); }
    }

    internal void RemoveBody(Body2D body)
    {
        var native = body.Native;
        if (native is null) return;
        // The colliders are collected first, because Detach removes fixtures from the very list
        // being enumerated.
        var moved = new List<Collider2D>();
        foreach (var f in native.FixtureList) if (f.Tag is Collider2D c) moved.Add(c);
        foreach (var c in moved) Detach(c);
        body.Release();
        DestroyNative(native);
        // Colliders still active outlive the body: with the Body2D released, Attach gives each a
        // static body of its own. The others stay detached.
        foreach (var c in moved) if (c.IsActiveAndEnabled) Attach(c);
    }

    internal void Attach(Collider2D collider)
    {
        if (collider.Fixture != null) return;
        var t = collider.Transform;
        var scale = new Vector2(t.LossyScale.X, t.LossyScale.Y);
        nkast.Aether.Physics2D.Collision.Shapes.Shape shape;
        // A shape that cannot be built is logged and the collider keeps a null Fixture, so a later
        // Attach tries again.
        try { shape = collider.CreateShape(scale); }
        catch (ArgumentException e)
        {
            ConsoleLog.Error($"{collider.GetType().Name} on '{collider.SceneObject.Name}' takes no part in physics: {e.Message}");
            return;
        }
        // Shares the Body2D's native body when there is one. Otherwise the collider gets a body
        // that it owns through OwnBody, and Detach destroys that body with it.
        var body = collider.GetComponent<Body2D>() is { Native: { } n } ? n : (collider.OwnBody = CreateNative(collider, t));
        var f = body.CreateFixture(shape);
        f.Tag = collider;
        f.IsSensor = collider.IsTrigger;
        f.Friction = collider.Friction;
        f.Restitution = collider.Restitution;
        collider.Fixture = f;
    }

    internal void Detach(Collider2D collider)
    {
        var f = collider.Fixture;
        collider.Fixture = null;
        // The fixture is removed only while its body still belongs to this world; a body already
        // taken out is not touched again.
        if (f != null && f.Body is { } b && b.World == _world) b.Remove(f);
        if (collider.OwnBody is { } own) { collider.OwnBody = null; DestroyNative(own); }
    }

    private Body CreateNative(Component owner, Transform t)
    {
        var p = t.Position;
        // A position that is not finite starts the body at the origin, so that no NaN enters the
        // native world.
        var at = PhysicsChecks.IsFinite(p) ? new AVector2(p.X, p.Y) : AVector2.Zero;
        var native = _world.CreateBody(at, AngleZ(t.Rotation), BodyType.Static);
        // Marking the current version as seen keeps the next step from pulling in the place just
        // given.
        var link = new BodyLink(owner, native) { SeenVersion = t.Version };
        native.Tag = link;
        _links.Add(link);
        return native;
    }

    private void DestroyNative(Body native)
    {
        // Dropping the link stops the pull and push loops from visiting a body that is no longer
        // in the world.
        if (native.Tag is BodyLink link) _links.Remove(link);
        if (native.World == _world) _world.Remove(native);
    }

    // ---- the step

    public override void OnPhysicsStep(Engine engine, float dt)
    {
        // The order matters: pulling first lets moved objects collide at their new place, and
        // pushing before delivery lets listeners read this step's positions.
        PullMovedTransforms();
        _world.Step(dt);
        PushBodyPlaces();
        DeliverContacts();
    }

    private void PullMovedTransforms()
    {
        for (int i = 0; i < _links.Count; i++)
        {
            var link = _links[i];
            var t = link.Owner.Transform;
            if (t.Version == link.SeenVersion) continue;
            // Recorded before the position is checked, so a bad position is looked at once per
            // change and not on every step.
            link.SeenVersion = t.Version;
            var p = t.Position;
            if (!PhysicsChecks.IsFinite(p))
            {
                // Logged once; the flag is cleared when a finite position arrives, so a later
                // failure is reported again.
                if (!link.ReportedNotFinite) ConsoleLog.Error($"'{t.SceneObject.Name}' has a position that is not a number ({p}); its physics body stays where it was");
                link.ReportedNotFinite = true;
                continue;
            }
            link.ReportedNotFinite = false;
            link.Native.SetTransform(new AVector2(p.X, p.Y), AngleZ(t.Rotation));
            // A sleeping body is not simulated, so one moved into mid-air would hang there without
            // this.
            link.Native.Awake = true;
        }
    }

    private void PushBodyPlaces()
    {
        for (int i = 0; i < _links.Count; i++)
        {
            var link = _links[i];
            var b = link.Native;
            if (b.BodyType == BodyType.Static || !b.Awake) continue;
            var p = b.Position;
            float angle = b.Rotation;
            // An unchanged place is not written again, which spares resting objects a needless
            // transform change.
            if (p == link.PushedPosition && angle == link.PushedAngle) continue;
            link.PushedPosition = p;
            link.PushedAngle = angle;
            var t = link.Owner.Transform;
            if (t.Parent is null)
            {
                // Without a parent, local and world space are the same, so the local values can be
                // set directly. Z is kept because the 2D world knows nothing of it, while the
                // rotation becomes a pure turn about Z.
                t.LocalPosition = new Vector3(p.X, p.Y, t.LocalPosition.Z);
                t.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
            }
            else
            {
                t.Position = new Vector3(p.X, p.Y, t.Position.Z);
                t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
            }
            // Takes the version after the world's own write; otherwise the next pull would mistake
            // it for a move by game code and set the body again.
            link.SeenVersion = t.Version;
        }
    }

    /// <summary>
    /// For a turn about Z, the quaternion holds the sine and cosine of half the angle in Z and W.
    /// With both at 0.7071, Atan2 gives π/4 and the result is π/2. Results lie between -2π and 2π.
    /// </summary>
    private static float AngleZ(Quaternion q) => 2f * MathF.Atan2(q.Z, q.W);

    /// <summary>
    /// A refused pair gets no contact at all, so layers that do not collide raise no trigger events
    /// either. Fixtures without a collider in Tag are refused too.
    /// </summary>
    private static bool LayersCollide(Fixture a, Fixture b) =>
        a.Tag is Collider2D ca && b.Tag is Collider2D cb && !ca.IsDestroyed && !cb.IsDestroyed &&
        LayerCollisions.Collide(ca.SceneObject.Layer, cb.SceneObject.Layer);

    /// <summary>
    /// Returning true keeps the contact enabled; this callback only records and vetoes nothing.
    /// </summary>
    private bool OnBegin(Contact contact)
    {
        if (contact.FixtureA.Tag is not Collider2D a || contact.FixtureB.Tag is not Collider2D b) return true;
        bool trigger = contact.FixtureA.IsSensor || contact.FixtureB.IsSensor;
        var point = Vector2.Zero;
        // Sensors have no contact points to read, so a trigger's point stays zero. For solid
        // contacts the first manifold point is used, in world coordinates.
        if (!trigger && contact.Manifold.PointCount > 0)
        {
            contact.GetWorldManifold(out _, out FixedArray2<AVector2> points);
            point = Body2D.FromAether(points[0]);
        }
        _pending.Add(new PendingContact(a, b, begin: true, trigger, point));
        return true;
    }

    private void OnEnd(Contact contact)
    {
        // The null-conditional access lets a contact that has already lost a fixture pass without
        // an event.
        if (contact.FixtureA?.Tag is not Collider2D a || contact.FixtureB?.Tag is not Collider2D b) return;
        bool trigger = contact.FixtureA.IsSensor || contact.FixtureB.IsSensor;
        _pending.Add(new PendingContact(a, b, begin: false, trigger, Vector2.Zero));
    }

    /// <summary>
    /// Swaps the two lists before calling anyone. Contacts queued while listeners run, say because
    /// one destroys a body, go into _pending for the next step and not into the list being
    /// enumerated, which would throw.
    /// </summary>
    private void DeliverContacts()
    {
        if (_pending.Count == 0) return;
        (_delivering, _pending) = (_pending, _delivering);
        try
        {
            foreach (var c in _delivering)
            {
                Deliver(c.A, c.B, c);
                Deliver(c.B, c.A, c);
            }
        }
        finally { _delivering.Clear(); }
    }

    private static void Deliver(Collider2D self, Collider2D other, in PendingContact c)
    {
        if (self.IsDestroyed || other.IsDestroyed) return;
        var components = self.SceneObject.Components;
        // Count is read again on each pass, because a listener may add or remove components while
        // the loop runs.
        for (int i = 0; i < components.Count; i++)
        {
            // Disabled behaviours are passed over; a listener that is no Behaviour has no such
            // switch and is called regardless.
            if (components[i] is not IContactListener2D listener || components[i] is Behaviour { Enabled: false }) continue;
            // An exception is reported against its component, and the remaining listeners still
            // get the event.
            try
            {
                if (c.Trigger)
                {
                    if (c.Begin) listener.OnTriggerBegin2D(other);
                    else listener.OnTriggerEnd2D(other);
                }
                else if (c.Begin) listener.OnCollisionBegin2D(new Contact2D(other, c.Point));
                else listener.OnCollisionEnd2D(other);
            }
            catch (Exception e) { Engine.ReportComponentError(components[i], c.Trigger ? "trigger event" : "collision event", e); }
            if (self.IsDestroyed || other.IsDestroyed) return;
        }
    }

    // ---- queries

    /// <summary>
    /// Casts a ray from <paramref name="origin"/> along <paramref name="direction"/> up to <paramref name="distance"/>
    /// against the colliders on the layers of <paramref name="layerMask"/>, writing the nearest hits into
    /// <paramref name="into"/>, nearest first. Returns how many were written. Allocates nothing.
    /// </summary>
    public int Raycast(Vector2 origin, Vector2 direction, float distance, int layerMask, RayHit2D[] into)
    {
        ArgumentNullException.ThrowIfNull(into);
        PhysicsChecks.Finite(origin, nameof(origin));
        PhysicsChecks.Finite(direction, nameof(direction));
        if (float.IsNaN(distance) || distance < 0) throw new ArgumentOutOfRangeException(nameof(distance), distance, "A ray's distance must be 0 or more");
        if (into.Length == 0 || distance == 0 || direction == Vector2.Zero) return 0;
        // Zero times infinity is NaN, so an infinite ray along (1, 0) would end at a NaN y. A long
        // finite length stands in for it.
        if (float.IsPositiveInfinity(distance)) distance = 1e7f;
        // Normalizing makes distance a length in world units: direction (0, 2) with distance 5
        // ends 5 units away, not 10.
        var dir = Vector2.Normalize(direction);
        var end = origin + dir * distance;
        _rayInto = into; _rayCount = 0; _rayMask = layerMask; _rayOrigin = origin;
        try { _world.RayCast(_rayCallback, Body2D.ToAether(origin), Body2D.ToAether(end)); }
        finally { _rayInto = null; }
        // The native world reports fixtures in no set order, so the written part is sorted
        // afterwards.
        SortByDistance(into, _rayCount);
        return _rayCount;
    }

    /// <summary>Every hit of the ray, nearest first, in a new array.</summary>
    public RayHit2D[] RaycastAll(Vector2 origin, Vector2 direction, float distance, int layerMask = LayerCollisions.DefaultRaycastLayers)
    {
        var buffer = new RayHit2D[System.Math.Max(16, _links.Count)];
        int n = Raycast(origin, direction, distance, layerMask, buffer);
        return buffer[..n];
    }

    /// <summary>
    /// The return value steers the native cast: -1 ignores the fixture and goes on, 1 goes on
    /// without shortening the ray. Neither stops it, so farther fixtures are still reported.
    /// </summary>
    private float OnRayHit(Fixture fixture, AVector2 point, AVector2 normal, float fraction)
    {
        if (fixture.Tag is not Collider2D c || c.IsDestroyed || (_rayMask & (1 << (c.SceneObject.Layer & 31))) == 0) return -1;
        var into = _rayInto!;
        var p = Body2D.FromAether(point);
        var hit = new RayHit2D { Collider = c, Point = p, Normal = Body2D.FromAether(normal), Distance = Vector2.Distance(_rayOrigin, p) };
        if (_rayCount < into.Length) { into[_rayCount++] = hit; return 1; }
        // Full: keep the nearest ones by replacing the farthest.
        int far = 0;
        // With room for two hits at 5 and 3, a new hit at 4 replaces the 5, and one at 6 is
        // dropped.
        for (int i = 1; i < into.Length; i++) if (into[i].Distance > into[far].Distance) far = i;
        if (hit.Distance < into[far].Distance) into[far] = hit;
        return 1;
    }

    /// <summary>
    /// An insertion sort in place, which allocates nothing and keeps hits at equal distance in the
    /// order they had. Entries from count on are not touched.
    /// </summary>
    private static void SortByDistance(RayHit2D[] hits, int count)
    {
        for (int i = 1; i < count; i++)
        {
            var h = hits[i];
            int j = i - 1;
            while (j >= 0 && hits[j].Distance > h.Distance) { hits[j + 1] = hits[j]; j--; }
            hits[j + 1] = h;
        }
    }

    /// <summary>
    /// Pull and push read each owner's transform, so links to destroyed owners must go before the
    /// next step.
    /// </summary>
    public override void OnSceneUnloaded(Engine engine, Scene scene) => _links.RemoveAll(static l => l.Owner.IsDestroyed);
}
