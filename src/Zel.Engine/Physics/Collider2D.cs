using System.Numerics;

namespace Zel.Engine;

/// <summary>
/// A 2D shape in the physics world, on its object's <see cref="Body2D"/> or standing still without one.
/// A trigger reports overlaps and pushes nothing. Sizes are in the object's local units (its world
/// scale applies when the collider is enabled). A shape that cannot exist (zero size, too few points)
/// is refused by its setter; one that becomes impossible by scaling is logged and takes no part.
/// </summary>
public abstract class Collider2D : Behaviour
{
    private bool _isTrigger;
    private Surface2D? _surface;
    private Vector2 _offset;
    private float _density = 1f;

    internal ISimulationShape2D? Shape;
    /// <summary>The still body the collider makes for itself when its object has no <see cref="Body2D"/>.</summary>
    internal ISimulationBody2D? OwnBody;

    public bool IsTrigger { get => _isTrigger; set { _isTrigger = value; if (Shape != null) Shape.IsSensor = value; } }

    public Surface2D? Surface { get => _surface; set { _surface = value; Rebuild(); } }

    /// <summary>The shape's centre relative to the object.</summary>
    public Vector2 Offset { get => _offset; set { _offset = PhysicsChecks.Finite(value, nameof(Offset)); Rebuild(); } }

    /// <summary>Mass per square unit, for the body's mass.</summary>
    public float Density { get => _density; set { _density = PhysicsChecks.NonNegative(value, nameof(Density)); Rebuild(); } }

    /// <summary>The body this collider moves with, or null when it stands still on its own.</summary>
    public Body2D? AttachedBody => Shape?.Body.Owner is BodyLink { Owner: Body2D b } ? b : null;

    internal float Friction => _surface?.Friction ?? 0.4f;
    internal float Restitution => _surface?.Bounciness ?? 0f;

    /// <summary>
    /// Whether a world point lies inside the shape as the object stands now (its z dropped), in the object's
    /// own units, so a moved or rescaled object is tested where it is. A disabled collider contains nothing.
    /// </summary>
    public bool OverlapPoint(Vector2 worldPoint)
    {
        if (!IsActiveAndEnabled) return false;
        var local = Vector3.Transform(new Vector3(worldPoint, 0), Transform.WorldToLocal);
        return ContainsLocal(new Vector2(local.X, local.Y) - Offset);
    }

    /// <summary>Whether a point of the object's space, relative to <see cref="Offset"/>, lies inside the shape.</summary>
    private protected abstract bool ContainsLocal(Vector2 p);

    /// <summary>The shape at the given world scale, in body space; throws when the scaled shape is impossible.</summary>
    internal abstract ShapeDescription2D CreateShape(Vector2 scale);

    /// <summary>Builds the native shape again after a change of size or surface.</summary>
    protected void Rebuild()
    {
        if (Shape is null && OwnBody is null) return;
        var world = PhysicsWorld2D.For(Engine.Current);
        if (world is null) return;
        world.Detach(this);
        world.Attach(this);
    }

    protected internal override void OnEnable() => PhysicsWorld2D.For(Engine.Current, create: true)!.Attach(this);
    protected internal override void OnDisable() => PhysicsWorld2D.For(Engine.Current)?.Detach(this);

    private protected static Vector2 Abs(Vector2 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y));
}
