using System.Numerics;

/// <summary>
/// Plane geometry for outline images: point in polygon by the even-odd rule, segment intersection with
/// small tolerances, and the convex outline of where two polygons overlap.
/// </summary>
public static class ImageUtil
{
    /// <summary>Even-odd rule: an edge counts when it spans p.y half-open (one end at or below, the other above) and
    /// p lies left of it there. Horizontal edges never count; an empty list contains nothing.</summary>
    public static bool Contains(Vector2 p, IReadOnlyList<Vector2> vertices)
    {
        bool inside = false;
        int n = vertices.Count;
        for (int i = 0; i < n; i++)
        {
            var a = vertices[i];
            var b = vertices[(i + 1) % n];
            bool spans = a.Y <= p.Y && b.Y > p.Y || b.Y <= p.Y && a.Y > p.Y;
            if (spans && p.X < a.X + (p.Y - a.Y) * (b.X - a.X) / (b.Y - a.Y)) inside = !inside;
        }
        return inside;
    }

    /// <summary>Whether <paramref name="a"/> lies between <paramref name="X0"/> and <paramref name="X1"/>, either way round, with the tolerances the clip needs.</summary>
    public static bool Between(float a, float X0, float X1) =>
        a - X0 < 1e-8 && a - X1 > -1e-8 || a - X1 < 1e-6 && a - X0 > -1e-8;

    /// <summary>The crossing of segment p1–p2 with segment p3–p4; false (and (0, 0)) when they do not meet or are parallel.</summary>
    public static bool GetIntersection(Vector2 p1, Vector2 p2, Vector2 p3, Vector2 p4, out Vector2 interPoint)
    {
        interPoint = Vector2.Zero;
        bool firstVertical = MathF.Abs(p1.X - p2.X) < 1e-6f, secondVertical = MathF.Abs(p3.X - p4.X) < 1e-6f;
        if (firstVertical && secondVertical) return false;
        float x, y;
        if (firstVertical)
        {
            x = p1.X;
            if (!Between(x, p3.X, p4.X)) return false;
            y = p3.Y + (x - p3.X) * Slope(p3, p4);
            if (!Between(y, p1.Y, p2.Y)) return false;
        }
        else if (secondVertical)
        {
            x = p3.X;
            if (!Between(x, p1.X, p2.X)) return false;
            y = p2.Y + (x - p2.X) * Slope(p1, p2);
            if (!Between(y, p3.Y, p4.Y)) return false;
        }
        else
        {
            float k1 = Slope(p1, p2), k2 = Slope(p3, p4);
            if (MathF.Abs(k1 - k2) < 1e-6f) return false;
            x = (p3.Y - p1.Y - (p3.X * k2 - p1.X * k1)) / (k1 - k2);
            if (!Between(x, p1.X, p2.X) || !Between(x, p3.X, p4.X)) return false;
            y = p1.Y + k1 * (x - p1.X);
        }
        interPoint = new Vector2(x, y);
        return true;
    }

    /// <summary>
    /// The convex outline of the corner points of the overlap of two polygons (edges closed last to first):
    /// every edge crossing, then the points of each inside the other. False, with an empty result, when there is
    /// no such point or a polygon has fewer than three points. A concave polygon's overlap comes out convex.
    /// </summary>
    public static bool PolygonClip(IReadOnlyList<Vector2> poly1, IReadOnlyList<Vector2> poly2, out List<Vector2> interPoly)
    {
        var points = new List<Vector2>();
        if (poly1.Count > 2 && poly2.Count > 2)
        {
            for (int i = 0; i < poly1.Count; i++)
            {
                var a = poly1[i];
                var b = poly1[(i + 1) % poly1.Count];
                for (int j = 0; j < poly2.Count; j++)
                    if (GetIntersection(a, b, poly2[j], poly2[(j + 1) % poly2.Count], out var cross)) points.Add(cross);
            }
            foreach (var p in poly1) if (Contains(p, poly2)) points.Add(p);
            foreach (var p in poly2) if (Contains(p, poly1)) points.Add(p);
        }
        if (points.Count == 0)
        {
            interPoly = points;
            return false;
        }
        interPoly = EdgeUtil.CreateConvexOutside(points);
        return true;
    }

    private static float Slope(Vector2 a, Vector2 b) => (b.Y - a.Y) / (b.X - a.X);
}
