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

    /// <summary>The polygon's corners; a copy is kept.</summary>
    public Vector2[] Points
    {
        get => (Vector2[])_points.Clone();
        set { _points = Check(value); Rebuild(); }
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

    // Even-odd: the corners are given in order, so this holds for any simple polygon.
    private protected override bool ContainsLocal(Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = _points.Length - 1; i < _points.Length; j = i++)
        {
            Vector2 a = _points[i], b = _points[j];
            if (a.Y > p.Y != b.Y > p.Y && p.X < a.X + (p.Y - a.Y) * (b.X - a.X) / (b.Y - a.Y)) inside = !inside;
        }
        return inside;
    }

    internal override Shape CreateShape(Vector2 scale)
    {
        var v = new Vertices(_points.Length);
        foreach (var p in _points) v.Add(Body2D.ToAether((p + Offset) * scale));
        if (MathF.Abs(v.GetArea()) < 1e-6f) throw new ArgumentException("the scaled polygon has no area");
        return new PolygonShape(v, Density);
    }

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
