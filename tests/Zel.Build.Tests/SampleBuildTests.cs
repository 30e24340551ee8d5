/*
 * Builds the real sample game and small fixtures, then reads the output back through the engine's
 * own loaders. The first test pins the sample's layout, bundle names, dependencies and asset
 * kinds, so adding a script or bundle to the sample means updating its lists. The other two follow
 * game.json into the output: window settings with their defaults, and the script key, which must
 * stay out of it.
 */
using Zel.Engine;

namespace Zel.Build.Tests;

public class SampleBuildTests
{
    /// <summary>
    /// Climbs from the test binaries towards the root until a parent holds
    /// samples/skidlane/game.json, so the result does not depend on the working directory or on how
    /// deep the build output lies. Reaching the root without a match throws.
    /// </summary>
    internal static string SampleFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "samples", "skidlane");
            if (File.Exists(Path.Combine(candidate, "game.json"))) return candidate;
        }
        throw new InvalidOperationException("samples/skidlane not found above the test folder");
    }

    [Fact]
    public void The_sample_builds_into_the_runnable_layout_and_its_bundles_read_back()
    {
        // The fixture only lends its output folder here; the source is the sample itself.
        using var fx = new GameFixture();
        var result = new GameBuilder().Build(SampleFolder(), fx.Output);
        Assert.Equal("Skidlane", result.Settings.Name);

        // Directory.GetFiles promises no order, so the names are sorted ordinally, which puts the
        // capital S of StreamingAssets before the lower-case names.
        var streaming = Path.Combine(fx.Output, "StreamingAssets");
        Assert.Equal(
            ["StreamingAssets", "fonts.data", "hero.data", "road.data", "round.data", "script.data", "sounds.data", "splashimage.data", "ui_common.data",
             "ui_log.data", "ui_loginbg.data", "version.txt"],
            Directory.GetFiles(streaming).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.True(File.Exists(Path.Combine(fx.Output, "scenes", "Main.json")));

        // The file named after the folder is itself a bundle, and it holds the manifest of the
        // others.
        var manifest = Bundle.Open(Path.Combine(streaming, "StreamingAssets")).LoadAsset<BundleManifest>("AssetBundleManifest")!;
        // This order is not alphabetical, and the comparison is order-sensitive: ui_common.data
        // has to come before road.data.
        Assert.Equal(["ui_common.data", "road.data"], manifest.GetDirectDependencies("round.data"));
        Assert.Empty(manifest.GetDirectDependencies("road.data"));
        Assert.Equal(["ui_common.data"], manifest.GetDirectDependencies("ui_loginbg.data"));
        // The manifest does not list script.data and splashimage.data, although both files are in
        // the folder.
        Assert.Equal(["fonts.data", "hero.data", "road.data", "round.data", "sounds.data", "ui_common.data", "ui_log.data", "ui_loginbg.data"], manifest.AllBundles);

        // The dependencies are stored twice, in the manifest and in the bundle itself, and the two
        // must agree.
        var round = Bundle.Open(Path.Combine(streaming, "round.data"));
        Assert.Equal(["ui_common.data", "road.data"], round.Dependencies);

        var road = Bundle.Open(Path.Combine(streaming, "road.data"));
        // Single also fails if the bundle holds two entries of this name.
        var car = road.Entries.Single(e => e.Name == "car_red");
        Assert.Equal(AssetKind.Sprite, car.Kind);
        Assert.Equal(80f, SpriteSettings.Parse(car.Metadata).PixelsPerUnit);
        Assert.Contains(road.Entries, e => e.Name == "road" && e.Kind == AssetKind.Material);

        var hero = Bundle.Open(Path.Combine(streaming, "hero.data"));
        Assert.Contains(hero.Entries, e => e.Name == "hero" && e.Kind == AssetKind.Skeleton);
        Assert.Contains(Bundle.Open(Path.Combine(streaming, "ui_common.data")).Entries, e => e.Name == "coin_spin" && e.Kind == AssetKind.MotionClip);

        var scripts = Bundle.Open(Path.Combine(streaming, "script.data"));
        // Script entries carry only their short names: scripts/lanes/track.lua is stored as track,
        // without its folder.
        Assert.Equal(["game", "gameover", "hud", "inspector", "lobby", "login", "options", "pause", "preferences", "records", "round", "scenery", "server", "track", "tuning", "update", "widgets"], scripts.Entries.Select(e => e.Name).Order(StringComparer.Ordinal));
        Assert.Equal(File.ReadAllText(Path.Combine(SampleFolder(), "scripts", "lanes", "track.lua")), scripts.LoadAsset<TextAsset>("track")!.Text);

        Assert.Equal([("WenQuanYiMicroHei", AssetKind.Font)],
            Bundle.Open(Path.Combine(streaming, "fonts.data")).Entries.Select(e => (e.Name, e.Kind)));

        var splash = Bundle.Open(Path.Combine(streaming, "splashimage.data"));
        // The entries are not sorted here, so this also checks that the splash images are stored
        // in the order of their numbered names.
        Assert.Equal(["01_zel", "02_skidlane"], splash.Entries.Where(e => e.Kind == AssetKind.Sprite).Select(e => e.Name));
    }

    [Fact]
    public void The_window_settings_reach_the_built_game_json_and_default_where_absent()
    {
        using var fx = new GameFixture();
        fx.Write("game.json", """
            { "name": "Fixture", "firstScene": "Main",
              "window": { "width": 800, "height": 600, "title": "Fixture — 固定", "fullscreen": true, "resizable": false, "vsync": true,
                          "minWidth": 400, "minHeight": 300, "fullscreenToggle": false, "pauseOnFocusLoss": false } }
            """);
        fx.Build();
        var built = GameSettings.Load(Path.Combine(fx.Output, "game.json"));
        Assert.Equal(("Fixture — 固定", true, false, true, 400, 300, false, false),
            (built.WindowTitle, built.Fullscreen, built.Resizable, built.VSync, built.MinWidth, built.MinHeight, built.FullscreenToggle, built.PauseOnFocusLoss));
        // The window the engine opens carries every one of them, at the run's size.
        byte[] icon = [1, 2, 3];
        // The size given to WindowAt, 1024 by 768, replaces the 800 by 600 of game.json, while the
        // other values come from the file. Both sides get the same icon array, so the comparison
        // does not depend on how arrays are compared.
        var window = new WindowSettings("Fixture — 固定", 1024, 768)
        {
            Fullscreen = true, Resizable = false, VSync = true, MinWidth = 400, MinHeight = 300, FullscreenToggle = false, IconPng = icon,
        };
        Assert.Equal(window, built.WindowAt(1024, 768, icon));

        // With no window section the title falls back to the game's name, and a minimum size of 0
        // by 0 stands for none given.
        var plain = GameSettings.Parse("""{ "name": "Plain", "firstScene": "Main" }""", "game.json");
        Assert.Equal(("Plain", false, true, false, 0, 0, true, true),
            (plain.WindowTitle, plain.Fullscreen, plain.Resizable, plain.VSync, plain.MinWidth, plain.MinHeight, plain.FullscreenToggle, plain.PauseOnFocusLoss));
        // The defaults of WindowSettings and those of GameSettings must match, or a game without a
        // window section would open differently from a plain window.
        Assert.Equal(new WindowSettings("Plain", plain.WindowWidth, plain.WindowHeight), plain.WindowAt(plain.WindowWidth, plain.WindowHeight, null));
    }

    [Fact]
    public void The_built_game_json_keeps_the_settings_and_never_the_key()
    {
        using var fx = new GameFixture();
        fx.Write("game.json", """
            { "name": "Fixture", "firstScene": "Main", "window": { "width": 640, "height": 360 },
              "build": { "encipherScripts": true, "privateKey": "0123456789abcdef" } }
            """);
        fx.Build();
        var built = File.ReadAllText(Path.Combine(fx.Output, "game.json"));
        // The raw text is searched, so the key would be found under any field name.
        Assert.DoesNotContain("0123456789abcdef", built);
        var settings = GameSettings.Load(Path.Combine(fx.Output, "game.json"));
        Assert.Equal((640, 360, "Main", true), (settings.WindowWidth, settings.WindowHeight, settings.FirstScene, settings.Scripts.Encipher));
        Assert.Null(settings.Scripts.PrivateKey);
        // The build's own record in the output folder must not hold the key either.
        Assert.DoesNotContain("0123456789abcdef", File.ReadAllText(Path.Combine(fx.Output, ".zel-build.json")));
    }
}
