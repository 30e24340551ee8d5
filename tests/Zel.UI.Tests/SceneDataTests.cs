using System.Numerics;
using Zel.Engine;
using Zel.Engine.UI;

namespace UITests;

public sealed class SceneDataTests
{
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
        Assert.Equal(4f, slider.Value);
        Assert.Same(obj.Transform.Find("Volume")!.SceneObject.GetComponent<Image>(), slider.TargetGraphic);
        Assert.Equal(300, ((RectTransform)obj.Transform.Find("Volume")!).Rect.Width);
        var title = obj.Transform.Find("Title")!.SceneObject.GetComponent<Text>()!;
        Assert.Equal("Hi", title.ShownText);
        Assert.Equal(TextAnchor.MiddleCenter, title.Alignment);
        var grid = obj.Transform.Find("List")!.SceneObject.GetComponent<GridLayout>()!;
        Assert.Equal(GridConstraint.FixedColumnCount, grid.Constraint);
        Assert.Equal(ScrollMovement.Clamped, obj.Transform.Find("List")!.SceneObject.GetComponent<ScrollView>()!.MovementType);
        // The missing sprite is named in the log and the frame goes on.
        Assert.Contains(lines, l => l.Contains("icons/star"));
    }
}
