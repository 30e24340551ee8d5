/*
 * Tests the way from the splash screen to a running Lua game on a manually advanced clock.
 * SplashScene builds the splash objects and swaps in SlowSceneCatalog, which holds back the read
 * of "Main" until the clock reaches a chosen time, so a test can set image time against load time.
 * The tests then run frames and check when "Main" is entered and which frame rate holds meanwhile.
 * Others cover what a scene's first entry does: canvas fitting, the login background and clearing
 * old downloads.
 */
using zel.proj;
using Zel.Engine;
using Zel.Engine.UI;

namespace HostTests;

/// <summary>A scene catalogue whose reads finish only once the manual clock reaches <see cref="ReadyAt"/>.</summary>
internal sealed class SlowSceneCatalog(ISceneCatalog inner, HeadlessBackend clock, double readyAt) : ISceneCatalog
{
    public IReadOnlyList<string> Names => inner.Names;

    /// <summary>
    /// Blocks its thread until the test's frames have moved the clock far enough, so it has to run
    /// on a thread other than the one that runs frames.
    /// </summary>
    public bool TryRead(string name, out string json, out string source)
    {
        // Measured in real time, so a test that stops running frames does not hang the reader;
        // after ten seconds the read goes ahead whatever the clock says.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (clock.Now < readyAt && DateTime.UtcNow < deadline) Thread.Sleep(1);
        return inner.TryRead(name, out json, out source);
    }
}

public sealed class StartUpTests
{
    private const string MainScene = """{"objects": [{"name": "Main", "components": [{"type": "SceneMono", "sceneName": "Main"}]}]}""";

    /// <summary>A splash scene: the component with its "splash" image template and "loadTxt", the scene "Main"
    /// in the catalogue (read in <paramref name="loadSeconds"/>), and <paramref name="images"/> splash sprites.</summary>
    private static (HostScene scene, SplashSceneMono splash) SplashScene(int images, double loadSeconds, float perTime = 2, bool quickStartFrames = false)
    {
        // Not started here: the scene file, the catalogue and the splash bundle have to be in
        // place before the first frame.
        var scene = new HostScene(Scripts.Game(Scripts.TracingGame), new HostOptions { LogShow = true, QuickStartFrames = quickStartFrames }, start: false);
        Directory.CreateDirectory(scene.ScenesFolder);
        File.WriteAllText(Path.Combine(scene.ScenesFolder, "Main.json"), MainScene);
        Scenes.Catalog = new SlowSceneCatalog(new FolderSceneCatalog(scene.ScenesFolder), scene.Engine.Backend, loadSeconds);
        // With no images no bundle is written, which is the case of a game without a splash.
        if (images > 0)
        {
            var writer = new BundleWriter();
            for (int i = 0; i < images; i++) writer.AddSprite("img" + i, PngCodec.Encode(4, 4, new byte[4 * 4 * 4]));
            // AB_NAME is used as the complete file name, in lower case, with no ending added.
            writer.Write(Path.Combine(scene.Streaming, SplashSceneMono.AB_NAME.ToLowerInvariant()));
        }
        var root = new SceneObject("Splash", typeof(RectTransform));
        // The image template and the text are children with fixed names, attached before the
        // splash component is added. The component shows copies of the template, named "splash
        // (copy)".
        var template = new SceneObject("splash", typeof(RectTransform));
        template.AddComponent<Image>();
        template.Transform.SetParent(root.Transform, false);
        new SceneObject("loadTxt", typeof(RectTransform)).Transform.SetParent(root.Transform, false);
        var splash = root.AddComponent<SplashSceneMono>();
        // Set before any frame has run, so it holds from the first image on. The splash lasts the
        // number of images times this many seconds.
        splash.perTime = perTime;
        return (scene, splash);
    }

    /// <summary>Runs frames until "Main" is entered; answers the clock's time then.</summary>
    private static double RunUntilMain(HostScene scene)
    {
        scene.Engine.FramesUntil(() => Game.sceneName == "Main");
        return scene.Engine.Backend.Now;
    }

    [Fact]
    public void Three_images_of_two_seconds_hold_a_scene_loaded_in_one_second_until_about_six_seconds()
    {
        var (scene, splash) = SplashScene(images: 3, loadSeconds: 1);
        using var _ = scene;
        scene.Engine.Frame();
        var images = splash.Transform.Children.Where(c => c.SceneObject.Name.StartsWith("splash (copy)")).ToList();
        Assert.Single(images);
        Assert.True(images[0].SceneObject.ActiveSelf);
        Assert.False(splash.Transform.Find("loadTxt")!.SceneObject.ActiveSelf);

        var shownAt = RunUntilMain(scene);
        // Three images of 2 seconds make 6; the scene was ready at 1 second but waits for the last
        // image. The 0.1 leaves room for the few frames of the change of scene.
        Assert.InRange(shownAt, 6.0, 6.1);
        Assert.Contains("_showIndex: 3", scene.Log.Lines);
        Assert.Contains(scene.Log.Lines, l => l.StartsWith("show splash finish:"));
        Assert.True(splash.IsDestroyed);
        Assert.StartsWith("init;enter;", scene.Trace);
    }

    [Fact]
    public void The_splash_opens_the_bundle_the_builder_writes()
    {
        using var source = new TempDir();
        source.File("game.json", """{"name": "Splashy", "firstScene": "Main"}""");
        source.File("scenes/Main.json", MainScene);
        source.File("scripts/game.lua", "trace = ''");
        Directory.CreateDirectory(Path.Combine(source.Path, "splash"));
        File.WriteAllBytes(Path.Combine(source.Path, "splash", "a.png"), PngCodec.Encode(2, 2, new byte[16]));
        File.WriteAllBytes(Path.Combine(source.Path, "splash", "b.png"), PngCodec.Encode(2, 2, new byte[16]));
        using var output = new TempDir();
        new Zel.Build.GameBuilder().Build(source.Path, output.Path);

        // Asked for no images, so the helper writes no splash bundle and whatever is shown comes
        // from the builder's output.
        var (scene, splash) = SplashScene(images: 0, loadSeconds: 0);
        using var _ = scene;
        // The built script bundle is left out, so the scene keeps the scripts it was made with.
        foreach (var file in Directory.GetFiles(Path.Combine(output.Path, "StreamingAssets"), "*.data"))
            if (Path.GetFileName(file) != "script.data") File.Copy(file, Path.Combine(scene.Streaming, Path.GetFileName(file)));
        scene.Engine.Frame();
        // A hidden loading text means the bundle was found; without one the text would show, as
        // the next test checks.
        Assert.False(splash.Transform.Find("loadTxt")!.SceneObject.ActiveSelf);
        Assert.Contains("_showIndex: 1", scene.Log.Lines);
    }

    [Fact]
    public void Without_a_splash_bundle_the_loading_text_shows_and_the_scene_follows_its_load()
    {
        var (scene, splash) = SplashScene(images: 0, loadSeconds: 1);
        using var _ = scene;
        scene.Engine.Frame();
        Assert.True(splash.Transform.Find("loadTxt")!.SceneObject.ActiveSelf);
        // With no images to wait for, only the load time of 1 second counts.
        Assert.InRange(RunUntilMain(scene), 1.0, 1.1);
    }

    [Fact]
    public void Frames_run_quickly_from_the_splash_end_until_lua_has_started_and_are_paced_after()
    {
        // "Main" is read only at 1.2 s: the frames between the splash's end and Lua's start wait for it.
        var (scene, _) = SplashScene(images: 2, loadSeconds: 1.2, perTime: 0.5f, quickStartFrames: true);
        using var __ = scene;
        var engine = scene.Engine.Engine;
        engine.TargetFrameRate = 60;
        var frames = new List<(double at, int rate, bool lua)>();
        // Notes the clock, the rate and whether Lua exists at the end of each frame, so the
        // changes of rate can be placed to the exact frame afterwards.
        engine.FrameEnded += e => frames.Add((scene.Engine.Backend.Now, e.TargetFrameRate, LuaLoader.luaenv != null));
        scene.Engine.FramesUntil(() => LuaLoader.luaenv != null && scene.Trace.StartsWith("init;enter;"));
        scene.Engine.Frame();

        // Two images of 0.5 seconds end the splash at 1 second, and until then the game's own rate
        // must hold.
        Assert.All(frames.Where(f => f.at < 1.0), f => Assert.Equal(60, f.rate));
        var unpaced = frames.FindIndex(f => f.rate == StartUpPacing.HeldFrameRate);
        Assert.True(unpaced >= 0, "no frame ran quickly");
        // The splash ends at 1 s; the frame after still waits its turn, so the last image shows a whole frame.
        Assert.InRange(frames[unpaced].at, 1.0 + 1.5 / 60, 1.0 + 3.5 / 60);
        // Searches on from the first quick frame and finds where the rate first changes back.
        var pacedAgain = frames.FindIndex(unpaced, f => f.rate != StartUpPacing.HeldFrameRate);
        Assert.True(pacedAgain > unpaced, "the hold never ended");
        Assert.Equal(60, frames[pacedAgain].rate);
        // Lua must exist in this frame and not in the one before, which ties the end of the quick
        // frames to Lua's start and not to a time.
        Assert.True(frames[pacedAgain].lua && !frames[pacedAgain - 1].lua, "pacing did not come back in the frame Lua started");
        Assert.All(frames.Skip(pacedAgain), f => Assert.Equal(60, f.rate));
    }

    [Fact]
    public void A_splash_of_no_time_holds_no_frame_back_for_its_last_image_and_the_scene_follows_at_once()
    {
        var (scene, _) = SplashScene(images: 1, loadSeconds: 0, perTime: 0f, quickStartFrames: true);
        using var __ = scene;
        var engine = scene.Engine.Engine;
        engine.TargetFrameRate = 60;
        var rates = new List<int>();
        var scenes = new List<string?>();
        // Both lists get one entry per frame, so an index into either is the frame's number
        // counted from 0.
        engine.FrameEnded += e => { rates.Add(e.TargetFrameRate); scenes.Add(Game.sceneName); };
        // Each frame starts once the work on other threads has landed (the scene's read), as a run on a manual clock
        // does, so a loaded machine's slow worker does not move the scene's frame.
        for (int frame = 0; frame < 100 && !(LuaLoader.luaenv != null && scene.Trace.StartsWith("init;enter;")); frame++)
        {
            Assert.True(engine.WaitForBackgroundWork(TimeSpan.FromSeconds(10)), "the start's background work never ended");
            scene.Engine.Frame();
        }

        // The first frame draws the only image and is done with it: the frames after it run quickly at once (a splash
        // that takes time keeps its last image a whole frame, the test above), the scene read meanwhile replaces the
        // splash at the end of the second and is entered in the third, and the game's rate is back with Lua.
        Assert.Equal(StartUpPacing.HeldFrameRate, rates[0]);
        // Index 2 is the third frame.
        Assert.Equal(2, scenes.IndexOf("Main"));
        Assert.Contains(scene.Log.Lines, l => l.StartsWith("show splash finish:"));
        Assert.Equal(60, rates[^1]);
    }

    [Fact]
    public void A_start_that_never_reaches_lua_runs_quickly_for_a_bounded_number_of_frames_then_at_the_rate_it_set()
    {
        using var engine = new HeadlessEngine();
        engine.Engine.TargetFrameRate = 60;
        // When disabled, Hold changes nothing and the engine stays at 60.
        new StartUpPacing(enabled: false).Hold();
        engine.Frames(2);
        Assert.Equal(60, engine.Engine.TargetFrameRate);

        var pacing = new StartUpPacing(enabled: true);
        pacing.Hold();
        // A rate set during the hold is remembered. It still shows after the first frame, gives
        // way to the held rate in the second, and comes back when the hold ends.
        pacing.SetFrameRate(engine.Engine, 30);
        engine.Frame();
        Assert.Equal(30, engine.Engine.TargetFrameRate);
        engine.Frame();
        Assert.Equal(StartUpPacing.HeldFrameRate, engine.Engine.TargetFrameRate);
        // Two frames have run, so this brings the total to MaxHeldFrames - 1, the last frame at
        // the held rate. The single frame after it reaches the limit and brings back 30.
        engine.Frames(StartUpPacing.MaxHeldFrames - 3);
        Assert.Equal(StartUpPacing.HeldFrameRate, engine.Engine.TargetFrameRate);
        engine.Frame();
        Assert.Equal(30, engine.Engine.TargetFrameRate);
        pacing.Hold();
        // Releasing twice must be harmless: the second call finds nothing to undo and the rate
        // stays at 30.
        pacing.Release();
        pacing.Release();
        Assert.Equal(30, engine.Engine.TargetFrameRate);
    }

    /// <summary>
    /// The reference is 1920 by 1080, a ratio of about 1.78. 1440 by 1080 is 1.33, below it, and
    /// gets 0; a ratio equal to or above it, such as 2, gets 1.
    /// </summary>
    [Theory]
    [InlineData(1440, 1080, 0f)] // 4:3, narrower than the reference
    [InlineData(1920, 1080, 1f)] // equal ratios
    [InlineData(2160, 1080, 1f)] // 2:1
    public void FitScene_matches_the_width_only_on_a_screen_narrower_than_the_reference(int width, int height, float match)
    {
        using var engine = new HeadlessEngine(width, height);
        var root = new SceneObject("Main");
        var scaler = GameLogTests.AddSceneCanvas(root.Transform, 1920, 1080);
        // Starts at a value that no case expects, so a pass shows that fitScene really wrote the
        // result.
        scaler.MatchWidthOrHeight = 0.5f;
        GameInit.fitScene(root.Transform);
        Assert.Equal(match, scaler.MatchWidthOrHeight);
    }

    [Fact]
    public void The_first_entry_places_the_login_background_after_lua_and_later_entries_repeat_no_start_up()
    {
        // The added gameEnterScene replaces any earlier function of that name, since the later
        // definition wins in Lua. It records whether the background exists at the moment of entry,
        // which shows the order of the two.
        var scene = new HostScene(Scripts.Game(Scripts.TracingGame + "\nfunction gameEnterScene() add('enter bg=' .. tostring(host.zel.proj.Game.rootTrans:Find('Canvas/ui_loginBg') ~= nil)) end"), start: false);
        using var _ = scene;
        new BundleWriter().AddTemplate("ui_loginBg", """{"name": "bg", "transform": {"type": "RectTransform", "AnchorMin": [0, 0.9], "AnchorMax": [1, 1], "AnchoredPosition": [5, 0]}}""")
            .Write(Path.Combine(scene.Streaming, "ui_loginbg.data"));
        // The callback gives the root its canvas, which both the fitting and the background need
        // as a parent.
        scene.StartScene("Main", root => GameLogTests.AddSceneCanvas(root.Transform, 1920, 1080));
        var background = scene.Root!.Transform.Find("Canvas/ui_loginBg");
        Assert.NotNull(background);
        Assert.Equal(new System.Numerics.Vector2(5, 0), ((RectTransform)background!).AnchoredPosition); // kept against the anchors
        Assert.StartsWith("init;enter bg=false;", scene.Trace);

        // A second entry, this time without a canvas: the manifest is not loaded again, the
        // fitting only logs that it found no scaler, and the Lua functions still run.
        scene.StartScene("Battle");
        Assert.Single(scene.Log.Lines, l => l == "加载 AssetBundleManifest");
        Assert.Contains("GameInit fitScene: the scene root \"Battle\" has no child \"Canvas\" with a canvas scaler; its scaling is left as it is", scene.Log.Lines);
        Assert.EndsWith("enter bg=false;update;late;", scene.Trace);
    }

    [Fact]
    public void A_missing_login_background_is_logged_and_the_game_runs_on()
    {
        using var scene = new HostScene(Scripts.Game(Scripts.TracingGame), start: false);
        scene.StartScene("Main", root => GameLogTests.AddSceneCanvas(root.Transform, 1920, 1080));
        Assert.Contains(scene.Log.Lines, l => l.StartsWith("GameInit loadLoginback: no login background:") && l.Contains("\"ui_loginbg.data\""));
        scene.Engine.Frames(2);
        // One update and late pair comes from the frame StartScene runs, and two more from the
        // frames above.
        Assert.EndsWith("update;late;update;late;update;late;", scene.Trace);
    }

    [Fact]
    public void Cached_downloads_are_cleared_once_per_host_version()
    {
        using var scene = new HostScene(Scripts.Game(Scripts.TracingGame), start: false);
        string Persistent(string name) => Path.Combine(scene.Persistent, name);
        // The first three stand for old downloads, "StreamingAssets" being a plain file here;
        // "user.json" is the player's data and must survive.
        foreach (var name in new[] { "ui_old.data", "version.txt", "StreamingAssets", "user.json" }) File.WriteAllText(Persistent(name), "x");

        scene.StartScene("Main");
        // The preferences file lies in the same folder and is written by the host itself, so it is
        // left out of the comparison.
        Assert.Equal(new[] { "user.json" }, Directory.GetFiles(scene.Persistent).Select(Path.GetFileName).Where(n => !n!.StartsWith(Prefs.FileName)));
        Assert.Equal("YES", Prefs.GetString("INSTALL_CLEAR_CACHE11"));

        // Written after the clearing was recorded, so it has to survive both a second scene start
        // and the quit.
        File.WriteAllText(Persistent("ui_new.data"), "x");
        scene.StartScene("Battle");
        Game.OnApplicationQuit();
        Assert.True(File.Exists(Persistent("ui_new.data")));
    }
}
