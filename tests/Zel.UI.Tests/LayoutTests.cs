/*
 * Checks how anchors, canvas scaling and grids turn their settings into rectangles, on a headless
 * canvas of 800 by 600 units. Each test builds its own UIFixture, so no state passes from one test
 * to the next. The usual path is to create objects under the fixture's canvas, set layout
 * properties, call Step to run a frame and compare the resulting positions with values worked out
 * by hand. Local y points up while screen pixels count downwards, so the same offset can appear
 * with opposite signs.
 */
using System.Numerics;
using Zel.Engine;
using Zel.Engine.UI;

namespace UITests;

public sealed class LayoutTests
{
    [Fact]
    public void Anchors_pivot_and_offsets_place_the_rectangle_and_a_parent_resize_keeps_the_anchored_position()
    {
        using var ui = new UIFixture();
        ui.Step();
        // A Rect is x, y, width, height measured from the pivot: with the pivot in the middle of
        // 800 by 600, the lower-left corner is (-400, -300).
        Assert.Equal(new Rect(-400, -300, 800, 600), ui.Canvas.RectTransform.Rect);

        var panel = UIObjects.Create("panel", ui.Canvas.Transform);
        panel.SizeDelta = new Vector2(200, 100);
        panel.AnchorMin = panel.AnchorMax = new Vector2(0, 1); // top-left of the screen
        panel.Pivot = new Vector2(0, 1);
        panel.AnchoredPosition = new Vector2(10, -20);
        var child = UIObjects.Create("fill", panel);
        // The last two arguments inset the lower-left corner by 5 and the upper-right corner by 5,
        // so a 200 by 100 parent leaves 190 by 90.
        child.Stretch(Vector2.Zero, Vector2.One, new Vector2(5, 5), new Vector2(-5, -5));
        ui.Step();

        Assert.Equal(new Rect(5 - 100, 5 - 50, 190, 90), child.Rect); // pivot in the middle
        Span<Vector3> c = stackalloc Vector3[4];
        panel.GetWorldCorners(c);
        Assert.Equal(new Vector2(10, 20), new Vector2(c[1].X, c[1].Y)); // top-left corner in screen pixels

        panel.SizeDelta = new Vector2(300, 100);
        // Read without a Step in between: the child's rectangle must already follow its parent's
        // new size, 300 - 5 - 5 = 290.
        Assert.Equal(290, child.Rect.Width);
        Assert.Equal(new Vector2(10, -20), panel.AnchoredPosition);
    }

    [Fact]
    public void An_unchanged_screen_recomputes_nothing()
    {
        using var ui = new UIFixture();
        var rt = ui.Element("img", new Vector2(100, 100), new Vector2(50, 50));
        ui.Add<Image>(rt);
        // The first frames let the new element and its canvas settle, so that the counters taken
        // next belong to a finished layout. A counter that still rises over the five idle frames
        // means work is being redone.
        ui.Step(2);
        int version = rt.Version, rectVersion = rt.RectVersion, canvasVersion = ui.Canvas.RectTransform.Version;
        ui.Step(5);
        Assert.Equal(version, rt.Version);
        Assert.Equal(rectVersion, rt.RectVersion);
        Assert.Equal(canvasVersion, ui.Canvas.RectTransform.Version);
    }

    /// <summary>
    /// The ratios are w / 800 and h / 600, and the match value blends them as powers rather than by
    /// average: for 1600 by 600 they are 2 and 1, and a match of 0.5 gives 2^0.5 * 1^0.5 = 1.4142,
    /// not 1.5.
    /// </summary>
    [Theory]
    [InlineData(1600, 1200, 0f, 2f)]
    [InlineData(1600, 600, 0f, 2f)]
    [InlineData(1600, 600, 1f, 1f)]
    [InlineData(1600, 600, 0.5f, 1.41421354f)]
    [InlineData(400, 300, 7f, 0.5f)] // the match value is clamped to 1
    public void The_scaler_follows_width_height_or_a_blend(int w, int h, float match, float expected)
    {
        using var ui = new UIFixture();
        var scaler = ui.Canvas.SceneObject.AddComponent<CanvasScaler>();
        scaler.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(800, 600);
        scaler.MatchWidthOrHeight = match;
        Assert.Equal(expected, scaler.ComputeScale(w, h), 4);
        // In the row with match 7 both ratios are 0.5, so the clamp shows here and not in the
        // scale.
        Assert.InRange(scaler.MatchWidthOrHeight, 0, 1);
    }

    [Fact]
    public void A_scaled_root_canvas_shrinks_its_units()
    {
        using var ui = new UIFixture();
        var scaler = ui.Canvas.SceneObject.AddComponent<CanvasScaler>();
        scaler.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(400, 300);
        ui.Step();
        // The 800 by 600 screen is twice the reference in both directions, so one canvas unit
        // covers two pixels and the canvas measures 400 by 300 units.
        Assert.Equal(2f, ui.Canvas.ScaleFactor);
        Assert.Equal(new Vector2(400, 300), ui.Canvas.RectTransform.Size);
    }

    [Fact]
    public void Adding_a_canvas_to_a_plain_object_gives_it_a_rectangle_transform_keeping_its_children()
    {
        using var ui = new UIFixture();
        var obj = new SceneObject("logCanvas");
        var child = new SceneObject("child");
        // The child is attached before the canvas is added, because the point is that it survives
        // the swap of its parent's transform. A reference to the old transform taken here would be
        // stale afterwards, so the assertions read obj.Transform again.
        child.Transform.SetParent(obj.Transform);
        obj.AddComponent<Canvas>();
        Assert.IsType<RectTransform>(obj.Transform);
        Assert.Same(obj.Transform, child.Transform.Parent);
        Assert.Same(obj.Transform, SceneObject.Find("logCanvas")!.Transform);
    }

    /// <summary>
    /// Cells repeat every 50 + 10 = 60 units across and 30 + 10 = 40 down, from a first cell at
    /// (12, -14). With three columns, item 4 falls in row 1, column 1: (72, -54). Starting from the
    /// lower right, item 0 takes column 2 of row 1. On the vertical axis with three rows, item 1
    /// goes below item 0.
    /// </summary>
    [Theory]
    [InlineData(GridCorner.UpperLeft, GridAxis.Horizontal, 0, 12, -14)]
    [InlineData(GridCorner.UpperLeft, GridAxis.Horizontal, 4, 12 + 60, -(14 + 40))]
    [InlineData(GridCorner.LowerRight, GridAxis.Horizontal, 0, 12 + 2 * 60, -(14 + 40))]
    [InlineData(GridCorner.UpperLeft, GridAxis.Vertical, 1, 12, -(14 + 40))]
    public void A_grid_places_cells_by_corner_axis_spacing_and_padding(GridCorner corner, GridAxis axis, int index, float left, float top)
    {
        using var ui = new UIFixture();
        var content = UIObjects.Create("content", ui.Canvas.Transform);
        // The size fixes the constants used further down: with a centre pivot, the top-left corner
        // of a 400 by 400 grid is at (-200, 200).
        content.SizeDelta = new Vector2(400, 400);
        var grid = content.SceneObject.AddComponent<GridLayout>();
        grid.CellSize = new Vector2(50, 30);
        grid.Spacing = new Vector2(10, 10);
        // The first value is the left padding and the third the top, as the expected first cell at
        // (12, -14) shows.
        grid.Padding = new Margins(12, 0, 14, 0);
        grid.StartCorner = corner;
        grid.StartAxis = axis;
        // The fixed count must apply to the axis being filled: three columns when filling rows,
        // three rows when filling columns. Five items then need two lines either way.
        grid.Constraint = axis == GridAxis.Horizontal ? GridConstraint.FixedColumnCount : GridConstraint.FixedRowCount;
        grid.ConstraintCount = 3;
        var items = Enumerable.Range(0, 5).Select(i => UIObjects.Create("i" + i, content)).ToList();
        ui.Step();
        var item = items[index];
        // The cell's top-left relative to the grid's top-left (x right, y up).
        var topLeft = new Vector2(item.LocalPosition.X + item.Rect.XMin + 200, item.LocalPosition.Y + item.Rect.YMax - 200);
        Assert.Equal(new Vector2(left, top), topLeft);
        Assert.Equal(new Vector2(50, 30), item.Rect.Size);
        // The preferred size is padding plus cells plus the gaps between them, with no gap after
        // the last cell: 182 by 84 for rows, 122 by 124 for columns.
        var expected = axis == GridAxis.Horizontal
            ? new Vector2(12 + 3 * 50 + 2 * 10, 14 + 2 * 30 + 10)  // 3 columns, 2 rows
            : new Vector2(12 + 2 * 50 + 10, 14 + 3 * 30 + 2 * 10); // 3 rows, 2 columns
        Assert.Equal(expected, grid.PreferredSize);
    }

    [Fact]
    public void A_grid_lays_out_again_when_its_children_are_reordered_or_a_different_set_of_them_is_active()
    {
        using var ui = new UIFixture();
        var content = UIObjects.Create("content", ui.Canvas.Transform);
        content.SizeDelta = new Vector2(400, 400);
        var grid = content.SceneObject.AddComponent<GridLayout>();
        grid.CellSize = new Vector2(10, 10);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 1;
        var items = Enumerable.Range(0, 41).Select(i => UIObjects.Create("i" + i, content)).ToList();
        ui.Step();
        // These two heights stand for the first and second cell from here on, whichever item
        // occupies them.
        float firstCellY = items[0].LocalPosition.Y, secondCellY = items[1].LocalPosition.Y;

        items[1].SiblingIndex = 0;
        ui.Step();
        Assert.Equal(firstCellY, items[1].LocalPosition.Y);
        Assert.Equal(secondCellY, items[0].LocalPosition.Y);

        // Same number of active children, other ones: children 1 and 9 active, then 0 and 40.
        items[1].SiblingIndex = 1;
        foreach (var item in items) item.SceneObject.SetActive(false);
        items[1].SceneObject.SetActive(true);
        items[9].SceneObject.SetActive(true);
        ui.Step();
        // No Step runs between switching one pair off and the other on, so the grid only ever sees
        // two active children. The pairs also agree in 31 * 1 + 9 = 31 * 0 + 40, so a change check
        // based on the count, or on a hash of that form, would miss the switch.
        items[1].SceneObject.SetActive(false);
        items[9].SceneObject.SetActive(false);
        items[0].SceneObject.SetActive(true);
        items[40].SceneObject.SetActive(true);
        ui.Step();
        Assert.Equal(firstCellY, items[0].LocalPosition.Y);
        Assert.Equal(secondCellY, items[40].LocalPosition.Y);
    }

    [Fact]
    public void Zero_sized_cells_lay_out_nothing_and_a_size_fitter_follows_the_grid()
    {
        using var ui = new UIFixture();
        var content = UIObjects.Create("content", ui.Canvas.Transform);
        var grid = content.SceneObject.AddComponent<GridLayout>();
        var fitter = content.SceneObject.AddComponent<SizeFitter>();
        fitter.VerticalFit = FitMode.PreferredSize;
        grid.CellSize = Vector2.Zero;
        var item = UIObjects.Create("item", content);
        item.AnchoredPosition = new Vector2(7, 7);
        ui.Step();
        // With zero-sized cells the grid must leave the item where it was put, while the fitter
        // still applies the grid's preferred height of 0.
        Assert.Equal(new Vector2(7, 7), item.AnchoredPosition);
        Assert.Equal(0, content.Rect.Height);

        grid.CellSize = new Vector2(20, 20);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 1;
        UIObjects.Create("item2", content);
        ui.Step();
        // Two items in one column, 20 high each with no spacing or padding set, make 40.
        Assert.Equal(40, content.Rect.Height);
    }
}
