/*
 * Sorts a copy of the points by X, then Y, and builds the lower and then the upper chain of the
 * hull in one array.
 */
using System.Numerics;

namespace Zel.Engine;

/// <summary>The convex hull of a few points, counter-clockwise (monotone chain); points on its edges are left out.</summary>
internal static class ConvexHull2D
{
    public static Vector2[] Of(ReadOnlySpan<Vector2> points)
    {
        var sorted = points.ToArray();
        Array.Sort(sorted, static (a, b) => a.X != b.X ? a.X.CompareTo(b.X) : a.Y.CompareTo(b.Y));
        var hull = new Vector2[sorted.Length * 2];
        int k = 0;
        static float Turn(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);
        foreach (var p in sorted)
        {
            while (k >= 2 && Turn(hull[k - 2], hull[k - 1], p) <= 0) k--;
            hull[k++] = p;
        }
        // The bound k + 1 keeps this pass from removing corners of the finished lower chain.
        for (int i = sorted.Length - 2, lower = k + 1; i >= 0; i--)
        {
            while (k >= lower && Turn(hull[k - 2], hull[k - 1], sorted[i]) <= 0) k--;
            hull[k++] = sorted[i];
        }
        // The last entry repeats the first and is dropped; a single point therefore gives an empty
        // hull.
        return hull[..Math.Max(k - 1, 0)];
    }
}
