using System.Numerics;

namespace Zel.Engine;

/// <summary>A convex 2D polygon collider of 3 to 8 points around its object (the hull of the points is used).</summary>
public sealed class ColliderPolygon2D : Collider2D
{
    /// <summary>The most points one native polygon takes.</summary>
    public const int MaxPoints = ShapeDescription2D.MaxPolygonPoints;

    private Vector2[] _points = { new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0f, 0.5f) };
    private Vector2[]? _hull;

    /// <summary>The polygon's corners; a copy is kept.</summary>
    public Vector2[] Points
    {
        // Hands out a copy, so editing the returned array has no effect until it is assigned back
        // and passes the checks.
        get => (Vector2[])_points.Clone();
        // Check throws before anything is stored, so refused points leave the old polygon whole.
        // The cached hull must be dropped with the old corners.
        set { _points = Check(value); _hull = null; Rebuild(); }
    }

    private static Vector2[] Check(Vector2[]? points)
    {
        if (points is null || points.Length < 3) throw new ArgumentException($"A polygon collider needs at least 3 points, got {points?.Length ?? 0}", nameof(Points));
        if (points.Length > MaxPoints) throw new ArgumentException($"A polygon collider takes at most {MaxPoints} points, got {points.Length}", nameof(Points));
        foreach (var p in points) PhysicsChecks.Finite(p, "polygon point");
        var copy = (Vector2[])points.Clone();
        if (MathF.Abs(SignedArea(copy)) < 1e-6f) throw new ArgumentException("A polygon collider's points must enclose an area (they lie on one line or one spot)", nameof(Points));
        return copy;
    }

    // Inside the convex hull of the corners, the shape the physics world builds from them.
    private protected override bool ContainsLocal(Vector2 p)
    {
        var hull = _hull ??= ConvexHull2D.Of(_points);
        for (int i = 0; i < hull.Length; i++)
        {
            Vector2 a = hull[i], b = hull[(i + 1) % hull.Length];
            if ((b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X) < 0) return false;
        }
        return true;
    }

    internal override ShapeDescription2D CreateShape(Vector2 scale)
    {
        var v = new Vector2[_points.Length];
        for (int i = 0; i < v.Length; i++) v[i] = (_points[i] + Offset) * scale;
        if (MathF.Abs(SignedArea(v)) < 1e-6f) throw new ArgumentException("the scaled polygon has no area");
        return ShapeDescription2D.Polygon(v, Density);
    }

    /// <summary>
    /// Shoelace sum, positive for counter-clockwise corners. Check uses only its size, so either
    /// winding is accepted.
    /// </summary>
    private static float SignedArea(Vector2[] p)
    {
        float a = 0;
        for (int i = 0; i < p.Length; i++)
        {
            var q = p[(i + 1) % p.Length];
            a += p[i].X * q.Y - q.X * p[i].Y;
        }
        return a / 2;
    }
}
