using System.Numerics;

/// <summary>
/// Triangulates a simple polygon by ear clipping. The polygon's winding decides the walk; a polygon that is
/// not simple stops when no ear is found in twice as many attempts as points remain, with the triangles found
/// so far.
/// </summary>
public sealed class Triangulator
{
    private readonly List<Vector2> _points;

    public Triangulator(Vector2[] points) { _points = new List<Vector2>(points); }

    /// <summary>Three point indices per triangle.</summary>
    public int[] Triangulate()
    {
        var indices = new List<int>();
        int n = _points.Count;
        if (n < 3) return indices.ToArray();

        var V = new int[n];
        if (Area() > 0) for (int v = 0; v < n; v++) V[v] = v;
        else for (int v = 0; v < n; v++) V[v] = n - 1 - v;

        int nv = n;
        int count = 2 * nv;
        for (int v = nv - 1; nv > 2;)
        {
            if (count-- <= 0) break;
            int u = v;
            if (nv <= u) u = 0;
            v = u + 1;
            if (nv <= v) v = 0;
            int w = v + 1;
            if (nv <= w) w = 0;
            if (!Snip(u, v, w, nv, V)) continue;
            indices.Add(V[u]);
            indices.Add(V[v]);
            indices.Add(V[w]);
            for (int s = v, t = v + 1; t < nv; s++, t++) V[s] = V[t];
            nv--;
            count = 2 * nv;
        }
        indices.Reverse();
        return indices.ToArray();
    }

    /// <summary>Half the signed sum of the edges' cross products: positive for a counter-clockwise polygon.</summary>
    private float Area()
    {
        int n = _points.Count;
        float a = 0;
        for (int p = n - 1, q = 0; q < n; p = q++)
            a += _points[p].X * _points[q].Y - _points[q].X * _points[p].Y;
        return a * 0.5f;
    }

    /// <summary>Whether u, v, w make an ear: turning the right way and holding no other remaining point.</summary>
    private bool Snip(int u, int v, int w, int n, int[] V)
    {
        var A = _points[V[u]];
        var B = _points[V[v]];
        var C = _points[V[w]];
        if (float.Epsilon > (B.X - A.X) * (C.Y - A.Y) - (B.Y - A.Y) * (C.X - A.X)) return false;
        for (int p = 0; p < n; p++)
        {
            if (p == u || p == v || p == w) continue;
            if (InsideTriangle(A, B, C, _points[V[p]])) return false;
        }
        return true;
    }

    /// <summary>Inside or on the edges of triangle A, B, C (counter-clockwise).</summary>
    private static bool InsideTriangle(Vector2 A, Vector2 B, Vector2 C, Vector2 P)
    {
        float aCrossBp = (C.X - B.X) * (P.Y - B.Y) - (C.Y - B.Y) * (P.X - B.X);
        float bCrossCp = (A.X - C.X) * (P.Y - C.Y) - (A.Y - C.Y) * (P.X - C.X);
        float cCrossAp = (B.X - A.X) * (P.Y - A.Y) - (B.Y - A.Y) * (P.X - A.X);
        return aCrossBp >= 0 && bCrossCp >= 0 && cCrossAp >= 0;
    }
}
