using System.Numerics;
using zel.proj;
using Zel.Engine;
using Zel.Engine.UI;

namespace HostTests;

/// <summary>The sample's records screen module, built by its own Lua with the star template, played with injected input.</summary>
public sealed class RecordsScreenTests
{
    private static string SampleFile(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "samples", "skidlane", relative);
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException($"samples/skidlane/{relative} not found above the test folder");
    }

    private static UIScene Screen()
    {
        var ui = new UIScene();
        ui.Run(File.ReadAllText(SampleFile("scripts/ui/records.lua")).Replace("return records\n", "Records = records\n"));
        ui.Give("star", Template.Parse("star_button", File.ReadAllText(SampleFile("bundles/ui_common/star_button.prefab.json")), "star_button.prefab.json"));
        ui.Run("""
            screen = Records.build{ star = star, onChange = function(key, value)
              if type(value) == 'number' then value = string.format('%.1f', value) end
              add(key .. ' ' .. tostring(value))
            end }
            """);
        ui.Step(2);
        return ui;
    }

    /// <summary>The screen centre of the named element (an overlay canvas's world is the screen).</summary>
    private static Vector2 Centre(string name, Vector2 at = default)
    {
        var rt = (RectTransform)(SceneObject.Find(name) ?? Find(name))!.Transform;
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        var min = new Vector2(MathF.Min(c[0].X, c[2].X), MathF.Min(c[0].Y, c[2].Y));
        var max = new Vector2(MathF.Max(c[0].X, c[2].X), MathF.Max(c[0].Y, c[2].Y));
        return Vector2.Lerp(min, max, new Vector2(0.5f) + at);
    }

    private static SceneObject? Find(string name) =>
        SceneObject.Find("Records")!.Transform.Descendants(includeInactive: false).FirstOrDefault(t => t.SceneObject.Name == name)?.SceneObject;

    [Fact]
    public void The_hint_lets_only_the_star_be_pressed_and_then_every_setting_answers()
    {
        using var ui = Screen();
        var face = Find("face")!.GetComponent<Image>()!;
        face.Sprite = Sprite.Whole(new Texture("t", ui.Backend.Graphics.CreateTexture(2, 2, new byte[16])));
        ui.Step();
        Assert.Equal("", ui.Joined);                             // building set values without telling

        ui.Click(Centre("Ghost"));                               // under the shade
        ui.Click(Centre("face", new Vector2(0.45f, 0.45f)));     // in the hole, beside the star's points
        Assert.Equal("", ui.Joined);
        ui.Click(Centre("face"));
        ui.Step();
        Assert.Null(Find("Hint"));

        ui.Click(Centre("Ghost", new Vector2(0.25f, 0)));
        ui.Click(Centre("Difficulty"));
        ui.Click(Centre("Item 2"));
        ui.Click(Centre("Mine"));
        ui.Click(Centre("Driver"));
        ui.Backend.TypeText("X");
        ui.Step();
        ui.Key(Key.Enter);
        var list = Centre("Laps");
        ui.Drag(list, list + new Vector2(0, 200), release: true);
        ui.Step(90);

        Assert.Equal("star true;ghost 0.8;difficulty 2.0;show Mine;driver DriverX;refresh 1.0", ui.Joined);
        // The rows say what the filters chose: the named driver's own laps, at the hard difficulty, first refresh.
        Assert.Equal("  1. 0:49.37  DriverX  ·1", Find("Row 1")!.Transform.Find("Text")!.SceneObject.GetComponent<Text>()!.Content);
    }

    [Fact]
    public void The_list_starts_at_the_best_lap_and_closing_takes_the_canvas_away()
    {
        using var ui = Screen();
        ui.Step(10);
        Span<Vector3> row = stackalloc Vector3[4], port = stackalloc Vector3[4];
        ((RectTransform)Find("Row 8")!.Transform).GetWorldCorners(row);
        ((RectTransform)Find("Viewport")!.Transform).GetWorldCorners(port);
        // Overlay world is the screen, y down: the row's top sits the list's top padding (4 units) below the viewport's.
        Assert.Equal(port[1].Y + 4 * 4 / 3f, row[1].Y, 1);
        ui.Run("Records.close(screen)");
        ui.Step();
        Assert.Null(SceneObject.Find("Records"));
        Assert.True(ui.Log.Has("removeCanvas success!"));
    }
}
