/*
 * Builds a small game twice per test into one output folder and compares what is there after each
 * build, which covers both copying the icon and cleaning it up. Each test writes game.json and the
 * image through a GameFixture, builds, changes one input and builds again.
 */
namespace Zel.Build.Tests;

/// <summary>game.json's "icon" and "gameServer" reach the built folder: the icon as icon.png beside the settings.</summary>
public class IconBuildTests
{
    [Fact]
    public void The_icon_is_copied_as_icon_png_and_goes_when_the_field_goes()
    {
        using var fx = new GameFixture();
        var icon = GameFixture.Png(64, 48);
        fx.Write("art/game-icon.png", icon);
        fx.Write("game.json", """{ "name": "G", "firstScene": "Main", "icon": "art/game-icon.png", "gameServer": "[::1]:3010" }""");
        fx.Build();

        Assert.Equal(icon, File.ReadAllBytes(Path.Combine(fx.Output, "icon.png")));
        var built = GameSettings.Load(Path.Combine(fx.Output, "game.json"));
        Assert.Equal(("icon.png", "[::1]:3010"), (built.Icon, built.GameServer));

        // The image stays in the source folder and only the field goes, so it is the setting that
        // decides whether icon.png is kept.
        fx.Write("game.json", """{ "name": "G", "firstScene": "Main" }""");
        var again = fx.Build();
        Assert.False(File.Exists(Path.Combine(fx.Output, "icon.png")));
        Assert.Contains("icon.png", again.Removed);
        Assert.Null(GameSettings.Load(Path.Combine(fx.Output, "game.json")).Icon);
    }

    [Fact]
    public void A_changed_icon_is_copied_again()
    {
        using var fx = new GameFixture();
        fx.Write("icon.png", GameFixture.Png(8, 8));
        fx.Write("game.json", """{ "name": "G", "firstScene": "Main", "icon": "icon.png" }""");
        fx.Build();
        // The size stays 8 by 8 and game.json is untouched, so only the image file itself can
        // trigger the copy.
        var changed = GameFixture.Png(8, 8, shade: 10);
        fx.Write("icon.png", changed);
        Assert.Contains("icon.png", fx.Build().Rebuilt);
        Assert.Equal(changed, File.ReadAllBytes(Path.Combine(fx.Output, "icon.png")));
    }
}
