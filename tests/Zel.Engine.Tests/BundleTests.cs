/*
 * Writes bundles with BundleWriter into a temporary folder and reads them back through Bundle, so
 * the tests cover the file format and the loading together. Tests that load sprites or wait on a
 * task first create a headless Engine, and its frames pass only when the test steps it. The
 * manifest and writer tests need no engine.
 */
using System.Numerics;

namespace Zel.Engine.Tests;

public sealed class BundleTests
{
    [Fact]
    public void Assets_load_by_name_without_regard_to_case_and_by_type_in_bundle_order()
    {
        using var dir = new TempFolder();
        using var engine = new Engine(new HeadlessBackend(64, 64, manualClock: true));
        // Splash_2 goes in before splash_1, so that bundle order and alphabetical order differ and
        // the list below can tell them apart.
        new BundleWriter()
            .AddSprite("Splash_2", Images.Solid(8, 4, 255, 0, 0), new SpriteSettings(new Rect(0, 0, 4, 4), new Vector2(0, 1), 50, new Vector4(1, 1, 1, 1)))
            .AddSprite("splash_1", Images.Solid(2, 2, 0, 255, 0))
            .AddText("notes", "héllo")
            .AddAudio("click", Sounds.Wav(1000, 0.05), "wav")
            .AddMaterial("glow", """{"shader":"Zel/Sprite","colors":{"Color":"#ff000080"},"floats":{"Glow":0.5}}""")
            .AddDependency("ui_common.data")
            .Write(dir.File("ui_main.data"));

        var bundle = Bundle.Open(dir.File("ui_main.data"));
        Assert.Equal(new[] { "ui_common.data" }, bundle.Dependencies);
        var sprite = bundle.LoadAsset<Sprite>("SPLASH_2")!;
        Assert.Equal(new Rect(0, 0, 4, 4), sprite.PixelRect);
        Assert.Equal(new Vector2(0, 1), sprite.Pivot);
        Assert.Equal(50, sprite.PixelsPerUnit);
        // A second load, in whatever case, answers the object already loaded and not a new copy.
        // The sprite's entry also answers for its texture.
        Assert.Same(sprite, bundle.LoadAsset<Sprite>("splash_2"));
        Assert.Same(sprite.Texture, bundle.LoadAsset<Texture>("splash_2"));
        Assert.Equal(new[] { "Splash_2", "splash_1" }, bundle.LoadAllAssets<Sprite>().Select(s => s.Name));
        Assert.Equal("héllo", bundle.LoadAsset<TextAsset>("Notes")!.Text);
        Assert.NotNull(bundle.LoadAsset<AudioClip>("click"));
        var mat = bundle.LoadAsset<Material>("glow")!;
        Assert.Equal(0.5f, mat.GetFloat("Glow"));
        // The last two digits of #ff000080 are the alpha: hexadecimal 80 is 128, so 128 / 255,
        // about 0.502.
        Assert.Equal(128 / 255f, mat.Color.A, 3);
        // A name that exists as another kind gives null, just as an unknown name does.
        Assert.Null(bundle.LoadAsset<Sprite>("notes"));
        Assert.Null(bundle.LoadAsset<TextAsset>("missing"));
        // Two sprites, a text, a sound and a material; the sprites' textures are not counted as
        // assets of their own.
        Assert.Equal(5, bundle.LoadAllAssets<Asset>().Length);

        // With true, the loaded sprite goes and takes its texture with it, and the bundle refuses
        // further loads. With false, below, what was loaded outlives the bundle.
        bundle.Unload(unloadLoadedAssets: true);
        Assert.True(sprite.IsDestroyed);
        Assert.True(sprite.Texture.IsDestroyed);
        Assert.Throws<InvalidOperationException>(() => bundle.LoadAsset<Sprite>("splash_1"));

        var again = Bundle.Open(dir.File("ui_main.data"));
        var kept = again.LoadAsset<TextAsset>("notes")!;
        again.Unload(unloadLoadedAssets: false);
        Assert.False(kept.IsDestroyed);
        Assert.Equal("héllo", kept.Text);
    }

    [Fact]
    public void The_manifest_bundle_lists_every_bundles_direct_dependencies()
    {
        using var dir = new TempFolder();
        var manifest = new BundleManifest()
            .Set("a.data", new[] { "c.data" })
            .Set("b.data", new[] { "c.data", "d.data" })
            .Set("c.data", new[] { "d.data" });
        // Written under the constant and opened by the literal name, which pins the constant's
        // value.
        new BundleWriter().AddManifest(manifest).Write(dir.File(BundleManifest.BundleFileName));

        var bundle = Bundle.Open(dir.File("StreamingAssets"));
        var read = bundle.LoadAsset<BundleManifest>("AssetBundleManifest")!;
        // The manifest is read only after its bundle is unloaded, so it must not depend on the
        // open bundle.
        bundle.Unload(false);
        Assert.Equal(new[] { "c.data", "d.data" }, read.GetDirectDependencies("B.data"));
        // a needs c, and c needs d. The expected order puts d first: each bundle comes after those
        // it depends on, so a caller can load them from left to right.
        Assert.Equal(new[] { "d.data", "c.data" }, read.GetAllDependencies("a.data"));
        Assert.Empty(read.GetDirectDependencies("unknown.data"));
        // d.data is only named as a dependency and never had its own Set, so it is not listed.
        Assert.Equal(new[] { "a.data", "b.data", "c.data" }, read.AllBundles);
    }

    [Fact]
    public void A_background_open_completes_on_a_later_frame_and_a_waiting_task_resumes()
    {
        using var dir = new TempFolder();
        new BundleWriter().AddText("t", "x").Write(dir.File("t.data"));
        using var engine = new Engine(new HeadlessBackend(64, 64, manualClock: true));
        var host = new SceneObject("host").AddComponent<Probe>();
        BundleOpen? op = null;
        Bundle? seen = null;
        host.StartTask(Routine());
        System.Collections.IEnumerator Routine()
        {
            op = Bundle.OpenInBackground(dir.File("t.data"));
            yield return op;
            seen = op.Bundle;
        }
        // The routine picks up again only during a frame, so the engine is stepped until it has
        // stored the bundle.
        engine.StepUntil(() => seen is not null, "the bundle");
        Assert.NotNull(seen);
        Assert.True(op!.IsDone);
        Assert.Null(op.Error);
        Assert.Equal("x", seen!.LoadAsset<TextAsset>("t")!.Text);

        var missing = Bundle.OpenInBackground(dir.File("nope.data"));
        // Wait blocks without any frame being stepped. The missing file is then reported through
        // Error, with Bundle left null, and not thrown.
        Assert.True(missing.Wait(TimeSpan.FromSeconds(5)));
        Assert.Null(missing.Bundle);
        Assert.Contains("nope.data", missing.Error);
        Assert.Contains("does not exist", missing.Error);
    }

    [Fact]
    public void A_writer_refuses_two_entries_of_one_kind_with_the_same_name()
    {
        var w = new BundleWriter().AddText("Logo", "a");
        Assert.Throws<ArgumentException>(() => w.AddText("logo", "b"));
        w.AddSprite("logo", Images.Solid(1, 1, 0, 0, 0));
        // The text and the sprite share a name but differ in kind, so both count; the refused text
        // does not.
        Assert.Equal(2, w.Count);
    }

    /// <summary>
    /// Tasks are started on a component, so the test needs one, even if empty.
    /// </summary>
    private sealed class Probe : Behaviour { }
}
