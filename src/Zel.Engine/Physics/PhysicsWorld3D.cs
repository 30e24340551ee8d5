/*
 * Links native bodies to components as the 2D world does, but finds colliders through the
 * _colliders map from shape to collider. Solid collisions arrive through the bodies' BeginCollide
 * and EndCollide events. Trigger pairs are noted by Filter during the step and compared with those
 * of the step before, which yields their begin and end. Both kinds are queued in _pending and
 * reach the listeners only after the step, when the transforms hold the new places. Disposing the
 * system disposes the native world.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Zel.Engine;

/// <summary>
/// The 3D physics world (Jitter2) in the engine's fixed step, run like <see cref="PhysicsWorld2D"/>:
/// moved transforms are pulled in before the step, moving bodies pushed out after it, then the
/// collisions and trigger overlaps begun and ended in the step reach the <see cref="IContactListener3D"/>
/// components of both objects. Triggers are found by the narrow phase and never pushed apart.
/// </summary>
public sealed class PhysicsWorld3D : EngineSystem, INarrowPhaseFilter, IDisposable
{
    private readonly World _world = new();
    private readonly List<Body3DLink> _links = new();
    /// <summary>
    /// Holds attached shapes only: Attach adds an entry and Detach removes it. A shape without an
    /// entry raises no events and is not hit by rays.
    /// </summary>
    private readonly Dictionary<RigidBodyShape, Collider3D> _colliders = new();
    /// <summary>
    /// The trigger pairs of the current step and of the one before; the two sets trade places each
    /// step, so neither is allocated anew.
    /// </summary>
    private HashSet<(Collider3D, Collider3D)> _overlaps = new(), _overlapsBefore = new();
    private List<Pending> _pending = new(), _delivering = new();
    private readonly DynamicTree.RayCastFilterPre _rayFilter;
    private int _rayMask;

    private readonly struct Pending
    {
        public Pending(Collider3D a, Collider3D b, bool begin, bool trigger, Vector3 point)
        { A = a; B = b; Begin = begin; Trigger = trigger; Point = point; }
        public readonly Collider3D A, B;
        public readonly bool Begin, Trigger;
        public readonly Vector3 Point;
    }

    public PhysicsWorld3D()
    {
        _world.NarrowPhaseFilter = this;
        // Sleeping bodies skip the narrow phase, which would end their trigger overlaps.
        _world.AllowDeactivation = false;
        // One delegate serves every cast; the mask reaches it through _rayMask.
        _rayFilter = RayMayHit;
    }

    public override int Order => -99;

    /// <summary>The 3D world of the running engine, or null before any 3D body or collider was enabled.</summary>
    public static PhysicsWorld3D? Current => For(Engine.Current);

    public Vector3 Gravity
    {
        get => Body3D.FromJitter(_world.Gravity);
        set => _world.Gravity = Body3D.ToJitter(PhysicsChecks.Finite(value, nameof(Gravity)));
    }

    internal static PhysicsWorld3D? For(Engine? engine, bool create = false)
    {
        if (engine is null) return null;
        var w = engine.GetSystem<PhysicsWorld3D>();
        if (w is null && create) engine.AddSystem(w = new PhysicsWorld3D());
        return w;
    }

    // ---- bodies and colliders

    internal void AddBody(Body3D body)
    {
        if (body.Native != null) return;
        var native = CreateNative(body, body.Transform, MotionType.Dynamic);
        body.Configure(native);
        // Only colliders that already have a shape are moved over from their earlier body; the
        // others join when Attach is called for them.
        foreach (var c in body.SceneObject.Components)
            if (c is Collider3D col && col.Shape != null) { Detach(col); Attach(col); }
    }

    internal void RemoveBody(Body3D body)
    {
        var native = body.Native;
        if (native is null) return;
        // A separate list is needed because Detach takes shapes off the body whose shapes are
        // being enumerated.
        var moved = new List<Collider3D>();
        foreach (var s in native.Shapes) if (_colliders.TryGetValue(s, out var c)) moved.Add(c);
        foreach (var c in moved) Detach(c);
        // Release precedes the attach loop, since Attach would pick this body again if its Native
        // were still set.
        body.Release();
        DestroyNative(native);
        foreach (var c in moved) if (c.IsActiveAndEnabled) Attach(c);
    }

    internal void Attach(Collider3D collider)
    {
        if (collider.Shape != null) return;
        var t = collider.Transform;
        RigidBodyShape shape;
        // The shape is built for the world scale of this moment. Values that CreateShape rejects
        // with an ArgumentException leave the collider out of the world, with Shape still null.
        try { shape = collider.CreateShape(t.LossyScale); }
        catch (ArgumentException e)
        {
            ConsoleLog.Error($"{collider.GetType().Name} on '{collider.SceneObject.Name}' takes no part in physics: {e.Message}");
            return;
        }
        // A collider without a live Body3D becomes static scenery on a body of its own, recorded
        // in OwnBody so that Detach knows to destroy it.
        var body = collider.GetComponent<Body3D>() is { Native: { } n } ? n : (collider.OwnBody = CreateNative(collider, t, MotionType.Static));
        body.AddShape(shape);
        _colliders[shape] = collider;
        collider.Shape = shape;
    }

    internal void Detach(Collider3D collider)
    {
        var s = collider.Shape;
        collider.Shape = null;
        if (s != null)
        {
            _colliders.Remove(s);
            // A zero handle refers to no native data, so such a body is left alone. A shape on the
            // collider's own body needs no separate removal, because the whole body is destroyed
            // next.
            if (s.RigidBody is { } b && !b.Handle.IsZero && collider.OwnBody != b) b.RemoveShape(s);
        }
        if (collider.OwnBody is { } own) { collider.OwnBody = null; DestroyNative(own); }
    }

    private RigidBody CreateNative(Component owner, Transform t, MotionType motion)
    {
        var native = _world.CreateRigidBody();
        var p = t.Position;
        // A position that is not finite is not passed on, and the new body keeps its default
        // place.
        if (PhysicsChecks.IsFinite(p)) native.Position = Body3D.ToJitter(p);
        native.Orientation = Body3D.ToJitter(t.Rotation);
        native.MotionType = motion;
        var link = new Body3DLink(owner, native) { SeenVersion = t.Version };
        native.Tag = link;
        // Both bodies of an arbiter raise the event, so only the one in the Body1 role queues it;
        // otherwise each collision would be delivered twice.
        native.BeginCollide += a => { if (a.Body1 == native) QueueCollision(a, begin: true); };
        native.EndCollide += a => { if (a.Body1 == native) QueueCollision(a, begin: false); };
        _links.Add(link);
        return native;
    }

    private void DestroyNative(RigidBody native)
    {
        if (native.Tag is Body3DLink link) _links.Remove(link);
        _world.Remove(native);
    }

    // ---- the step

    public override void OnPhysicsStep(Engine engine, float dt)
    {
        PullMovedTransforms();
        (_overlapsBefore, _overlaps) = (_overlaps, _overlapsBefore);
        // After the swap this set still holds the pairs of two steps ago. Left in place, they
        // would count as overlaps of this step.
        _overlaps.Clear();
        // The false keeps the step on one thread. Filter adds to a plain HashSet during the step,
        // which does not allow concurrent writes.
        _world.Step(dt, false);
        // Must run before Deliver, or trigger changes would reach the listeners a step late.
        QueueTriggerChanges();
        PushBodyPlaces();
        Deliver();
    }

    private void PullMovedTransforms()
    {
        foreach (var link in _links)
        {
            var t = link.Owner.Transform;
            if (t.Version == link.SeenVersion) continue;
            // Set even when the position turns out unusable, so the same bad value is not examined
            // again until the transform changes.
            link.SeenVersion = t.Version;
            var p = t.Position;
            if (!PhysicsChecks.IsFinite(p))
            {
                if (!link.ReportedNotFinite) ConsoleLog.Error($"'{t.SceneObject.Name}' has a position that is not a number ({p}); its physics body stays where it was");
                link.ReportedNotFinite = true;
                continue;
            }
            link.ReportedNotFinite = false;
            // No wake-up is needed as in the 2D world, because deactivation is switched off.
            link.Native.Position = Body3D.ToJitter(p);
            link.Native.Orientation = Body3D.ToJitter(t.Rotation);
        }
    }

    private void PushBodyPlaces()
    {
        foreach (var link in _links)
        {
            var b = link.Native;
            // Static bodies follow their transforms only, so nothing is written back for them.
            // Others are written on each step, whether they moved or not.
            if (b.MotionType == MotionType.Static) continue;
            var t = link.Owner.Transform;
            t.Position = Body3D.FromJitter(b.Position);
            t.Rotation = Body3D.FromJitter(b.Orientation);
            // Without this, the next pull would treat the world's own write as a move from
            // outside.
            link.SeenVersion = t.Version;
        }
    }

    /// <summary>Trigger pairs: remembered and kept apart.</summary>
    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        // True lets the native solver handle the contact and false discards it. Shapes that no
        // collider is registered for are left to the solver.
        if (!_colliders.TryGetValue(shapeA, out var a) || !_colliders.TryGetValue(shapeB, out var b)) return true;
        if (a.IsDestroyed || b.IsDestroyed || !LayerCollisions.Collide(a.SceneObject.Layer, b.SceneObject.Layer)) return false;
        if (!a.IsTrigger && !b.IsTrigger) return true;
        // A negative penetration means the shapes are still apart, so only touching pairs count as
        // overlapping. The set absorbs a pair reported more than once in a step.
        if (penetration >= 0) _overlaps.Add(Ordered(a, b));
        // Discarding the contact lets bodies pass through a trigger.
        return false;
    }

    /// <summary>
    /// The filter may name a pair in either order, so it is sorted by hash code: colliders hashing
    /// to 9 and 5 come out as (5, 9) whichever came first, and match the entry of the step before.
    /// </summary>
    private static (Collider3D, Collider3D) Ordered(Collider3D a, Collider3D b) =>
        a.GetHashCode() <= b.GetHashCode() ? (a, b) : (b, a);

    /// <summary>
    /// A pair only in the new set has begun, one only in the old set has ended, and one in both is
    /// silent. With P and Q before and Q and R now, R begins and P ends. A collider detached
    /// between steps ends its overlaps this way too.
    /// </summary>
    private void QueueTriggerChanges()
    {
        foreach (var pair in _overlaps)
            if (!_overlapsBefore.Contains(pair)) _pending.Add(new Pending(pair.Item1, pair.Item2, true, true, default));
        foreach (var pair in _overlapsBefore)
            if (!_overlaps.Contains(pair)) _pending.Add(new Pending(pair.Item1, pair.Item2, false, true, default));
    }

    private void QueueCollision(Arbiter arbiter, bool begin)
    {
        var a = FirstCollider(arbiter.Body1);
        var b = FirstCollider(arbiter.Body2);
        // Detach unregisters shapes, so a body stripped of its colliders queues nothing.
        if (a is null || b is null) return;
        var point = Vector3.Zero;
        if (begin)
        {
            ref var data = ref arbiter.Handle.Data;
            // The contact is stored relative to the centre of Body1, so adding its position gives
            // world space: offset (0, -1, 0) on a body at (0, 5, 0) yields (0, 4, 0). End events
            // carry no point.
            point = Body3D.FromJitter(data.Contact0.RelativePosition1 + arbiter.Body1.Position);
        }
        _pending.Add(new Pending(a, b, begin, false, point));
    }

    private Collider3D? FirstCollider(RigidBody body)
    {
        foreach (var s in body.Shapes) if (_colliders.TryGetValue(s, out var c)) return c;
        return null;
    }

    private void Deliver()
    {
        if (_pending.Count == 0) return;
        (_delivering, _pending) = (_pending, _delivering);
        try
        {
            // Each side hears of the other. If a listener on the first side destroys either
            // collider, the second call returns at once.
            foreach (var p in _delivering) { Deliver(p.A, p.B, p); Deliver(p.B, p.A, p); }
        }
        finally { _delivering.Clear(); }
    }

    private static void Deliver(Collider3D self, Collider3D other, in Pending p)
    {
        if (self.IsDestroyed || other.IsDestroyed) return;
        var components = self.SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not IContactListener3D listener || components[i] is Behaviour { Enabled: false }) continue;
            try
            {
                if (p.Trigger)
                {
                    if (p.Begin) listener.OnTriggerBegin3D(other);
                    else listener.OnTriggerEnd3D(other);
                }
                else if (p.Begin) listener.OnCollisionBegin3D(new Contact3D(other, p.Point));
                else listener.OnCollisionEnd3D(other);
            }
            catch (Exception e) { Engine.ReportComponentError(components[i], p.Trigger ? "trigger event" : "collision event", e); }
            // Checked after each listener, because the one just called may have destroyed either
            // object.
            if (self.IsDestroyed || other.IsDestroyed) return;
        }
    }

    // ---- queries

    /// <summary>The nearest collider on the layers of <paramref name="layerMask"/> that the ray meets within
    /// <paramref name="distance"/>; false when there is none.</summary>
    public bool Raycast(Ray ray, float distance, int layerMask, out RayHit3D hit)
    {
        // Set before the checks, so each return of false leaves an empty hit.
        hit = default;
        PhysicsChecks.Finite(ray.Origin, "ray origin");
        PhysicsChecks.Finite(ray.Direction, "ray direction");
        if (float.IsNaN(distance) || distance < 0) throw new ArgumentOutOfRangeException(nameof(distance), distance, "A ray's distance must be 0 or more");
        if (ray.Direction == Vector3.Zero || distance == 0) return false;
        _rayMask = layerMask;
        // lambda counts in lengths of ray.Direction, so distance and the reported Distance are
        // world units when the direction has length 1. With direction (0, 0, 2), a lambda of 3
        // lies 6 units away.
        if (!_world.DynamicTree.RayCast(Body3D.ToJitter(ray.Origin), Body3D.ToJitter(ray.Direction), distance, _rayFilter, null,
                out var proxy, out var normal, out var lambda))
            return false;
        if (proxy is not RigidBodyShape s || !_colliders.TryGetValue(s, out var c)) return false;
        hit = new RayHit3D { Collider = c, Point = ray.GetPoint(lambda), Normal = Body3D.FromJitter(normal), Distance = lambda };
        return true;
    }

    /// <summary>
    /// Runs before a shape is tested against the ray, so a collider on an unwanted layer does not
    /// hide one behind it. The layer number picks the bit: layer 3 needs mask bit 8.
    /// </summary>
    private bool RayMayHit(IDynamicTreeProxy proxy) =>
        proxy is RigidBodyShape s && _colliders.TryGetValue(s, out var c) && !c.IsDestroyed &&
        (_rayMask & (1 << (c.SceneObject.Layer & 31))) != 0;

    /// <summary>
    /// Keeps the pull and push loops from reading the transform of a destroyed owner.
    /// </summary>
    public override void OnSceneUnloaded(Engine engine, Scene scene) => _links.RemoveAll(static l => l.Owner.IsDestroyed);

    /// <summary>The native world keeps its bodies in unmanaged memory, released with the engine.</summary>
    public void Dispose() => _world.Dispose();
}
