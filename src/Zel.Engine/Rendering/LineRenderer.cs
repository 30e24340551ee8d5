/*
 * Turns the point list into one quad per segment and sends them all to the graphics layer as a
 * single triangle batch. Points enter through the setters, which reject non-finite coordinates, so
 * drawing works from finite input. Draw maps both ends of a segment to the screen, widens it there
 * at right angles to its direction, and fills arrays borrowed from the render system.
 */
using System.Numerics;

namespace Zel.Engine;

/// <summary>
/// A strip through a list of points, <see cref="StartWidth"/> wide at the first and <see cref="EndWidth"/>
/// at the last, its colour blending from <see cref="StartColor"/> to <see cref="EndColor"/>. Points are
/// in world space, or in the object's space when <see cref="UseWorldSpace"/> is off.
/// </summary>
public sealed class LineRenderer : Renderer
{
    private Vector3[] _positions = Array.Empty<Vector3>();

    public float StartWidth = 0.1f;
    public float EndWidth = 0.1f;
    public Color StartColor = Color.White;
    public Color EndColor = Color.White;
    public bool UseWorldSpace = true;
    /// <summary>Joins the last point back to the first.</summary>
    public bool Loop;

    public int PositionCount
    {
        get => _positions.Length;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value), value, "A line cannot have fewer than 0 points");
            // Existing points keep their values and added ones start at (0,0,0); shrinking drops
            // the tail.
            Array.Resize(ref _positions, value);
        }
    }

    public Vector3 GetPosition(int index) => _positions[CheckIndex(index)];
    public void SetPosition(int index, Vector3 position) => _positions[CheckIndex(index)] = CheckFinite(position);

    public void SetPositions(Vector3[] positions)
    {
        ArgumentNullException.ThrowIfNull(positions);
        // Every point is checked before the array is replaced, so a rejected list leaves the old
        // line intact. The clone then keeps later changes to the caller's array from bypassing the
        // check.
        foreach (var p in positions) CheckFinite(p);
        _positions = (Vector3[])positions.Clone();
    }

    private static Vector3 CheckFinite(Vector3 p) =>
        float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z) ? p : throw new ArgumentOutOfRangeException(nameof(p), p, "A line's points must have finite coordinates");

    /// <summary>
    /// The unsigned cast covers both bounds in one comparison: -1 becomes 4294967295, which is
    /// never below the length.
    /// </summary>
    private int CheckIndex(int index) =>
        (uint)index < (uint)_positions.Length ? index : throw new ArgumentOutOfRangeException(nameof(index), index, $"The line has {_positions.Length} points");

    internal override void Draw(IGraphics graphics, in ScreenMapping view, WorldRenderSystem system)
    {
        int points = _positions.Length;
        // Four points give 3 segments, or 4 when looped. Two looped points stay at 1, since a
        // closing segment would only retrace the first; zero or one point gives none.
        int segments = Loop && points > 2 ? points : points - 1;
        if (segments < 1) return;
        var verts = system.VertexScratch(segments * 4);
        var indices = system.IndexScratch(segments * 6);
        var m = Transform.LocalToWorld;
        float ppu = view.PixelsPerUnit;
        var tint = MaterialTint;
        for (int s = 0; s < segments; s++)
        {
            int i0 = s, i1 = (s + 1) % points;
            // With five points t runs 0, 0.25, 0.5, 0.75, 1. The closing segment of a loop wraps
            // to point 0, so its t goes from 1 back to 0 and its width and colour return to the
            // start values.
            float t0 = points > 1 ? (float)i0 / (points - 1) : 0, t1 = Loop && i1 == 0 ? 0 : (float)i1 / (points - 1);
            var a = view.ToScreen(UseWorldSpace ? _positions[i0] : Vector3.Transform(_positions[i0], m));
            var b = view.ToScreen(UseWorldSpace ? _positions[i1] : Vector3.Transform(_positions[i1], m));
            var along = b - a;
            // Two points that land on the same pixel position have no direction, and normalizing a
            // zero vector would give NaN; a zero side collapses the quad instead.
            var side = along == Vector2.Zero ? Vector2.Zero : Vector2.Normalize(new Vector2(-along.Y, along.X));
            var w0 = side * (Lerp(StartWidth, EndWidth, t0) * ppu * 0.5f);
            var w1 = side * (Lerp(StartWidth, EndWidth, t1) * ppu * 0.5f);
            var c0 = Color.Lerp(StartColor, EndColor, t0) * tint;
            var c1 = Color.Lerp(StartColor, EndColor, t1) * tint;
            int v = s * 4;
            verts[v] = new Vertex2D(a + w0, new Vector2(t0, 0), c0);
            verts[v + 1] = new Vertex2D(b + w1, new Vector2(t1, 0), c1);
            verts[v + 2] = new Vertex2D(b - w1, new Vector2(t1, 1), c1);
            verts[v + 3] = new Vertex2D(a - w0, new Vector2(t0, 1), c0);
            int k = s * 6;
            // Both triangles share the diagonal from v to v + 2: segment 1 uses 4, 5, 6 and 4, 6,
            // 7.
            indices[k] = v; indices[k + 1] = v + 1; indices[k + 2] = v + 2;
            indices[k + 3] = v; indices[k + 4] = v + 2; indices[k + 5] = v + 3;
        }
        graphics.DrawTriangles(MaterialTexture, verts.AsSpan(0, segments * 4), indices.AsSpan(0, segments * 6));
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
