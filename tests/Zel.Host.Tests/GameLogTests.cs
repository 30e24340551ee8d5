/*
 * Checks what the game log keeps, what it prints to the console and what it shows in its on-screen
 * view. The length limits are tested on a bare HostLog, saving on a headless engine, and the view
 * in a HostScene whose ui_log bundle the test writes itself. GameConfig.logShow is static and
 * outlives a test, so the tests that turn it off turn it on again in a finally block. Calling
 * GameLog.getTrans builds the view if it is not there yet and gives null when it cannot be built.
 */
using zel.proj;
using Zel.Engine;
using Zel.Engine.UI;

namespace HostTests;

public sealed class GameLogTests
{
    /// <summary>The log view resource: a scroll view whose "Viewport/Content" carries a text.</summary>
    public const string LogViewTemplate = """
        {"name": "ui_log", "transform": {"type": "RectTransform"}, "children": [
          {"name": "Viewport", "transform": {"type": "RectTransform"}, "children": [
            {"name": "Content", "transform": {"type": "RectTransform"}, "components": [{"type": "Text"}]}]}]}
        """;

    /// <summary>A scene "Main" whose "Canvas" has a canvas scaler of reference resolution 1920 × 1080, with the bundle
    /// "ui_log.data" in place, started with logging off so that nothing has built the view yet; logging is on from here.</summary>
    public static HostScene SceneWithLogView(string template = LogViewTemplate)
    {
        var scene = new HostScene(Scripts.Game("trace = ''"), new HostOptions { LogShow = false }, start: false);
        // Written while the scene is not yet started, so the bundle is in the streaming folder
        // before anything can ask for the view.
        new BundleWriter().AddTemplate("ui_log", template).Write(Path.Combine(scene.Streaming, "ui_log.data"));
        scene.StartScene("Main", root => AddSceneCanvas(root.Transform, 1920, 1080));
        GameConfig.logShow = true;
        ConsoleLog.Enabled = true;
        return scene;
    }

    /// <summary>Gives the scene root a child "Canvas" with a scaler of the given reference resolution.</summary>
    public static CanvasScaler AddSceneCanvas(Transform root, float width, float height)
    {
        var canvas = new SceneObject("Canvas", typeof(RectTransform));
        canvas.Transform.SetParent(root, false);
        canvas.AddComponent<Canvas>();
        var scaler = canvas.AddComponent<CanvasScaler>();
        scaler.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new System.Numerics.Vector2(width, height);
        return scaler;
    }

    /// <summary>
    /// Reads the kept text back through saveLog, so it arrives as saving writes it, without the
    /// opening colour tag.
    /// </summary>
    private static string Kept(TempDir dir)
    {
        var file = System.IO.Path.Combine(dir.Path, "log.txt");
        GameLog.saveLog(file);
        return File.ReadAllText(file);
    }

    /// <summary>
    /// 5000 is the first length that is cut, and it is cut to 4888 rather than to the limit, so a
    /// line of 4999 keeps more than one of 5000.
    /// </summary>
    [Theory]
    [InlineData(4999, 4999)]
    [InlineData(5000, 4888)]
    [InlineData(9000, 4888)]
    public void A_long_line_is_cut_to_its_first_4888_characters(int length, int kept)
    {
        var log = new HostLog(new HostFlags());
        log.Keep(new string('x', length - 1) + "y");
        // The extra character is the line feed that Keep adds: 5000 characters in leave 4888 + 1 =
        // 4889.
        Assert.Equal(kept + 1, log.KeptLength);
    }

    [Fact]
    public void The_kept_text_drops_its_first_55000_characters_once_past_114999_without_growing()
    {
        var log = new HostLog(new HostFlags());
        var capacity = log.KeptCapacity;
        // With its line feed each line takes 5000 characters, so 22 of them make 110000, and the
        // 4999 that follow bring the text to 114999, the last length that is left alone.
        for (int i = 0; i < 22; i++) log.Keep(new string('a', 4999));
        log.Keep(new string('a', 4998)); // 114999 characters with the line feeds
        log.Keep("b");
        // The length is checked before a line is appended, so at 114999 the two characters of this
        // line still go in and give 115001.
        Assert.Equal(115001, log.KeptLength);
        log.Keep(new string('c', 4999));
        // Now the text is past the limit: 115001 - 55000 leaves 60001, and the new line makes it
        // 65001.
        Assert.Equal(115001 - 55000 + 5000, log.KeptLength);
        // A million more characters pass through the buffer; an unchanged capacity shows that
        // trimming reuses it instead of allocating a larger one.
        for (int i = 0; i < 200; i++) log.Keep(new string('d', 4999));
        Assert.Equal(capacity, log.KeptCapacity);
    }

    [Fact]
    public void With_logging_off_lines_are_only_kept_and_saving_drops_the_colour_tag()
    {
        using var dir = new TempDir();
        using var engine = new HeadlessEngine();
        using var log = new LogCapture();
        GameConfig.logShow = false;
        try
        {
            GameLog.setLog("<color=yellow>lap 3</color> done");
            GameLog.setWarning("a warning");
            Assert.Empty(log.Lines);
            // Only the opening tag is dropped and the closing one stays in the text. The warning
            // is missing because warnings are not kept.
            Assert.Equal("lap 3</color> done\n", Kept(dir));
        }
        finally { GameConfig.logShow = true; }
        // The folder does not exist, so the write fails; saveLog reports that as a console line
        // and does not throw.
        GameLog.saveLog(System.IO.Path.Combine(dir.Path, "missing", "log.txt"));
        Assert.Contains(log.Lines, l => l.StartsWith("FileUtil saveFile Error:"));
    }

    [Fact]
    public void Shown_lines_build_the_view_over_the_scene_and_it_survives_a_scene_change()
    {
        using var scene = SceneWithLogView();
        GameLog.setLog("first line");
        GameLog.setWarning("careful");

        // The first shown line has already built the view, so this only fetches it.
        var view = GameLog.getTrans()!;
        Assert.Equal("ui_log", view.SceneObject.Name);
        Assert.True(view.SceneObject.ActiveSelf);
        var canvasObj = view.Parent!.SceneObject;
        Assert.Equal("logCanvas", canvasObj.Name);
        Assert.Equal(887, canvasObj.GetComponent<Canvas>()!.SortingOrder);
        var scaler = canvasObj.GetComponent<CanvasScaler>()!;
        // The log canvas has taken its reference width of 1920 from the scene's own canvas scaler.
        Assert.Equal((CanvasScaleMode.ScaleWithScreenSize, 1920f, 1f), (scaler.ScaleMode, scaler.ReferenceResolution.X, scaler.MatchWidthOrHeight));
        var text = view.Find("Viewport/Content")!.SceneObject.GetComponent<Text>()!;
        // The view starts with what was kept before it (the start-up's lines), then the shown lines.
        Assert.EndsWith("\nfirst line\ncareful\n", text.Content);
        var shown = text.Content;

        // While the view is switched off a line still reaches the console, but the view's text
        // does not receive it.
        GameLog.setViewShow(false);
        GameLog.setLog("console only");
        Assert.Equal(shown, text.Content);
        Assert.Contains("console only", scene.Log.Lines);
        GameLog.setViewShow(true);

        scene.StartScene("Battle");
        GameLog.setLog("after the change");
        // The same transform after a scene change means that the view was carried over and not
        // rebuilt, so its earlier text is still there.
        Assert.Same(view, GameLog.getTrans());
        Assert.EndsWith("after the change\n", text.Content);
        // A fault the game maker must hear of is shown like a warning: not kept, but in the view.
        HostRuntime.Current.Log.Fault("a dropped download");
        Assert.EndsWith("after the change\na dropped download\n", text.Content);
    }

    [Fact]
    public void With_logging_off_the_view_starts_with_the_last_whole_kept_lines_and_takes_new_ones_without_showing_itself()
    {
        using var scene = SceneWithLogView();
        GameConfig.logShow = false;
        try
        {
            // Logged before the view exists. These lines alone come to 7890 characters (10 of 6,
            // 90 of 7 and 900 of 8), more than the view takes over.
            for (int i = 0; i < 1000; i++) GameLog.setLog("lap " + i);
            GameLog.setLogNoOutput("kept only");
            var view = GameLog.getTrans()!;
            var text = view.Find("Viewport/Content")!.SceneObject.GetComponent<Text>()!;
            Assert.StartsWith("lap ", text.Content);
            Assert.EndsWith("lap 999\nkept only\n", text.Content);
            // Only the tail of the kept text is copied. That it starts with "lap " shows the cut
            // falls between two lines and not inside one.
            Assert.InRange(text.Content.Length, 5000, 6000);
            Assert.False(view.SceneObject.ActiveSelf);

            // With logging off a new line is still appended to a view that exists, but the view
            // stays inactive and the console gets nothing.
            GameLog.setLog("after");
            GameLog.setWarning("a warning is neither kept nor shown");
            Assert.EndsWith("kept only\nafter\n", text.Content);
            Assert.False(view.SceneObject.ActiveSelf);
            Assert.DoesNotContain("after", scene.Log.Lines);
        }
        finally { GameConfig.logShow = true; }
    }

    [Fact]
    public void A_line_shown_during_a_scene_load_does_not_reveal_the_view_and_a_full_view_is_emptied()
    {
        using var scene = SceneWithLogView();
        Directory.CreateDirectory(scene.ScenesFolder);
        File.WriteAllText(Path.Combine(scene.ScenesFolder, "Battle.json"), "{\"objects\": []}");
        var view = GameLog.getTrans()!;
        Assert.False(view.SceneObject.ActiveSelf);
        // No frame runs after this call, so the load is still pending when the next line is
        // logged.
        Game.loadScene("Battle");
        GameLog.setLog("while loading");
        Assert.False(view.SceneObject.ActiveSelf);

        var text = view.Find("Viewport/Content")!.SceneObject.GetComponent<Text>()!;
        // The text is set directly to a length over the view's limit. The next line then replaces
        // it instead of being appended, and the old length goes to the console.
        text.Content = new string('z', 12000);
        GameLog.setLog("fresh");
        Assert.Equal("fresh\n", text.Content);
        Assert.Contains("log Length:12000", scene.Log.Lines);
    }

    [Fact]
    public void A_view_resource_without_its_text_leaves_logging_working()
    {
        // This template has a Viewport but no Content beneath it, so the lookup of the text fails
        // and no view can be built.
        using var scene = SceneWithLogView("""{"name": "ui_log", "children": [{"name": "Viewport"}]}""");
        bool Failure(string l) => l.Contains("the log view cannot be built") && l.Contains("\"Viewport/Content\"");
        GameLog.setLog("still logged");
        GameLog.setLog("and again");
        Assert.Null(GameLog.getTrans());
        Assert.Contains("still logged", scene.Log.Lines);
        Assert.Contains("and again", scene.Log.Lines);
        Assert.Single(scene.Log.Lines, Failure); // tried once in this scene, not once per line
        // Two more frames show that the failed build leaves nothing behind that breaks the
        // engine's step.
        scene.Engine.Frames(2);
    }
}
