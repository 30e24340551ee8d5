using System.Numerics;

namespace Zel.Engine;

/// <summary>
/// The 2D physics world in the engine's fixed step, simulated by native Box2D (or Aether.Physics2D where Box2D is
/// not built, see <see cref="Library"/>). Before each step, bodies whose transforms were moved take their new
/// place; after it, moving bodies write theirs back, then the contacts begun and ended in the step are handed to
/// the <see cref="IContactListener2D"/> components of both objects. Layers filter contacts through
/// <see cref="LayerCollisions"/>. Nothing is changed inside the native step, so listeners may add, move and
/// destroy freely. Each scene gets a fresh simulation once the last body of the one before it is gone.
/// </summary>
public sealed class PhysicsWorld2D : EngineSystem, ISimulationEvents2D, IRayReceiver2D, IDisposable
{
    private ISimulation2D? _simulation;
    private Vector2 _gravity = new(0, -9.81f);
    private readonly List<BodyLink> _links = new();
    private List<PendingContact> _pending = new(), _delivering = new();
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

    /// <summary>Steps before anything that reads positions in the step.</summary>
    public override int Order => -100;

    /// <summary>The 2D world of the running engine, or null before any 2D body or collider was enabled.</summary>
    public static PhysicsWorld2D? Current => For(Engine.Current);

    public Vector2 Gravity
    {
        get => _gravity;
        set
        {
            PhysicsChecks.Finite(value, nameof(Gravity));
            if (!PhysicsChecks.InReach2D(new Vector3(value, 0)))
                throw new ArgumentOutOfRangeException(nameof(Gravity), value, $"Gravity's coordinates must lie within ±{ISimulation2D.Reach:G3}");
            _gravity = value;
            if (_simulation != null) _simulation.Gravity = value;
        }
    }

    public int BodyCount => _simulation?.BodyCount ?? 0;

    /// <summary>The physics library stepping the world: "Box2D", or "Aether.Physics2D" where Box2D was not built.</summary>
    public string Library => Simulation.Library;

    private ISimulation2D Simulation => _simulation ??= Simulations2D.Create(_gravity, this);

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
        if (body.Native != null) return;
        body.Configure(CreateNative(body, body.Transform));
        foreach (var c in body.SceneObject.Components)
            if (c is Collider2D col && col.Shape != null) { Detach(col); Attach(col); }
    }

    internal void RemoveBody(Body2D body)
    {
        var native = body.Native;
        if (native is null) return;
        var moved = new List<Collider2D>();
        foreach (var c in body.SceneObject.Components)
            if (c is Collider2D col && col.Shape?.Body == native) moved.Add(col);
        foreach (var c in moved) Detach(c);
        body.Release();
        DestroyNative(native);
        foreach (var c in moved) if (c.IsActiveAndEnabled) Attach(c);
    }

    internal void Attach(Collider2D collider)
    {
        if (collider.Shape != null) return;
        var t = collider.Transform;
        var scale = new Vector2(t.LossyScale.X, t.LossyScale.Y);
        ShapeDescription2D description;
        try { description = collider.CreateShape(scale); }
        catch (ArgumentException e)
        {
            ReportRefused(collider, e);
            return;
        }
        description = description with { Friction = collider.Friction, Restitution = collider.Restitution, IsSensor = collider.IsTrigger };
        bool own = collider.GetComponent<Body2D>() is not { Native: { } };
        var body = own ? CreateNative(collider, t) : collider.GetComponent<Body2D>()!.Native!;
        try { collider.Shape = body.AddShape(description, collider); }
        catch (ArgumentException e)
        {
            if (own) DestroyNative(body);
            ReportRefused(collider, e);
            return;
        }
        if (own) collider.OwnBody = body;
    }

    private static void ReportRefused(Collider2D collider, ArgumentException e) =>
        ConsoleLog.Error($"{collider.GetType().Name} on '{collider.SceneObject.Name}' takes no part in physics: {e.Message}");

    internal void Detach(Collider2D collider)
    {
        var shape = collider.Shape;
        collider.Shape = null;
        if (shape != null && IsLive(shape.Body)) shape.Body.RemoveShape(shape);
        if (collider.OwnBody is { } own) { collider.OwnBody = null; DestroyNative(own); }
    }

    /// <summary>Whether a body is still in the current simulation (one made for a scene before is gone with it).</summary>
    private bool IsLive(ISimulationBody2D body) => body.Owner is BodyLink { Removed: false } link && link.Simulation == _simulation;

    private ISimulationBody2D CreateNative(Component owner, Transform t)
    {
        var p = t.Position;
        var at = PhysicsChecks.IsFinite(p) && PhysicsChecks.InReach2D(p) ? new Vector2(p.X, p.Y) : Vector2.Zero;
        var simulation = Simulation;
        var link = new BodyLink(owner, simulation) { SeenVersion = t.Version };
        link.Native = simulation.CreateBody(link, at, AngleZ(t.Rotation));
        _links.Add(link);
        return link.Native;
    }

    private void DestroyNative(ISimulationBody2D native)
    {
        if (!IsLive(native)) return;
        var link = (BodyLink)native.Owner;
        link.Removed = true;
        _links.Remove(link);
        _simulation!.DestroyBody(native);
    }

    // ---- the step

    public override void OnPhysicsStep(Engine engine, float dt)
    {
        if (_simulation is null) return;
        PullMovedTransforms();
        _simulation.Step(dt);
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
            link.SeenVersion = t.Version;
            var p = t.Position;
            if (!PhysicsChecks.IsFinite(p) || !PhysicsChecks.InReach2D(p))
            {
                if (!link.ReportedOutOfReach)
                    ConsoleLog.Error(PhysicsChecks.IsFinite(p)
                        ? $"'{t.SceneObject.Name}' has a position beyond the 2D physics world's reach of ±{ISimulation2D.Reach:G3} ({p}); its physics body stays where it was"
                        : $"'{t.SceneObject.Name}' has a position that is not a number ({p}); its physics body stays where it was");
                link.ReportedOutOfReach = true;
                continue;
            }
            link.ReportedOutOfReach = false;
            link.Native.MoveTo(new Vector2(p.X, p.Y), AngleZ(t.Rotation));
        }
    }

    private void PushBodyPlaces()
    {
        for (int i = 0; i < _links.Count; i++)
        {
            var link = _links[i];
            if (!link.Native.TryGetMovingPlace(out var p, out float angle)) continue;
            if (p == link.PushedPosition && angle == link.PushedAngle) continue;
            link.PushedPosition = p;
            link.PushedAngle = angle;
            var t = link.Owner.Transform;
            if (t.Parent is null)
            {
                t.LocalPosition = new Vector3(p.X, p.Y, t.LocalPosition.Z);
                t.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
            }
            else
            {
                t.Position = new Vector3(p.X, p.Y, t.Position.Z);
                t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
            }
            link.SeenVersion = t.Version;
        }
    }

    /// <summary>
    /// For a turn about Z, the quaternion holds the sine and cosine of half the angle in Z and W.
    /// With both at 0.7071, Atan2 gives π/4 and the result is π/2. Results lie between -2π and 2π.
    /// </summary>
    private static float AngleZ(Quaternion q) => 2f * MathF.Atan2(q.Z, q.W);

    bool ISimulationEvents2D.ShouldCollide(object a, object b) =>
        a is Collider2D ca && b is Collider2D cb && !ca.IsDestroyed && !cb.IsDestroyed &&
        LayerCollisions.Collide(ca.SceneObject.Layer, cb.SceneObject.Layer);

    void ISimulationEvents2D.ContactBegan(object a, object b, bool trigger, Vector2 point)
    {
        if (a is Collider2D ca && b is Collider2D cb) _pending.Add(new PendingContact(ca, cb, begin: true, trigger, point));
    }

    void ISimulationEvents2D.ContactEnded(object a, object b, bool trigger)
    {
        if (a is Collider2D ca && b is Collider2D cb) _pending.Add(new PendingContact(ca, cb, begin: false, trigger, Vector2.Zero));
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
        if (into.Length == 0 || distance == 0 || direction == Vector2.Zero || _simulation is null) return 0;
        // Nothing lies beyond the world's reach: a ray from there meets nothing, and none needs to be longer.
        if (!PhysicsChecks.InReach2D(new Vector3(origin, 0))) return 0;
        distance = float.IsPositiveInfinity(distance) ? 1e7f : MathF.Min(distance, ISimulation2D.Reach);
        var dir = Vector2.Normalize(direction);
        var end = origin + dir * distance;
        _rayInto = into; _rayCount = 0; _rayMask = layerMask; _rayOrigin = origin;
        try { _simulation.RayCast(origin, end, this); }
        finally { _rayInto = null; }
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

    void IRayReceiver2D.Hit(object owner, Vector2 point, Vector2 normal)
    {
        if (owner is not Collider2D c || c.IsDestroyed || (_rayMask & (1 << (c.SceneObject.Layer & 31))) == 0) return;
        var into = _rayInto!;
        var hit = new RayHit2D { Collider = c, Point = point, Normal = normal, Distance = Vector2.Distance(_rayOrigin, point) };
        if (_rayCount < into.Length) { into[_rayCount++] = hit; return; }
        // Full: keep the nearest ones by replacing the farthest.
        int far = 0;
        for (int i = 1; i < into.Length; i++) if (into[i].Distance > into[far].Distance) far = i;
        if (hit.Distance < into[far].Distance) into[far] = hit;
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

    /// <summary>Frees the simulation (the engine's shutdown).</summary>
    public void Dispose()
    {
        _simulation?.Dispose();
        _simulation = null;
        _pending.Clear();
    }

    public override void OnSceneUnloaded(Engine engine, Scene scene)
    {
        _links.RemoveAll(static l => l.Owner.IsDestroyed);
        if (_links.Count > 0 || _simulation is null) return;
        // Nothing outlived the scene: the next one starts in a fresh world (a world's broad phase and pools
        // keep the shape of the scenes before, and a reused one steps slower).
        _simulation.Dispose();
        _simulation = null;
        _pending.Clear();
    }
}
