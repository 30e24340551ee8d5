/*
 * Loads scene objects from JSON templates and checks that fields, references and nested data
 * arrive in the live components. A test parses a template, instantiates it, steps the fixture and
 * then inspects components, log lines, quad counts or pixels. Log listeners are attached before
 * instantiation, since problems with a template are reported as log lines and would otherwise be
 * missed. In the templates, "ref" points to the "id" of an object in the same template, while
 * "asset" names something to be looked up outside it.
 */
using System.Numerics;
using Zel.Engine;
using Zel.Engine.UI;

namespace UITests;

public sealed class SceneDataTests
{
    /// <summary>
    /// Volume spans its parent through its anchors, so its width comes from the 300 of the root and
    /// not from its own SizeDelta. The slider refers to the id of the very object it sits on.
    /// </summary>
    private const string Screen = """
    { "name": "Screen", "transform": { "type": "RectTransform", "SizeDelta": [300, 200] },
      "components": [ { "type": "Canvas", "OverrideSorting": true, "SortingOrder": 7 }, { "type": "GraphicHitTest" } ],
      "children": [
        { "name": "Volume", "id": "vol", "transform": { "type": "RectTransform", "AnchorMin": [0, 1], "AnchorMax": [1, 1], "SizeDelta": [0, 20] },
          "components": [ { "type": "Image", "Color": "#ff000080" },
                          { "type": "Slider", "MaxValue": 10, "WholeNumbers": true, "Value": 4.4, "TargetGraphic": { "ref": "vol" } } ] },
        { "name": "Title", "transform": { "type": "RectTransform" },
          "components": [ { "type": "Text", "Content": "<b>Hi</b>", "FontSize": 22, "Alignment": "MiddleCenter" } ] },
        { "name": "Icon", "transform": { "type": "RectTransform" },
          "components": [ { "type": "Image", "Sprite": { "asset": "icons/star" }, "Type": "Sliced" } ] },
        { "name": "List", "transform": { "type": "RectTransform" },
          "components": [ { "type": "GridLayout", "CellSize": [40, 40], "Constraint": "FixedColumnCount", "ConstraintCount": 3 },
                          { "type": "ScrollView", "Vertical": true, "Horizontal": false, "MovementType": "Clamped" } ] }
      ] }
    """;

    [Fact]
    public void Widgets_and_their_fields_load_from_a_template()
    {
        using var ui = new UIFixture();
        var lines = new List<string>();
        ConsoleLog.LineLogged += (_, l) => lines.Add(l);
        var obj = SceneObject.Instantiate(Template.Parse("screen", Screen, "screen.prefab.json"), ui.Canvas.Transform);
        ui.Step();

        var canvas = obj.GetComponent<Canvas>()!;
        Assert.Equal(7, canvas.SortingOrder);
        Assert.True(canvas.OverrideSorting);
        var slider = obj.Transform.Find("Volume")!.SceneObject.GetComponent<Slider>()!;
        // WholeNumbers rounds the saved 4.4 to 4, within the maximum of 10.
        Assert.Equal(4f, slider.Value);
        // The reference names an object, but the field holds a graphic, so loading has to resolve
        // it to the Image component on that object.
        Assert.Same(obj.Transform.Find("Volume")!.SceneObject.GetComponent<Image>(), slider.TargetGraphic);
        // Anchors from 0 to 1 across a 300 wide parent, plus a SizeDelta of 0, give 300.
        Assert.Equal(300, ((RectTransform)obj.Transform.Find("Volume")!).Rect.Width);
        var title = obj.Transform.Find("Title")!.SceneObject.GetComponent<Text>()!;
        // ShownText is the content with its rich text tags removed.
        Assert.Equal("Hi", title.ShownText);
        Assert.Equal(TextAnchor.MiddleCenter, title.Alignment);
        var grid = obj.Transform.Find("List")!.SceneObject.GetComponent<GridLayout>()!;
        Assert.Equal(GridConstraint.FixedColumnCount, grid.Constraint);
        Assert.Equal(ScrollMovement.Clamped, obj.Transform.Find("List")!.SceneObject.GetComponent<ScrollView>()!.MovementType);
        // The missing sprite is named in the log and the frame goes on.
        Assert.Contains(lines, l => l.Contains("icons/star"));
    }

    /// <summary>
    /// Returns a live list that keeps growing as lines are logged, so call it before the action
    /// whose messages matter and read it afterwards.
    /// </summary>
    private static List<string> CaptureLog()
    {
        var lines = new List<string>();
        ConsoleLog.LineLogged += (_, l) => lines.Add(l);
        return lines;
    }

    [Fact]
    public void A_sprite_or_texture_missing_from_a_template_draws_nothing_and_the_log_names_file_object_and_reference()
    {
        // Icon and Photo name assets that do not exist, while Plain names none. That difference
        // decides drawing: a missing asset leaves the element blank, whereas an image with no
        // sprite at all is filled with its colour.
        const string panel = """
        { "name": "Panel", "transform": { "type": "RectTransform" },
          "children": [
            { "name": "Icon", "transform": { "type": "RectTransform", "position": [-200, 0, 0] },
              "components": [ { "type": "Image", "Sprite": { "asset": "icons/star" }, "Color": "#ff0000ff" } ] },
            { "name": "Photo", "transform": { "type": "RectTransform" },
              "components": [ { "type": "RawImage", "Texture": { "asset": "photos/beach" } } ] },
            { "name": "Plain", "transform": { "type": "RectTransform", "position": [200, 0, 0] },
              "components": [ { "type": "Image" } ] } ] }
        """;
        using var ui = new UIFixture();
        var lines = CaptureLog();
        var obj = SceneObject.Instantiate(Template.Parse("panel", panel, "panel.prefab.json"), ui.Canvas.Transform);
        ui.Step();

        Assert.Equal(1, ui.Graphics.QuadsLastFrame); // only the image that never had a sprite: flat colour
        // One single line has to carry the file, the object path and the reference, so that the
        // message alone is enough to find the faulty entry.
        Assert.Contains(lines, l => l.Contains("panel.prefab.json") && l.Contains("'Panel/Icon'") && l.Contains("'icons/star'"));
        Assert.Contains(lines, l => l.Contains("panel.prefab.json") && l.Contains("'Panel/Photo'") && l.Contains("'photos/beach'"));
        var icon = obj.Transform.Find("Icon")!.SceneObject.GetComponent<Image>()!;
        Assert.Equal("icons/star", icon.MissingSprite);
        Assert.Equal("photos/beach", obj.Transform.Find("Photo")!.SceneObject.GetComponent<RawImage>()!.MissingTexture);

        // A copy of the live panel is just as blank; a sprite set later shows.
        SceneObject.Instantiate(obj, ui.Canvas.Transform);
        ui.Step();
        // One flat quad from each panel's Plain. If the copy lost the record of its missing
        // sprite, its Icon would count as an image without one and be drawn too.
        Assert.Equal(2, ui.Graphics.QuadsLastFrame);
        // Four by four pixels at four bytes each, 64 bytes in all.
        var tex = new Texture("t", ui.Engine.Backend.Graphics.CreateTexture(4, 4, new byte[4 * 4 * 4]));
        icon.Sprite = new Sprite("s", tex, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), 100, default);
        ui.Step();
        // The two Plain quads plus the original's Icon, which now has a real sprite. Assigning it
        // also clears the missing name, while the copy's Icon stays blank.
        Assert.Equal(3, ui.Graphics.QuadsLastFrame);
        Assert.Null(icon.MissingSprite);
    }

    [Fact]
    public void Nested_data_classes_and_lists_of_them_load_and_copy_deeply()
    {
        // "Left" and "top" differ in case on purpose of the check: both must reach their fields.
        // "Lef" matches no field and must be reported without stopping the objects around it from
        // loading.
        const string form = """
        { "name": "Form", "transform": { "type": "RectTransform" },
          "children": [
            { "name": "Grid", "transform": { "type": "RectTransform" },
              "components": [ { "type": "GridLayout", "Padding": { "Left": 5, "top": 7 } } ] },
            { "name": "Bad", "transform": { "type": "RectTransform" },
              "components": [ { "type": "GridLayout", "Padding": { "Lef": 5 } } ] },
            { "name": "Quality", "transform": { "type": "RectTransform" },
              "components": [ { "type": "Dropdown", "Value": 1,
                                "Options": [ { "Text": "Low" }, { "Text": "High", "Image": { "asset": "icons/high" } } ] } ] } ] }
        """;
        using var ui = new UIFixture();
        var lines = CaptureLog();
        var obj = SceneObject.Instantiate(Template.Parse("form", form, "form.prefab.json"), ui.Canvas.Transform);
        ui.Step();

        var grid = obj.Transform.Find("Grid")!.SceneObject.GetComponent<GridLayout>()!;
        // Right is absent from the template and keeps its default of 0.
        Assert.Equal((5, 7, 0), (grid.Padding.Left, grid.Padding.Top, grid.Padding.Right));
        Assert.Contains(lines, l => l.Contains("'Form/Bad'") && l.Contains("GridLayout.Padding") && l.Contains("no saved field 'Lef'"));
        var dropdown = obj.Transform.Find("Quality")!.SceneObject.GetComponent<Dropdown>()!;
        Assert.Equal(new[] { "Low", "High" }, dropdown.Options.Select(o => o.Text));
        // Value stands before Options in the JSON, so index 1 must survive even though the list it
        // points into comes later.
        Assert.Equal(1, dropdown.Value);
        // The path counts list entries from zero, so Options[1] is the "High" entry.
        Assert.Contains(lines, l => l.Contains("'Form/Quality'") && l.Contains("Options[1].Image") && l.Contains("'icons/high'"));

        // The copy is made from the live object and not from the template, so nested objects and
        // list entries have to be duplicated. With shared instances, the writes to the copy below
        // would show up in the original's padding and option text.
        var copy = SceneObject.Instantiate(obj, ui.Canvas.Transform);
        var copiedGrid = copy.Transform.Find("Grid")!.SceneObject.GetComponent<GridLayout>()!;
        var copiedDropdown = copy.Transform.Find("Quality")!.SceneObject.GetComponent<Dropdown>()!;
        copiedGrid.Padding.Left = 9;
        copiedDropdown.Options[0].Text = "Lowest";
        Assert.Equal(5, grid.Padding.Left);
        Assert.Equal("Low", dropdown.Options[0].Text);
        Assert.Equal(9, copiedGrid.Padding.Left);
    }

    /// <summary>
    /// OrthographicSize 3 is half the view height. The sign is 200 by 100 units at scale 0.01, so 2
    /// by 1 world units. Its centre (12, 1) lies 2 right of and 1 above the camera, which is pixel
    /// (600, 200), and it covers x 500 to 700 and y 150 to 250. The badge covers 350 to 450 by 250
    /// to 350.
    /// </summary>
    [Fact]
    public void Camera_and_world_canvases_draw_and_take_pointers_through_the_engine_camera_they_reference()
    {
        // 600 pixels over 2 x 3 world units: 100 pixels per unit, the camera at x 10 in the screen's centre.
        const string stage = """
        { "name": "Stage",
          "children": [
            { "name": "Cam", "id": "cam", "transform": { "position": [10, 0, -10] },
              "components": [ { "type": "Camera", "OrthographicSize": 3 } ] },
            { "name": "Hud", "transform": { "type": "RectTransform" },
              "components": [ { "type": "Canvas", "RenderMode": "ScreenCamera", "WorldCamera": { "ref": "cam" }, "PlaneDistance": 5 },
                              { "type": "GraphicHitTest" } ],
              "children": [ { "name": "Badge", "transform": { "type": "RectTransform", "SizeDelta": [100, 100] },
                              "components": [ { "type": "Image", "Color": "#00ff00ff" } ] } ] },
            { "name": "Sign", "transform": { "type": "RectTransform", "position": [12, 1, 0], "scale": 0.01, "SizeDelta": [200, 100] },
              "components": [ { "type": "Canvas", "RenderMode": "WorldSpace", "WorldCamera": { "ref": "cam" } },
                              { "type": "GraphicHitTest" } ],
              "children": [ { "name": "Face", "transform": { "type": "RectTransform", "AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [0, 0] },
                              "components": [ { "type": "Image", "Color": "#ff0000ff" } ] } ] } ] }
        """;
        using var ui = new UIFixture();
        var lines = CaptureLog();
        // Instantiated without a parent, so neither canvas is nested in the fixture's own and each
        // uses its own render mode and camera.
        var obj = SceneObject.Instantiate(Template.Parse("stage", stage, "stage.prefab.json"));
        ui.Step(2);
        // An empty log shows that the camera references and all fields were accepted.
        Assert.Empty(lines);

        var camera = obj.Transform.Find("Cam")!.SceneObject.GetComponent<Camera>()!;
        Assert.Same(camera, obj.Transform.Find("Hud")!.SceneObject.GetComponent<Canvas>()!.WorldCamera);
        Assert.Equal(1f, ui.Graphics.GetPixel(400, 300).G);     // badge, centred on screen
        // Green alone would also be 1 on white, so red is checked to be 0.
        Assert.Equal(0f, ui.Graphics.GetPixel(400, 300).R);
        Assert.Equal(1f, ui.Graphics.GetPixel(650, 200).R);     // sign: world (12, 1), 2 x 1 units
        // Pixel row 270 is 20 below the sign's lower edge at 250.
        Assert.Equal(0f, ui.Graphics.GetPixel(650, 270).R);

        ui.MoveTo(new Vector2(650, 200));
        Assert.True(ui.Events.IsPointerOverUI());
        // The hit has to report the camera it was cast through, here the one referenced by the
        // world canvas.
        Assert.Same(camera, ui.Events.GetPointer(-1)!.CurrentRaycast!.Value.Camera);
        Assert.Equal("Face", ui.Events.GetPointer(-1)!.PointerEnter!.Name);

        // The camera moves right by one unit: the sign moves left by 100 pixels, the badge stays.
        camera.Transform.LocalPosition += new Vector3(1, 0, 0);
        ui.Step();
        // The sign now covers x 400 to 600. Pixel 550 lies in both the old and the new span, and
        // 680 only in the old one, so the second check proves the move.
        Assert.Equal(1f, ui.Graphics.GetPixel(550, 200).R);
        Assert.Equal(0f, ui.Graphics.GetPixel(680, 200).R);
        Assert.Equal(1f, ui.Graphics.GetPixel(400, 300).G);
    }
}
