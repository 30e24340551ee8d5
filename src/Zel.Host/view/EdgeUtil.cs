using System.Numerics;

/// <summary>Outline construction for outline images.</summary>
public static class EdgeUtil
{
    /// <summary>
    /// The convex outline of <paramref name="corners"/> by a gift-wrapping walk: from the left-most point
    /// (the first of equals), reference direction up, each step takes the point whose direction makes the
    /// smallest angle with the last step (the earlier point on a tie), dropping a middle point that lies on a
    /// straight line. The walk ends back at the start, which is repeated as the last point. The points it uses
    /// are removed from <paramref name="corners"/>.
    /// </summary>
    public static List<Vector2> CreateConvexOutside(List<Vector2> corners)
    {
        var outline = new List<Vector2>();
        if (corners.Count == 0) return outline;
        int first = 0;
        for (int i = 1; i < corners.Count; i++)
            if (corners[i].X < corners[first].X) first = i;
        var start = corners[first];
        outline.Add(start);
        var current = start;
        var reference = new Vector2(0, 1);
        // Each step but the last uses up a point; the bound only matters for points that are not numbers,
        // which never compare equal to the start.
        int steps = corners.Count + 2;
        while (steps-- > 0)
        {
            float best = 360;
            int chosen = -1;
            for (int i = 0; i < corners.Count; i++)
            {
                if (Same(corners[i], current)) continue;
                float angle = Angle(reference, corners[i] - current);
                if (angle < best) { best = angle; chosen = i; }
            }
            var choice = chosen >= 0 ? corners[chosen] : Vector2.Zero;
            if (outline.Count >= 2)
            {
                var before = outline[^2];
                if (Angle(choice - before, outline[^1] - before) == 0) outline.RemoveAt(outline.Count - 1);
            }
            outline.Add(choice);
            if (chosen >= 0) corners.RemoveAt(chosen);
            reference = choice - current;
            current = choice;
            if (Same(choice, start)) break;
        }
        return outline;
    }

    /// <summary>Two points count as one when they are closer than 1e-5.</summary>
    public static bool Same(Vector2 a, Vector2 b) => Vector2.DistanceSquared(a, b) < 1e-10f;

    /// <summary>The unsigned angle in degrees (0 to 180) between two directions; 0 when either has no length.</summary>
    public static float Angle(Vector2 from, Vector2 to)
    {
        float denominator = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (denominator < 1e-15f) return 0;
        float dot = Math.Clamp(Vector2.Dot(from, to) / denominator, -1f, 1f);
        return MathF.Acos(dot) * (180f / MathF.PI);
    }
}
