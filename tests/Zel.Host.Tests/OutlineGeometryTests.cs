using System.Numerics;

namespace HostTests;

/// <summary>The plane geometry behind outline images: even-odd test, segment crossings, convex walk, clip, ear clipping.</summary>
public sealed class OutlineGeometryTests
{
    private static List<Vector2> P(params float[] xy) => Enumerable.Range(0, xy.Length / 2).Select(i => new Vector2(xy[2 * i], xy[2 * i + 1])).ToList();

    private static readonly List<Vector2> Square = P(0, 0, 0, 10, 10, 10, 10, 0);

    [Theory]
    [InlineData(5, 5, true)]
    [InlineData(-1, 5, false)]
    [InlineData(5, 10, false)]     // on the top edge: the horizontal edge never counts, the sides stop below it
    [InlineData(5, 0, true)]       // on the bottom edge: the sides rise from that height
    [InlineData(0, 5, true)]       // on the left side: p.x is left of nothing but the right side
    [InlineData(10, 5, false)]
    public void Contains_follows_the_even_odd_rule_with_half_open_edges(float x, float y, bool inside) =>
        Assert.Equal(inside, ImageUtil.Contains(new Vector2(x, y), Square));

    [Fact]
    public void Contains_of_a_concave_outline_and_of_nothing()
    {
        var u = P(0, 0, 0, 10, 3, 10, 3, 3, 7, 3, 7, 10, 10, 10, 10, 0); // a U: the notch is outside
        Assert.True(ImageUtil.Contains(new Vector2(1, 8), u));
        Assert.False(ImageUtil.Contains(new Vector2(5, 8), u));
        Assert.False(ImageUtil.Contains(Vector2.Zero, new List<Vector2>()));
    }

    [Theory]
    [InlineData(0, 0, 10, 10, 0, 10, 10, 0, true, 5, 5)]       // crossing diagonals
    [InlineData(0, 0, 10, 0, 0, 5, 10, 5, false, 0, 0)]        // parallel, not vertical
    [InlineData(0, 0, 0, 10, 5, 0, 5, 10, false, 0, 0)]        // both vertical
    [InlineData(2, -5, 2, 5, 0, 0, 10, 10, true, 2, 2)]        // first vertical
    [InlineData(0, 0, 10, 10, 4, -5, 4, 5, true, 4, 4)]        // second vertical
    [InlineData(0, 0, 1, 1, 5, 0, 6, -1, false, 0, 0)]         // the lines cross outside the segments
    public void GetIntersection_finds_crossings_and_reports_none_for_parallel_and_vertical_pairs(
        float x1, float y1, float x2, float y2, float x3, float y3, float x4, float y4, bool found, float x, float y)
    {
        Assert.Equal(found, ImageUtil.GetIntersection(new(x1, y1), new(x2, y2), new(x3, y3), new(x4, y4), out var p));
        Assert.Equal(new Vector2(x, y), p);
    }

    [Theory]
    [InlineData(1e-9f, 0, 1, true)]
    [InlineData(0.5f, 1, 0, true)]                             // either order
    [InlineData(1 + 5e-7f, 0, 1, true)]                        // just past X1: 1e-6 tolerance
    [InlineData(1 + 5e-7f, 1, 0, false)]                       // just past X0: 1e-8 tolerance
    [InlineData(-5e-9f, 0, 1, true)]
    [InlineData(-5e-8f, 0, 1, false)]
    public void Between_has_its_two_tolerances(float a, float x0, float x1, bool between) =>
        Assert.Equal(between, ImageUtil.Between(a, x0, x1));

    [Fact]
    public void The_convex_outline_of_four_corners_repeats_the_start_and_uses_up_the_points()
    {
        var corners = P(0, 0, 0, 1, 2, 1, 2, 0);
        Assert.Equal(P(0, 0, 0, 1, 2, 1, 2, 0, 0, 0), EdgeUtil.CreateConvexOutside(corners));
        Assert.Empty(corners);                                  // the start goes too, as the walk's last choice
    }

    [Theory]
    [InlineData(new[] { 0f, 0, 0, 1, 2, 1, 1, 1, 2, 0 }, new[] { 0f, 0, 0, 1, 2, 1, 2, 0, 0, 0 })] // far corner first: the middle point is skipped
    [InlineData(new[] { 0f, 0, 0, 1, 1, 1, 2, 1, 2, 0 }, new[] { 0f, 0, 0, 1, 2, 1, 2, 0, 0, 0 })] // near one first: taken, then dropped on the straight line
    [InlineData(new[] { 0f, 0, 1, 3, 2, 0, 1, 1 }, new[] { 0f, 0, 1, 3, 2, 0, 0, 0 })]             // an inner point is not on the outline
    public void The_convex_walk_takes_the_earlier_point_on_a_tie_and_drops_points_on_a_straight_line(float[] input, float[] expected) =>
        Assert.Equal(P(expected), EdgeUtil.CreateConvexOutside(P(input)));

    [Fact]
    public void The_convex_walk_ends_on_points_that_are_not_numbers_and_on_one_repeated_point()
    {
        Assert.NotEmpty(EdgeUtil.CreateConvexOutside(P(float.NaN, 0, 1, float.NaN, 2, 2)));
        // Nothing differs from the start: the walk steps to (0, 0), comes back and drops (0, 0) again.
        Assert.Equal(P(3, 3, 3, 3), EdgeUtil.CreateConvexOutside(P(3, 3, 3, 3, 3, 3)));
    }

    [Fact]
    public void Clipping_gives_the_convex_outline_of_the_overlap_and_fails_without_one()
    {
        Assert.True(ImageUtil.PolygonClip(P(-5, -5, -5, 5, 5, 5, 5, -5), Square, out var overlap));
        // Crossings come first, so the walk starts at the first left-most one, (0, 5).
        Assert.Equal(P(0, 5, 5, 5, 5, 0, 0, 0, 0, 5), overlap);

        var concave = P(0, 0, 0, 10, 5, 2, 10, 10, 10, 0);      // a V-notch at the top
        Assert.True(ImageUtil.PolygonClip(concave, P(-1, -1, -1, 20, 20, 20, 20, -1), out var hull));
        Assert.Equal(P(0, 0, 0, 10, 10, 10, 10, 0, 0, 0), hull); // comes out convex

        Assert.False(ImageUtil.PolygonClip(Square, P(20, 20, 20, 30, 30, 30), out var none));
        Assert.Empty(none);
        Assert.False(ImageUtil.PolygonClip(P(0, 0, 5, 5), Square, out _));
    }

    private static float TriangleArea(IReadOnlyList<Vector2> p, int[] idx)
    {
        float sum = 0;
        for (int i = 0; i < idx.Length; i += 3)
        {
            Vector2 a = p[idx[i]], b = p[idx[i + 1]], c = p[idx[i + 2]];
            sum += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X)) / 2;
        }
        return sum;
    }

    [Fact]
    public void Both_windings_of_a_square_give_two_triangles_and_a_concave_outline_is_covered_exactly()
    {
        var ccw = P(0, 0, 10, 0, 10, 10, 0, 10);
        var cw = Enumerable.Reverse(ccw).ToList();
        foreach (var square in new[] { ccw, cw })
        {
            var idx = new Triangulator(square.ToArray()).Triangulate();
            Assert.Equal(6, idx.Length);
            Assert.Equal(100, TriangleArea(square, idx), 3);
        }
        var u = P(0, 0, 0, 10, 3, 10, 3, 3, 7, 3, 7, 10, 10, 10, 10, 0);
        var uIdx = new Triangulator(u.ToArray()).Triangulate();
        Assert.Equal(6 * 3, uIdx.Length);
        Assert.Equal(100 - 4 * 7, TriangleArea(u, uIdx), 3);
    }

    [Theory]
    [InlineData(new float[0])]
    [InlineData(new[] { 0f, 0, 1, 1 })]
    [InlineData(new[] { 0f, 0, 1, 1, 2, 2, 3, 3 })]                    // all on one line
    [InlineData(new[] { 0f, 0, 10, 10, 10, 0, 0, 10 })]                // a bow tie: crosses itself
    [InlineData(new[] { 0f, 0, float.NaN, 1, 2, 0 })]
    public void Degenerate_outlines_triangulate_to_what_can_be_found_without_failing(float[] xy)
    {
        var points = P(xy);
        var idx = new Triangulator(points.ToArray()).Triangulate();
        Assert.Equal(0, idx.Length % 3);
        Assert.All(idx, i => Assert.InRange(i, 0, points.Count - 1));
        if (points.Count < 3) Assert.Empty(idx);
    }
}
