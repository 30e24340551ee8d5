/*
 * Steps a small UI once and checks what the headless graphics counted in that frame: quads,
 * triangles, drawn texts in order, and the mask depth left over. Plain images are counted as
 * quads, while sliced or modified ones are counted as triangles, so the two counters tell which
 * path an image took. The private classes change a mesh or a stencil state to show that these
 * hooks are called and their results used.
 */
using System.Numerics;
using Zel.Engine;
using Zel.Engine.UI;

namespace UITests;

public sealed class DrawingTests
{
    private static Sprite MakeSprite(UIFixture ui, Vector4 border = default)
    {
        var tex = new Texture("t", ui.Engine.Backend.Graphics.CreateTexture(32, 32, new byte[32 * 32 * 4]));
        return new Sprite("s", tex, new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f), 100, border);
    }

    [Fact]
    public void Simple_images_draw_a_quad_and_sliced_ones_nine()
    {
        using var ui = new UIFixture();
        var simple = ui.Add<Image>(ui.Element("a", new Vector2(100, 100), new Vector2(50, 50)));
        simple.Sprite = MakeSprite(ui);
        var sliced = ui.Add<Image>(ui.Element("b", new Vector2(300, 100), new Vector2(100, 50)));
        sliced.Sprite = MakeSprite(ui, new Vector4(4, 4, 4, 4));
        sliced.Type = ImageType.Sliced;
        ui.Step();
        Assert.Equal(1, ui.Graphics.QuadsLastFrame);
        // Nine quads of two triangles each; the simple image is the one counted as a quad above.
        Assert.Equal(18, ui.Graphics.TrianglesLastFrame);
    }

    [Fact]
    public void Overriding_canvases_draw_by_sorting_order_and_graphics_outside_a_clip_are_culled()
    {
        using var ui = new UIFixture();
        Text Label(string name, Transform parent, int? order)
        {
            var rt = ui.Element(name, new Vector2(100, 100), new Vector2(100, 30), parent);
            // Without an order the label gets no canvas of its own and draws with the root canvas.
            if (order is { } o) { var c = ui.Add<Canvas>(rt); c.OverrideSorting = true; c.SortingOrder = o; }
            var t = ui.Add<Text>(rt);
            t.Content = name;
            return t;
        }
        // Created in the reverse of the expected order, so creation order alone would fail the
        // check.
        Label("top", ui.Canvas.Transform, 5);
        Label("middle", ui.Canvas.Transform, 1);
        Label("base", ui.Canvas.Transform, null);
        var clip = ui.Element("clip", new Vector2(600, 500), new Vector2(50, 50));
        ui.Add<RectClip>(clip);
        // 400 to the left of a clip 50 wide, so the whole label is outside and its text must be
        // missing from the list.
        Label("hidden", clip, null).RectTransform.LocalPosition = new Vector3(-400, 0, 0);
        ui.Step();
        Assert.Equal(new[] { "base", "middle", "top" }, ui.Graphics.TextLastFrame);
    }

    private sealed class TriangleModifier : MeshModifier
    {
        public override void ModifyMesh(UIMesh mesh)
        {
            mesh.SetStream([
                new UIVertex(new Vector3(0, 0, 0), Color.Red, Vector2.Zero),
                new UIVertex(new Vector3(10, 0, 0), Color.Red, Vector2.UnitX),
                new UIVertex(new Vector3(0, 10, 0), Color.Red, new Vector2(0, 1)),
            ], [0, 1, 2, 0, 1, 9]); // the second triangle points past the vertices and is dropped
        }
    }

    private sealed class CountingStencil : Image, IMaterialModifier
    {
        public StencilState Seen;
        /// <summary>
        /// Keeps the state it was given for the check, then turns the comparison round so that it
        /// draws outside the inner mask.
        /// </summary>
        StencilState IMaterialModifier.GetModifiedStencil(StencilState s) { Seen = s; return s with { Compare = StencilCompare.NotEqual }; }
    }

    [Fact]
    public void Mesh_modifiers_replace_the_mesh_masks_nest_and_material_modifiers_see_the_depth()
    {
        using var ui = new UIFixture();
        var outer = ui.Element("outer", new Vector2(400, 300), new Vector2(300, 300));
        ui.Add<Image>(outer);
        ui.Add<Mask>(outer);
        var inner = ui.Element("inner", new Vector2(400, 300), new Vector2(200, 200), outer);
        ui.Add<Image>(inner);
        // The hidden graphic still masks its children but adds no quad to the count.
        ui.Add<Mask>(inner).ShowMaskGraphic = false;
        var leaf = ui.Element("leaf", new Vector2(400, 300), new Vector2(50, 50), inner);
        var modified = ui.Add<Image>(leaf);
        ui.Add<TriangleModifier>(leaf);
        var hole = ui.Add<CountingStencil>(ui.Element("hole", new Vector2(400, 300), new Vector2(50, 50), inner));
        ui.Step();

        // Two masks stand above the leaf, outer and inner.
        Assert.Equal(2, modified.StencilDepth);
        Assert.Equal(new StencilState(3, 3, 0, StencilCompare.Equal, true), hole.Seen);
        Assert.Equal(0, ui.Graphics.MaskDepth); // every mask popped again
        // outer quad, the modified triangle, and the hole drawn in the parts around the inner mask.
        Assert.Equal(1, ui.Graphics.TrianglesLastFrame);
        Assert.Equal(1 + 4, ui.Graphics.QuadsLastFrame);
    }
}
