/*
 * Exercises ResourceManager against real bundle files in a host scene's streaming folder. A test
 * makes a scene, adds bundles through BundleShelf, publishes the manifest if dependencies matter,
 * and then asks the manager for assets and inspects its tables of open bundles, cached assets and
 * dependency records. The manager is reached through one static instance, so what one call opens
 * is still there for the next until clear or desObj closes it. Background loads make progress only
 * while the test runs engine frames.
 */
using zel.proj;
using Zel.Engine;

namespace HostTests;

/// <summary>Bundles written with the engine's writer into a host scene's streaming folder, and the manifest.</summary>
internal sealed class BundleShelf
{
    private readonly HostScene _scene;
    /// <summary>
    /// Grows in memory with each Add and reaches the disk only in PublishManifest, so that call has
    /// to follow the Adds whose dependencies the manager should know.
    /// </summary>
    private readonly BundleManifest _manifest = new();

    public BundleShelf(HostScene scene) { _scene = scene; }

    /// <summary>
    /// Names go into the JSON unescaped, so they must hold no quotes or backslashes. Template("bg",
    /// "Title") gives an object "bg" with one child "Title".
    /// </summary>
    public static string Template(string name, params string[] children) =>
        "{\"name\": \"" + name + "\", \"children\": [" + string.Join(",", children.Select(c => "{\"name\": \"" + c + "\"}")) + "]}";

    /// <summary>Writes "name.data" holding templates (name → child names) and records its dependencies.</summary>
    public BundleShelf Add(string name, string[] dependsOn, params (string asset, string json)[] templates)
    {
        var writer = new BundleWriter();
        foreach (var (asset, json) in templates) writer.AddTemplate(asset, json);
        writer.Write(PathOf(name));
        // Manifest entries carry the ".data" ending on both sides, while the manager's tables use
        // bare names such as "ui_common". A bundle without dependencies gets an empty entry, which
        // differs from being unknown to the manifest.
        _manifest.Set(name + ".data", dependsOn.Select(d => d + ".data"));
        return this;
    }

    /// <summary>
    /// Gives the bundle one template of its own name, so that a path without a slash, such as "a",
    /// finds asset "a" in bundle "a".
    /// </summary>
    public BundleShelf Add(string name, params string[] dependsOn) => Add(name, dependsOn, (name, Template(name)));

    public string PathOf(string name) => Path.Combine(_scene.Streaming, name + ".data");

    /// <summary>Writes the manifest bundle and has the manager read it.</summary>
    public void PublishManifest()
    {
        new BundleWriter().AddManifest(_manifest).Write(Path.Combine(_scene.Streaming, BundleManifest.BundleFileName));
        ResourceManager.instance.loadManifest();
    }
}

public sealed class ResourceManagerTests
{
    private static ResourceManager Rm => ResourceManager.instance;

    private static HostScene NewScene() => new(Scripts.Game("trace = ''"));

    /// <summary>
    /// Without a slash the whole path serves as both bundle and file name. In "ui.old/panel" the
    /// last dot comes before the slash, so the cut leaves only "ui" and there is no slash left to
    /// split at.
    /// </summary>
    [Theory]
    [InlineData("ui_loginBg", "ui_loginbg", "ui_loginbg")]
    [InlineData("ui_common/btn_ok.png", "ui_common", "btn_ok")]
    [InlineData("ui.old/panel", "ui", "ui")]
    [InlineData("Sound/Music/Theme.OGG", "sound/music", "theme")]
    public void A_path_is_lowercased_cut_at_its_last_dot_and_split_at_its_last_slash(string path, string ab, string file)
    {
        ResourceManager.SplitPath(path, out var abName, out var fileName);
        Assert.Equal((ab, file), (abName, fileName));
    }

    [Fact]
    public void A_template_is_instantiated_from_a_bundle_opened_once()
    {
        using var scene = NewScene();
        var shelf = new BundleShelf(scene).Add("ui_loginbg", Array.Empty<string>(), ("ui_loginBg", BundleShelf.Template("bg", "Title")));
        // With true as second argument the getter answers null and opens nothing, although the
        // bundle file is there.
        Assert.Null(Rm.getGameObject("ui_loginBg", true));
        Assert.Empty(Rm.OpenBundles);

        var first = Rm.getGameObject("ui_loginBg")!;
        File.Delete(shelf.PathOf("ui_loginbg")); // a reopen would now fail
        // The upper-case path reaches the same open bundle, and the asset written as "ui_loginBg"
        // is found whatever the letter case. Each call gives a new copy of the template.
        var second = Rm.getGameObject("UI_LOGINBG")!;
        Assert.NotSame(first, second);
        Assert.NotNull(second.Transform.Find("Title"));
        Assert.Equal(new[] { "ui_loginbg" }, Rm.OpenBundles.Keys);
    }

    [Fact]
    public void Dependencies_open_first_and_a_shared_one_goes_with_its_last_user()
    {
        using var scene = NewScene();
        // "c" is shared by "a" and "b", while "d" belongs to "b" alone; the closing order checked
        // below rests on this.
        var shelf = new BundleShelf(scene).Add("c").Add("d").Add("a", "c").Add("b", "c", "d");
        Rm.getGameObject("a");
        Assert.Equal(new[] { "a" }, Rm.OpenBundles.Keys); // no manifest yet: only the bundle asked for

        // Closes "a", which was opened without its dependency, so that the next load goes through
        // the manifest from the start.
        Rm.clear();
        shelf.PublishManifest();
        Assert.Contains("加载 AssetBundleManifest", scene.Log.Lines);
        var a = Rm.getGameObject("a")!;
        var b = Rm.getGameObject("b")!;
        // Loading "a" opens "c" before it. Loading "b" finds "c" open already and adds only "d"
        // ahead of itself.
        Assert.Equal(new[] { "c", "a", "d", "b" }, Rm.OpenBundles.Keys);
        Assert.Equal(new[] { "a", "b" }, Rm.DependentRecords["c"]);

        // desObj finds the bundle by the object's name, ignoring letter case. A fresh copy has "
        // (copy)" in its name, so the test renames it to match first.
        a.Name = "A";
        Rm.desObj(a);
        scene.Engine.Frame();
        Assert.True(a.IsDestroyed);
        // "c" stays open because "b" is still recorded as its user.
        Assert.Equal(new[] { "c", "d", "b" }, Rm.OpenBundles.Keys);
        Assert.DoesNotContain(scene.Log.Lines, l => l.StartsWith("dep ab remove:"));

        b.Name = "b";
        Rm.desObj(b);
        // The bundles close within desObj itself, with no frame run in between. With "b" gone,
        // neither "c" nor "d" has a user left.
        Assert.Empty(Rm.OpenBundles);
        Assert.Contains("dep ab remove:c", scene.Log.Lines);
        Assert.Contains("dep ab remove:d", scene.Log.Lines);
        // The entry for "b" stays in the table with an empty list, so the lookup does not throw.
        Assert.Empty(Rm.DependencyRecords["b"]);

        // A bundle the manifest does not know loads alone.
        new BundleWriter().AddTemplate("loose", BundleShelf.Template("loose")).Write(shelf.PathOf("loose"));
        Assert.NotNull(Rm.getGameObject("loose"));
        Assert.Equal(new[] { "loose" }, Rm.OpenBundles.Keys);

        // An object whose name matches no bundle is still destroyed, and no bundle is touched for
        // it.
        var stranger = new SceneObject("nobody");
        Rm.desObj(stranger);
        scene.Engine.Frame();
        Assert.True(stranger.IsDestroyed);
    }

    [Fact]
    public void A_template_refers_into_its_dependency_through_the_bundle_its_load_opened()
    {
        using var scene = NewScene();
        new BundleWriter().AddSprite("panel", PngCodec.Encode(2, 2, new byte[16])).Write(Path.Combine(scene.Streaming, "ui_common.data"));
        new BundleShelf(scene)
            .Add("ui_shop", new[] { "ui_common" }, ("ui_shop", """
                {"name": "shop", "transform": {"type": "RectTransform"}, "components": [{"type": "Image", "Sprite": {"asset": "ui_common/panel"}}]}
                """))
            .PublishManifest();
        // The resolver is static and is set before the load, so that the template's
        // "ui_common/panel" is looked up through the manager's bundles.
        AssetReferences.Resolver = new ManagedAssetResolver(Rm, new BundleFolderResolver(scene.Persistent, scene.Streaming));
        var shop = Rm.getGameObject("ui_shop")!;
        var sprite = shop.GetComponent<Zel.Engine.UI.Image>()!.Sprite;
        // Being the same instance shows that the sprite came from the bundle opened as a
        // dependency, not from a second reading of the file.
        Assert.Same(Rm.OpenBundles["ui_common"]!.LoadAsset<Sprite>("panel"), sprite);
    }

    [Fact]
    public void A_constant_bundle_serves_its_cached_asset_for_any_path_and_survives_clear()
    {
        using var scene = NewScene();
        new BundleShelf(scene)
            .Add("font_common")
            .Add("ui_log", new[] { "font_common" }, ("ui_log", BundleShelf.Template("log", "Viewport")), ("other", BundleShelf.Template("other")))
            .Add("ui_shop")
            .PublishManifest();
        // Caches the template that bears the bundle's own name and keeps the bundle open from here
        // on.
        Rm.cacheConstObject("ui_log");
        Rm.getGameObject("ui_shop");
        Assert.Contains("ui_log", Rm.CachedAssets.Keys);

        var fromOtherPath = Rm.getGameObject("ui_log/other")!;
        Assert.NotNull(fromOtherPath.Transform.Find("Viewport")); // the cached template, whatever asset the path names
        Assert.Null(Rm.getSprite("ui_log")); // cached asset of another type

        Rm.clear();
        // "ui_shop" is closed, while the constant bundle stays together with "font_common", which
        // it depends on. The dependency records are emptied even for these two.
        Assert.Equal(new[] { "font_common", "ui_log" }, Rm.OpenBundles.Keys.Order());
        Assert.Empty(Rm.DependencyRecords);
        Assert.Empty(Rm.DependentRecords);
        Assert.Contains("ui_log", Rm.CachedAssets.Keys);
    }

    [Fact]
    public void A_background_clip_load_calls_back_once_and_an_open_bundle_answers_at_once()
    {
        using var scene = NewScene();
        new BundleWriter().AddAudio("theme", Sounds.Wav(440, 0.1), "wav").Write(Path.Combine(scene.Streaming, "music.data"));
        var calls = new List<object?>();
        // The bundle is not open yet, so the call returns null and the clip comes later through
        // the callback, during a frame.
        Assert.Null(Rm.getAudioClipAsync("music/theme", false, calls.Add));
        Assert.Empty(calls);
        scene.Engine.FramesUntil(() => calls.Count > 0);
        // Extra frames give a wrongly repeated callback time to show up.
        scene.Engine.Frames(4);
        Assert.IsType<AudioClip>(Assert.Single(calls));

        // With the bundle open the clip is the return value and the callback is not called, so a
        // caller has to handle both ways of getting its answer.
        var again = Rm.getAudioClipAsync("music/theme", false, calls.Add);
        Assert.Same(calls[0], again);
        scene.Engine.Frames(4);
        Assert.Single(calls);

        // A clip the bundle does not hold is answered too, with nothing, once the bundle has arrived.
        Rm.clear();
        Assert.Null(Rm.getAudioClipAsync("music/chorus", false, calls.Add));
        scene.Engine.FramesUntil(() => calls.Count > 1);
        scene.Engine.Frames(4);
        Assert.Equal(2, calls.Count);
        Assert.Null(calls[1]);
    }

    [Fact]
    public void Two_background_loads_in_flight_for_one_bundle_share_the_first_opened()
    {
        using var scene = NewScene();
        new BundleWriter().AddAudio("a", Sounds.Wav(440, 0.1), "wav").AddAudio("b", Sounds.Wav(880, 0.1), "wav")
            .Write(Path.Combine(scene.Streaming, "sfx.data"));
        var clips = new List<object?>();
        // Both requests are made before any frame runs, so neither finds the bundle open.
        Rm.getAudioClipAsync("sfx/a", false, clips.Add);
        Rm.getAudioClipAsync("sfx/b", false, clips.Add);
        scene.Engine.FramesUntil(() => clips.Count == 2);
        var open = Rm.OpenBundles["sfx"]!;
        Assert.False(open.IsUnloaded);
        Assert.All(clips, c => Assert.IsType<AudioClip>(c));
        // The clips may arrive in either order, so "a" is looked up by name. Getting the same
        // object from the direct getter shows that the callback's clip belongs to the bundle that
        // was kept.
        Assert.Same(Rm.getAudioClip("sfx/a"), clips.Find(c => ((AudioClip)c!).Name == "a"));
    }

    [Fact]
    public void Bad_requests_name_the_path_and_leave_nothing_cached()
    {
        using var scene = NewScene();
        new BundleShelf(scene).Add("ui_main", Array.Empty<string>(), ("panel", BundleShelf.Template("panel")));
        File.WriteAllText(Path.Combine(scene.Streaming, "broken.data"), "not a bundle at all");

        var missing = Assert.Throws<ResourceException>(() => Rm.getGameObject("ui_nothing/panel"));
        Assert.Contains("\"ui_nothing/panel\"", missing.Message);
        Assert.Contains("\"ui_nothing.data\" cannot be opened", missing.Message);
        Assert.Contains("cannot be opened", Assert.Throws<ResourceException>(() => Rm.getGameObject("broken")).Message);
        // Neither the missing file nor the unreadable one leaves an entry behind, so a later
        // request would try to open it again.
        Assert.Empty(Rm.OpenBundles);

        var noTemplate = Assert.Throws<ResourceException>(() => Rm.getGameObject("ui_main/button"));
        Assert.Contains("has no template \"button\"", noTemplate.Message);
        // "panel" exists in the bundle but as a template, hence null; a bundle that cannot be
        // opened throws even from the clip getter.
        Assert.Null(Rm.getAudioClip("ui_main/panel")); // a clip getter answers null
        Assert.Throws<ResourceException>(() => Rm.getAudioClip("no_such_bundle/clip"));

        // An error thrown to Lua is a Lua error the script can catch; the frame loop goes on.
        const string rm = "host.zel.proj.ResourceManager.instance";
        // pcall returns false and then the error, so select(2, ...) picks the error and tostring
        // turns it into text to search.
        Assert.Contains("\"ui_nothing.data\" cannot be opened", (string)scene.Eval($"tostring(select(2, pcall(function() return {rm}:getGameObject('ui_nothing') end)))")!);
        Assert.Equal("panel (copy)", scene.Eval($"{rm}:getGameObject('ui_main/panel').Name"));
        scene.Engine.Frames(2);
    }
}
