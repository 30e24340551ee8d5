/*
 * Runs builds with a component catalogue taken from the engine's assembly and checks how scenes
 * and templates are held against it. The theory writes one faulty file per row of Mistakes, many
 * of them wrapped by Scene in a common root object, and compares the end of the BuildException's
 * message. The remaining fact shows the other side: accepted spellings pass, and a builder given
 * no catalogue lets even a misspelt component through.
 */
using Zel.Engine;

namespace Zel.Build.Tests;

/// <summary>Scenes and templates against the component catalogue: a misspelt component or field stops the build,
/// naming the file, the object and the nearest known name.</summary>
public class ComponentCheckTests
{
    /// <summary>
    /// Built once from the assembly that declares Component and shared by the tests here. Component
    /// names in the test data must therefore come from that assembly, unless the row is about an
    /// unknown one.
    /// </summary>
    private static readonly ComponentCatalog EngineComponents = new([typeof(Component).Assembly]);

    /// <summary>
    /// Puts the given text inside the children list of an object named Root, which is why expected
    /// object paths begin with "Root/". The argument is one or more JSON objects separated by
    /// commas, without the brackets. With the $$ prefix only the double braces are filled in;
    /// single ones stay as JSON.
    /// </summary>
    private static string Scene(string children) =>
        $$"""{ "objects": [ { "name": "Root", "transform": { "type": "RectTransform" }, "components": [ { "type": "Canvas" } ], "children": [ {{children}} ] } ] }""";

    /// <summary>
    /// A row gives the file, its JSON, the problem and the suggestion that follows it. An empty
    /// suggestion is a check too: 'Zorblax' resembles no known name, so the message must end right
    /// after the problem. A transform without a type counts as a plain Transform, so SizeDelta is
    /// unknown there. '#e07a1' fails for having five digits where six or eight are needed.
    /// </summary>
    public static TheoryData<string, string, string, string> Mistakes => new()
    {
        { "scenes/Main.json", Scene("""{ "name": "Logo", "components": [ { "type": "Imgae" } ] }"""), "object 'Root/Logo': unknown component 'Imgae'", "; did you mean 'Image'?" },
        { "scenes/Main.json", Scene("""{ "name": "Title", "components": [ { "type": "Text", "FontSzie": 20 } ] }"""), "object 'Root/Title': Text has no field 'FontSzie'", "; did you mean 'FontSize'?" },
        { "scenes/Main.json", Scene("""{ "name": "Box", "transform": { "type": "RectTransfrom" } }"""), "object 'Root/Box': unknown transform type 'RectTransfrom'", "; did you mean 'RectTransform'?" },
        { "scenes/Main.json", Scene("""{ "name": "Box", "transform": { "type": "RectTransform", "SizeDeta": [1, 1] } }"""), "object 'Root/Box': the transform (RectTransform) has no field 'SizeDeta'", "; did you mean 'SizeDelta'?" },
        { "scenes/Main.json", Scene("""{ "name": "Box", "transform": { "SizeDelta": [1, 1] } }"""), "object 'Root/Box': the transform (Transform) has no field 'SizeDelta'", "" },
        { "scenes/Main.json", Scene("""{ "name": "Box", "components": [ { "type": "RectTransform" } ] }"""), "object 'Root/Box': 'RectTransform' is a transform", "; give it as \"transform\": {\"type\": \"RectTransform\"}" },
        { "scenes/Main.json", Scene("""{ "name": "Odd", "components": [ { "type": "Zorblax" } ] }"""), "object 'Root/Odd': unknown component 'Zorblax'", "" },
        { "bundles/menu/button.prefab.json", """{ "name": "button", "children": [ { "name": "Label", "components": [ { "type": "Text", "Colour": "#fff" } ] } ] }""", "object 'button/Label': Text has no field 'Colour'", "; did you mean 'Color'?" },
        { "scenes/Main.json", Scene("""{ "name": "Title", "components": [ { "type": "Text", "FontSize": "big" } ] }"""), "object 'Root/Title': Text.FontSize: expected a number, not \"big\"", "" },
        { "scenes/Main.json", Scene("""{ "name": "Title", "components": [ { "type": "Text", "Alignment": "Middle" } ] }"""), "object 'Root/Title': Text.Alignment: 'Middle' is not one of UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight", "" },
        { "scenes/Main.json", Scene("""{ "name": "Button", "components": [ { "type": "Image", "Color": "#e07a1" } ] }"""), "object 'Root/Button': Image.Color: '#e07a1' is not a colour (\"#RRGGBB\" or \"#RRGGBBAA\")", "" },
        { "scenes/Main.json", Scene("""{ "name": "Box", "transform": { "type": "RectTransform", "SizeDelta": [128] } }"""), "object 'Root/Box': RectTransform.SizeDelta: expected [x, y], not [128]", "" },
        { "scenes/Main.json", Scene("""{ "name": "Logo", "components": [ { "type": "Image", "Sprite": 5 } ] }"""), "object 'Root/Logo': Image.Sprite: expected {\"asset\": \"bundle/asset\"}, not 5", "" },
        { "bundles/menu/button.prefab.json", """{ "name": "button", "components": [ { "type": "Image", "RaycastTarget": "no" } ] }""", "object 'button': Image.RaycastTarget: expected true or false, not \"no\"", "" },
        { "scenes/Main.json", Scene("""{ "name": "Camera", "transform": { "position": [0, -10] } }"""), "object 'Root/Camera': transform: expected [x, y, z], not [0, -10]", "" },
        { "scenes/Main.json", Scene("""{ "name": "Panel", "childern": [] }"""), "object 'Root/Panel': an object has no key 'childern'", "; did you mean 'children'?" },
        { "scenes/Main.json", Scene("""{ "name": "Panel", "visible": false }"""), "object 'Root/Panel': an object has no key 'visible'", " (its keys: name, id, active, layer, transform, components, children)" },
        { "bundles/menu/button.prefab.json", """{ "name": "button", "active": "no" }""", "object 'button': \"active\" must be true or false, not \"no\"", "" },
        { "scenes/Main.json", Scene("""{ "name": "Title", "components": [ { "type": "Text", "enabled": 0 } ] }"""), "object 'Root/Title': Text: \"enabled\" must be true or false, not 0", "" },
        { "bundles/menu/button.prefab.json", """{ "name": "button", "transform": { "rotation": 90, "scale": "big" } }""", "object 'button': transform: expected [x, y, z], not \"big\"", "" },
    };

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void An_unknown_component_or_field_stops_the_build_naming_file_object_and_the_nearest_name(string file, string json, string problem, string suggestion)
    {
        using var fx = new GameFixture();
        // Replaces the fixture's template with one that uses only engine names, so that a scene
        // row cannot fail on the template instead. Rows about the template itself overwrite it on
        // the next line.
        fx.Write("bundles/menu/button.prefab.json", """{ "name": "button", "components": [ { "type": "Image", "Sprite": { "asset": "common/dot" } } ] }""");
        fx.Write(file, json);
        // Goes past the fixture's own Build so that the catalogue can be handed to the builder.
        var e = Assert.Throws<BuildException>(() => new GameBuilder(components: EngineComponents).Build(fx.Source, fx.Output));
        // Matching the end leaves the fixture's folder open but fixes everything from "game/" on,
        // so a missing or an unexpected suggestion fails the row.
        Assert.EndsWith($"game/{file}: {problem}{suggestion}", e.Message);
    }

    /// <summary>
    /// Nothing is asserted explicitly: the test passes when neither build throws.
    /// </summary>
    [Fact]
    public void Known_names_pass_in_any_case_the_running_game_accepts_and_a_build_without_a_catalogue_checks_nothing()
    {
        using var fx = new GameFixture();
        // Mixes accepted forms: sizeDelta and fontSize with a small first letter, Content with a
        // capital, a type by its full name and another by its short one, and position beside a
        // RectTransform field.
        fx.Write("scenes/Main.json", Scene("""
            { "name": "Title", "transform": { "type": "RectTransform", "sizeDelta": [10, 10], "position": [1, 2, 0] },
              "components": [ { "type": "Zel.Engine.UI.Text", "enabled": false, "fontSize": 20, "Content": "hi" }, { "type": "GraphicHitTest" } ] }
            """));
        fx.Write("bundles/menu/button.prefab.json", """{ "name": "button", "components": [ { "type": "Button" } ] }""");
        new GameBuilder(components: EngineComponents).Build(fx.Source, fx.Output);
        // The same misspelling stops the build in the first row of Mistakes, so passing below
        // comes from the absent catalogue alone.
        fx.Write("scenes/Main.json", Scene("""{ "name": "Logo", "components": [ { "type": "Imgae" } ] }"""));
        new GameBuilder().Build(fx.Source, fx.Output);
    }
}
