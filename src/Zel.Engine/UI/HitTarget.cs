using System.Numerics;

namespace Zel.Engine.UI;

/// <summary>A graphic as it was last drawn, for ray casting the next frame's pointers.</summary>
internal readonly record struct HitTarget(Graphic Graphic, Vector2 C0, Vector2 C1, Vector2 C2, Vector2 C3, Rect Clip, Canvas Canvas, Camera? Camera)
{
    /// <summary>Inside the convex quad, whichever way round its corners go.</summary>
    public bool Contains(Vector2 p)
    {
        float a = Cross(C0, C1, p), b = Cross(C1, C2, p), c = Cross(C2, C3, p), d = Cross(C3, C0, p);
        return (a >= 0 && b >= 0 && c >= 0 && d >= 0) || (a <= 0 && b <= 0 && c <= 0 && d <= 0);
    }

    private static float Cross(Vector2 o, Vector2 e, Vector2 p) => (e.X - o.X) * (p.Y - o.Y) - (e.Y - o.Y) * (p.X - o.X);
}
