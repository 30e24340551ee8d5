using System.Numerics;

namespace Zel.Engine;

/// <summary>
/// A collider's shape as a physics library is asked to build it, in body space, with its surface. Each
/// library makes its own kind of it (a library without capsules builds one of pieces that weigh the same).
/// </summary>
internal readonly struct ShapeDescription2D
{
    public enum Kinds { Circle, Box, Polygon, Capsule }

    /// <summary>The most corners a polygon may have (Box2D's limit, which Aether shares).</summary>
    public const int MaxPolygonPoints = 8;

    private ShapeDescription2D(Kinds kind, Vector2 center, Vector2 size, Vector2[]? points, float density)
    {
        Kind = kind; Center = center; Size = size; Points = points; Density = density;
    }

    public Kinds Kind { get; }
    /// <summary>The centre of a circle, box or capsule.</summary>
    public Vector2 Center { get; }
    /// <summary>A circle's radius in X; a box's or an upright capsule's whole width and height.</summary>
    public Vector2 Size { get; }
    /// <summary>A polygon's corners as given (any order; the library uses their hull).</summary>
    public Vector2[]? Points { get; }
    public float Density { get; }
    public float Friction { get; init; }
    public float Restitution { get; init; }
    public bool IsSensor { get; init; }

    public static ShapeDescription2D Circle(Vector2 center, float radius, float density) => new(Kinds.Circle, center, new Vector2(radius, 0), null, density);
    public static ShapeDescription2D Box(Vector2 center, Vector2 size, float density) => new(Kinds.Box, center, size, null, density);
    public static ShapeDescription2D Polygon(Vector2[] points, float density) => new(Kinds.Polygon, Vector2.Zero, Vector2.Zero, points, density);
    public static ShapeDescription2D Capsule(Vector2 center, Vector2 size, float density) => new(Kinds.Capsule, center, size, null, density);
}
