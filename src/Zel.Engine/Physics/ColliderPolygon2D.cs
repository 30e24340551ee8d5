/*
 * Keeps a checked private copy of the corners and serves two users from it. CreateShape scales the
 * corners for the physics world, while ContainsLocal tests points against an unscaled convex hull,
 * built on first use and kept until the corners change.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using Vector2 = System.Numerics.Vector2;

namespace Zel.Engine;

/// <summary>A convex 2D polygon collider of 3 to 8 points around its object (the hull of the points is used).</summary>
public sealed class ColliderPolygon2D : Collider2D
{
    /// <summary>The most points one native polygon takes.</summary>
    public const int MaxPoints = 8;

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
        var hull = _hull ??= ConvexHull(_points);
        for (int i = 0; i < hull.Length; i++)
        {
            Vector2 a = hull[i], b = hull[(i + 1) % hull.Length];
            // The cross product is negative when p lies right of the edge, which is outside for a
            // counter-clockwise hull. A point on an edge gives 0 and counts as inside.
            if ((b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X) < 0) return false;
        }
        return true;
    }

    /// <summary>The hull counter-clockwise (monotone chain); corners on its edges are left out.</summary>
    private static Vector2[] ConvexHull(Vector2[] points)
    {
        var sorted = points.OrderBy(static p => p.X).ThenBy(static p => p.Y).ToArray();
        var hull = new Vector2[sorted.Length * 2];
        int k = 0;
        static float Turn(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);
        foreach (var p in sorted)
        {
            while (k >= 2 && Turn(hull[k - 2], hull[k - 1], p) <= 0) k--;
            hull[k++] = p;
        }
        // The way back builds the upper side. Starting lower at k + 1 stops it from popping the
        // last corner of the finished lower side.
        for (int i = sorted.Length - 2, lower = k + 1; i >= 0; i--)
        {
            while (k >= lower && Turn(hull[k - 2], hull[k - 1], sorted[i]) <= 0) k--;
            hull[k++] = sorted[i];
        }
        // The second pass ends on the starting corner again, so the last entry is dropped: the
        // default triangle fills four entries and returns three.
        return hull[..(k - 1)];
    }

    internal override Shape CreateShape(Vector2 scale)
    {
        var v = new Vertices(_points.Length);
        foreach (var p in _points) v.Add(Body2D.ToAether((p + Offset) * scale));
        // Scaling can flatten points that the setter accepted: the default triangle's area of 0.5
        // at scale 0.001 is 0.0000005, under the limit.
        if (MathF.Abs(v.GetArea()) < 1e-6f) throw new ArgumentException("the scaled polygon has no area");
        return new PolygonShape(v, Density);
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
