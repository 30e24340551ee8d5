/*
 * Checks in a running engine that a mask's outline decides which part of an image is drawn and
 * clicked, and that a hole leaves its area open in an overlay. Outline points have y upwards,
 * while screen points, pixels and mesh texture coordinates run downwards. Masked and Tutorial
 * build the objects in a fresh UIScene; a case then calls ModifyMesh on its own mesh to read
 * vertices, or steps frames and reads pixels, clicks or the log. Building order matters: a mask
 * connects itself to the images below it when it is added, so those must exist first.
 */
using System.Numerics;
using zel.proj;
using Zel.Engine;
using Zel.Engine.UI;
using Color = Zel.Engine.Color;

namespace HostTests;

/// <summary>Outline masks, the images and buttons below them, holes and inverted images, in a running engine.</summary>
public sealed class OutlineImageTests
{
    /// <summary>
    /// Clockwise from the bottom left, so the indices 0, 1, 2, 2, 3, 0 split it along the diagonal
    /// from point 0 to point 2. The list is shared, so masks get a copy.
    /// </summary>
    private static readonly List<Vector2> Quad100 = new() { new(-50, -50), new(-50, 50), new(50, 50), new(50, -50) };

    /// <summary>A texture of <paramref name="w"/> × <paramref name="h"/>: red in the top half, blue in the bottom half.</summary>
    private static Texture RedOverBlue(int w = 4, int h = 4)
    {
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Pixel (1, 2) of a texture 4 wide starts at (2 * 4 + 1) * 4 = 36. Its row is in
                // the lower half, so byte 38, blue, is set and byte 36 stays 0.
                int i = (y * w + x) * 4;
                if (y < h / 2) rgba[i] = 255; else rgba[i + 2] = 255;
                rgba[i + 3] = 255;
            }
        // The running engine makes the texture, so a UIScene must exist before this is called.
        return new Texture("rb", Engine.Current!.Backend.Graphics.CreateTexture(w, h, rgba));
    }

    /// <summary>A mask object at a screen point holding the outline, with one image below it carrying <typeparamref name="T"/>.</summary>
    private static (MeshMask Mask, Image Image, T Part) Masked<T>(UIScene ui, Vector2 centre, List<Vector2> outline, Sprite? sprite = null)
        where T : Behaviour, new()
    {
        var maskRt = ui.Element("mask", centre, new Vector2(100, 100));
        var imageRt = ui.Element("image", centre, new Vector2(100, 100), maskRt);
        var image = imageRt.SceneObject.AddComponent<Image>();
        image.Sprite = sprite;
        var part = imageRt.SceneObject.AddComponent<T>();
        var mask = maskRt.SceneObject.AddComponent<MeshMask>(); // wires itself to what is below it now
        mask.vertices = new List<Vector2>(outline);
        // These indices suit four points. A shorter outline leaves some of them past its end, as
        // happens in the bad-outline cases.
        mask.triangles = new List<int> { 0, 1, 2, 2, 3, 0 };
        ui.Step();
        return (mask, image, part);
    }

    private static Vector2[] UpwardsUVs(UIMesh mesh) => mesh.Vertices.Select(v => new Vector2(v.UV.X, 1 - v.UV.Y)).ToArray();

    [Theory]
    // outline point order: (-50,-50), (-50,50), (50,50), (50,-50); texture coordinates with v upwards
    [InlineData(0.5f, 0.5f, 0, 0, 4, 4, new[] { 0f, 0, 0, 1, 1, 1, 1, 0 })]                // a sprite filling its texture
    [InlineData(0, 0, 0, 0, 4, 4, new[] { -0.5f, -0.5f, -0.5f, 0.5f, 0.5f, 0.5f, 0.5f, -0.5f })] // pivot at the corner: the outline starts half outside
    [InlineData(0.5f, 0.5f, 2, 0, 2, 2, new[] { 0.5f, 0.5f, 0.5f, 1, 1, 1, 1, 0.5f })]     // the sprite is the texture's top-right quarter
    public void The_outline_becomes_the_mesh_with_texture_coordinates_over_the_rectangle(
        float pivotX, float pivotY, int spriteX, int spriteY, int spriteW, int spriteH, float[] uvs)
    {
        using var ui = new UIScene();
        // The sprite's rectangle counts pixels from the texture's top. For (2, 0, 2, 2) in a 4 × 4
        // texture, u runs from 2/4 to 4/4 and upward v from 1 - 2/4 to 1 - 0/4, so both go from
        // 0.5 to 1.
        var sprite = new Sprite("s", RedOverBlue(), new Rect(spriteX, spriteY, spriteW, spriteH), new Vector2(0.5f, 0.5f));
        var (_, image, meshImage) = Masked<MeshImage>(ui, new Vector2(300, 300), Quad100, sprite);
        // Moving the pivot keeps the outline's numbers but shifts the rectangle they are measured
        // against: with pivot (0, 0) a width of 100 runs from 0 to 100, so x = -50 maps to -50 /
        // 100 = -0.5.
        image.RectTransform.Pivot = new Vector2(pivotX, pivotY);
        var mesh = new UIMesh();
        meshImage.ModifyMesh(mesh);
        Assert.Equal(4, mesh.VertexCount);
        Assert.Equal(new[] { 0, 1, 2, 2, 3, 0 }, mesh.Indices);
        var expected = Enumerable.Range(0, 4).Select(i => new Vector2(uvs[2 * i], uvs[2 * i + 1])).ToArray();
        var actual = UpwardsUVs(mesh);
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(expected[i].X, actual[i].X, 5);
            Assert.Equal(expected[i].Y, actual[i].Y, 5);
        }
        Assert.All(mesh.Vertices, v => Assert.Equal(image.Color, v.Color));
    }

    [Fact]
    public void A_triangle_outline_draws_the_texture_the_right_way_up_and_nothing_outside_it()
    {
        using var ui = new UIScene();
        // The start is repeated to give the four points that Masked's indices need. The second
        // triangle, 2, 3, 0, then has two equal corners and no area.
        var triangle = new List<Vector2> { new(-50, -50), new(0, 50), new(50, -50), new(-50, -50) };
        var sprite = Sprite.Whole(RedOverBlue());
        Masked<MeshImage>(ui, new Vector2(300, 300), triangle, sprite);
        ui.Step();
        var g = ui.Backend.GraphicsDevice;
        // At height y the triangle reaches (50 - y) / 2 to either side. Pixel (300, 270) is the
        // point (0, 30), inside a reach of 10; pixel (260, 260) is (-40, 40), far beyond a reach
        // of 5.
        Assert.Equal(new Color(1, 0, 0), g.GetPixel(300, 270));  // upper half of the picture: red
        Assert.Equal(new Color(0, 0, 1), g.GetPixel(300, 330));  // lower half: blue
        Assert.NotEqual(new Color(1, 0, 0), g.GetPixel(260, 260)); // inside the rectangle, outside the triangle
    }

    [Fact]
    public void Cutting_to_the_rectangle_keeps_the_overlap_and_a_missing_mask_draws_nothing()
    {
        using var ui = new UIScene();
        var big = new List<Vector2> { new(-80, -80), new(-80, 80), new(80, 80), new(80, -80) };
        var (_, image, meshImage) = Masked<MeshImage>(ui, new Vector2(300, 300), big);
        // Turns on the cut for the calls below. A square of ±80 cut to ±50 leaves the rectangle
        // itself: four corners, two triangles, six indices.
        meshImage.isRebuildMeshMask = true;
        var mesh = new UIMesh();
        meshImage.ModifyMesh(mesh);
        Assert.Equal(4, mesh.VertexCount);                       // the repeated start is dropped
        Assert.All(mesh.Vertices, v => Assert.True(MathF.Abs(v.Position.X) <= 50 && MathF.Abs(v.Position.Y) <= 50));
        Assert.Equal(6, mesh.Indices.Count);

        var far = new List<Vector2> { new(200, 200), new(200, 300), new(300, 300) };
        meshImage.mask!.vertices = far;                          // no overlap: the outline stays as it is
        // The mesh still holds four vertices from the last call, so a count of 3 shows that a
        // build replaces the contents and does not add to them.
        meshImage.ModifyMesh(mesh);
        Assert.Equal(3, mesh.VertexCount);

        meshImage.mask = null;
        meshImage.ModifyMesh(mesh);
        Assert.Equal(0, mesh.VertexCount);
        meshImage.Enabled = false;
        // Puts a rectangle into the emptied mesh. An enabled part without a mask would clear it
        // again, as just above, so 4 vertices show that the disabled one left it alone.
        mesh.AddRect(image.RectTransform.Rect, new Rect(0, 0, 1, 1), Color.White);
        meshImage.ModifyMesh(mesh);
        Assert.Equal(4, mesh.VertexCount);                       // disabled: the rectangle stays
    }

    [Theory]
    [InlineData(new[] { -10f, 0, 10, 0 }, false)]                           // two points
    [InlineData(new[] { -10f, -10, 0, 0, 10, 10 }, true)]                   // on one line
    [InlineData(new[] { -40f, -40, 40, 40, 40, -40, -40, 40 }, true)]       // a bow tie
    [InlineData(new[] { -40f, -40, float.NaN, 40, 40, -40 }, true)]
    [InlineData(new[] { 900f, 900, 950, 900, 950, 950 }, true)]             // far outside the image
    public void Bad_outlines_draw_what_they_can_and_the_frames_go_on(float[] xy, bool clip)
    {
        using var ui = new UIScene();
        var outline = Enumerable.Range(0, xy.Length / 2).Select(i => new Vector2(xy[2 * i], xy[2 * i + 1])).ToList();
        var (mask, image, meshImage) = Masked<MeshImage>(ui, new Vector2(300, 300), outline);
        var button = image.SceneObject.AddComponent<MeshButton>();
        button.mask = mask;
        meshImage.isRebuildMeshMask = clip;
        image.Sprite = Sprite.Whole(RedOverBlue());
        ui.Step(3);
        // Clicks the middle of the image, so that the button's outline test meets the bad points
        // as well as the mesh build.
        ui.Click(new Vector2(300, 300));
        ui.Backend.GraphicsDevice.GetPixel(300, 300);            // rasterises the frame
        ui.Step(3);
        // Gives the next check its weight: without a single build, a log free of exceptions would
        // prove nothing about the outline.
        Assert.True(meshImage.MeshBuilds > 0);
        Assert.DoesNotContain(ui.Log.Lines, l => l.Contains("Exception", StringComparison.Ordinal));
    }

    [Fact]
    public void A_still_image_is_not_rebuilt_and_a_change_of_rectangle_or_place_rebuilds_it_once()
    {
        using var ui = new UIScene();
        var (_, image, meshImage) = Masked<MeshImage>(ui, new Vector2(300, 300), Quad100);
        ui.Step(3);
        // Read after a few frames, when the builds of setting up are over. Both later counts start
        // from this number: + 1 after the resize, + 2 after the resize and the move. The five
        // frames after each change would expose one that keeps rebuilding.
        int builds = meshImage.MeshBuilds;
        ui.Step(30);
        Assert.Equal(builds, meshImage.MeshBuilds);
        image.RectTransform.SizeDelta = new Vector2(120, 100);
        ui.Step(5);
        Assert.Equal(builds + 1, meshImage.MeshBuilds);
        image.RectTransform.LocalPosition += new Vector3(10, 0, 0);
        ui.Step(5);
        Assert.Equal(builds + 2, meshImage.MeshBuilds);
    }

    [Fact]
    public void The_mask_wires_images_below_it_only_and_a_raw_image_without_an_image_keeps_its_own_mask()
    {
        using var ui = new UIScene();
        var root = ui.Element("root", new Vector2(300, 300), new Vector2(100, 100));
        root.SceneObject.AddComponent<Image>();
        var onRoot = root.SceneObject.AddComponent<MeshImage>();
        var child = ui.Element("child", new Vector2(300, 300), new Vector2(100, 100), root);
        child.SceneObject.AddComponent<Image>();
        var childImage = child.SceneObject.AddComponent<MeshImage>();
        var childButton = child.SceneObject.AddComponent<MeshButton>();
        var raw = ui.Element("raw", new Vector2(300, 300), new Vector2(100, 100), root);
        raw.SceneObject.AddComponent<RawImage>();
        var rawMesh = raw.SceneObject.AddComponent<MeshRawImage>();
        var stored = new SceneObject("stored").AddComponent<MeshMask>();
        rawMesh.mask = stored;
        var hidden = ui.Element("hidden", new Vector2(300, 300), new Vector2(100, 100), root);
        hidden.SceneObject.AddComponent<Image>();
        var hiddenImage = hidden.SceneObject.AddComponent<MeshImage>();
        // Must happen before the mask is added, because that is when the mask looks for images.
        // This child is otherwise equipped like the first, so its null mask comes from being
        // inactive.
        hidden.SceneObject.SetActive(false);

        var mask = root.SceneObject.AddComponent<MeshMask>();
        // This part sits on the mask's own object, which does not count as being below it.
        Assert.Null(onRoot.mask);
        Assert.Same(mask, childImage.mask);
        Assert.Same(mask, childButton.mask);
        Assert.Same(stored, rawMesh.mask);
        Assert.Null(hiddenImage.mask);

        // The authoring operations keep the template's outline in a running game.
        mask.vertices = new List<Vector2>(Quad100);
        mask.triangles = new List<int> { 0, 1, 2, 2, 3, 0 };
        // The root has an Image and now a polygon collider, so neither operation can leave the
        // lists unchanged merely for want of its component.
        root.SceneObject.AddComponent<ColliderPolygon2D>();
        mask.CreateMeshMaskByImage();
        mask.CreateMeshMaskByPolygonCollider2D();
        Assert.Equal(Quad100, mask.vertices);
        Assert.Equal([0, 1, 2, 2, 3, 0], mask.triangles);
    }

    [Fact]
    public void A_raw_image_maps_its_uv_rectangle_over_the_outline()
    {
        using var ui = new UIScene();
        var maskRt = ui.Element("mask", new Vector2(300, 300), new Vector2(100, 100));
        var rawRt = ui.Element("raw", new Vector2(300, 300), new Vector2(100, 100), maskRt);
        var raw = rawRt.SceneObject.AddComponent<RawImage>();
        raw.Texture = RedOverBlue();
        raw.UVRect = new Rect(0, 0, 0.5f, 0.5f);                 // the top-left quarter (v downwards)
        var meshRaw = rawRt.SceneObject.AddComponent<MeshRawImage>();
        // Assigned by hand, because a mask does not connect a MeshRawImage that has no Image
        // beside it.
        meshRaw.mask = maskRt.SceneObject.AddComponent<MeshMask>();
        meshRaw.mask.vertices = new List<Vector2>(Quad100);
        meshRaw.mask.triangles = new List<int> { 0, 1, 2, 2, 3, 0 };
        var mesh = new UIMesh();
        meshRaw.ModifyMesh(mesh);
        // With v downwards, the outline's first point, bottom left, gets the lower edge of the UV
        // rectangle, (0, 0.5), and the second, top left, gets (0, 0).
        Assert.Equal(new[] { new Vector2(0, 0.5f), new Vector2(0, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0.5f) },
            mesh.Vertices.Select(v => v.UV));
        raw.Texture = null;
        meshRaw.ModifyMesh(mesh);
        Assert.All(mesh.Vertices, v => Assert.Equal(new Vector2(0, 1), v.UV)); // all-zero coordinates, v flipped
    }

    [Fact]
    public void A_mesh_button_takes_clicks_inside_its_outline_only_and_everywhere_without_a_sprite()
    {
        using var ui = new UIScene();
        var triangle = new List<Vector2> { new(-50, -50), new(0, 50), new(50, -50) };
        var (_, image, _) = Masked<MeshButton>(ui, new Vector2(300, 300), triangle, Sprite.Whole(RedOverBlue()));
        var button = image.SceneObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        ui.Step();
        // This is the point (-40, 40) of the outline, where the triangle reaches only 5 to either
        // side. The next click is at (0, -20), where it reaches 35.
        ui.Click(new Vector2(260, 260));                         // inside the rectangle, outside the triangle
        Assert.Equal(0, clicks);
        ui.Click(new Vector2(300, 320));
        Assert.Equal(1, clicks);
        // Without a sprite the whole rectangle answers, so the point refused before now adds the
        // second click.
        image.Sprite = null;
        ui.Step();
        ui.Click(new Vector2(260, 260));
        Assert.Equal(2, clicks);
    }

    /// <summary>A button under a full-screen overlay with a hole over it: a <see cref="Hole"/> and a dark <see cref="HoleImage"/> inside it.</summary>
    private static (Button Button, Hole Hole, List<string> Clicks) Tutorial(UIScene ui)
    {
        var clicks = new List<string>();
        // Built before the hole, so that it lies beneath the overlay and gets a click only where
        // the overlay lets it through.
        var buttonRt = ui.Element("button", new Vector2(300, 300), new Vector2(80, 40));
        var buttonImage = buttonRt.SceneObject.AddComponent<Image>();
        buttonImage.Color = new Color(0, 1, 0);
        var button = buttonRt.SceneObject.AddComponent<Button>();
        button.OnClick.AddListener(() => clicks.Add("button"));
        var holeRt = ui.Element("hole", new Vector2(300, 300), new Vector2(100, 60));
        holeRt.SceneObject.AddComponent<Image>();
        var hole = holeRt.SceneObject.AddComponent<Hole>();
        // The hole's own image, if shown, would cover the button that has to be visible through
        // it.
        hole.ShowMaskGraphic = false;
        var dark = UIObjects.Create("dark", holeRt);
        // Covers the screen from the hole's centre. As a child of the hole it is left open over
        // the hole's 100 × 60 rectangle, which is larger than the button.
        dark.SizeDelta = new Vector2(4000, 4000);
        var darkImage = dark.SceneObject.AddComponent<HoleImage>();
        darkImage.Color = new Color(0, 0, 0, 1);
        dark.SceneObject.AddComponent<Button>().OnClick.AddListener(() => clicks.Add("overlay"));
        ui.Step(2);
        return (button, hole, clicks);
    }

    [Fact]
    public void A_hole_lets_clicks_through_to_the_button_below_and_the_overlay_takes_the_rest()
    {
        using var ui = new UIScene();
        var (_, hole, clicks) = Tutorial(ui);
        ui.Click(new Vector2(300, 300));
        ui.Click(new Vector2(600, 500));
        // The next click repeats the first one's point. That the overlay now takes it shows that
        // the enabled hole was what let it through.
        hole.Enabled = false;
        ui.Step();
        ui.Click(new Vector2(300, 300));
        Assert.Equal(new[] { "button", "overlay", "overlay" }, clicks);
    }

    [Fact]
    public void The_inverted_image_is_drawn_outside_the_mask_and_not_inside_it()
    {
        using var ui = new UIScene();
        Tutorial(ui);
        var g = ui.Backend.GraphicsDevice;
        Assert.Equal(new Color(0, 1, 0), g.GetPixel(300, 300));  // the button shows through the hole
        Assert.Equal(new Color(0, 0, 0), g.GetPixel(600, 500));  // dark everywhere else
        var stencil = new HoleImage().GetModifiedStencil(StencilState.ForDepth(0));
        Assert.Equal(StencilState.Unmasked, stencil);              // outside every mask it is an ordinary image
    }
}
