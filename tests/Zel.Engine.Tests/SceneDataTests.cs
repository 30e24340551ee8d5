/*
 * Checks how scenes, templates and bundles are read from JSON and files into live objects, and
 * what is reported when the data is bad. Most tests write files into a temporary folder, start a
 * headless engine, set the scene catalogue or asset resolver, and then load. The catalogue and
 * resolver are reached through static properties but belong to the running engine, so they can be
 * set only while one runs. Background loads move on as the engine steps, so those tests step it
 * and look at the state between frames.
 */
using System.Collections;
using System.Numerics;

namespace Zel.Engine.Tests;

public enum Mood { Calm, Angry }

/// <summary>
/// Has one member for each kind of value the tests load: numbers, text, an enum, vectors, lists, an
/// asset and references to objects and components. Scene data names it by its type name, and the
/// error texts expected below quote its member names, so renaming one breaks the JSON.
/// </summary>
public sealed class Holder : Behaviour
{
    public int Count;
    public float Speed { get; set; }
    public string Title = "";
    public Mood Mood;
    public Vector2 Offset;
    public Color Tint = Color.White;
    public Rect Area;
    public List<int> Numbers = new();
    public SceneObject? Target;
    public Holder? Partner;
    public List<Transform> Points = new();
    public Sprite? Icon;
    /// <summary>
    /// Private, so it is loaded only because of the attribute; Secret lets the tests read it.
    /// </summary>
    [Saved] private string _secret = "";
    public string Secret => _secret;
    /// <summary>
    /// Stays -1 until Awake runs. Afterwards it holds the Count of that moment, which shows whether
    /// fields were filled in before waking.
    /// </summary>
    public int CountSeenInAwake = -1;
    protected override void Awake() => CountSeenInAwake = Count;
}

public sealed class SceneDataTests
{
    /// <summary>
    /// Panel and Button refer to each other by id, and Panel names Button before it is described,
    /// so references can be joined only once both objects exist. The field's type decides what a
    /// ref yields: the object for Target, its Holder for Partner, its Transform for Points. The
    /// lower-case "speed" and "angry" check that names match whatever their case.
    /// </summary>
    private const string PanelJson = """
    {
      "name": "Panel", "id": "panel", "layer": 5,
      "transform": { "position": [1, 2, 0], "rotation": 90, "scale": 2 },
      "components": [
        { "type": "Holder", "Count": 3, "speed": 1.5, "Title": "hi", "Mood": "angry", "Offset": [4, 5],
          "Tint": "#ff000080", "Area": [0, 0, 10, 20], "Numbers": [1, 2, 3], "Target": {"ref": "button"},
          "Partner": {"ref": "button"}, "Points": [{"ref": "panel"}, {"ref": "button"}],
          "Icon": {"asset": "icons/star"}, "_secret": "s" }
      ],
      "children": [
        { "name": "Button", "id": "button", "active": false,
          "components": [ { "type": "Holder", "Count": 7, "Partner": {"ref": "panel"} } ] }
      ]
    }
    """;

    [Fact]
    public void A_template_instantiates_with_its_fields_set_before_awake_and_references_inside_the_copy()
    {
        using var dir = new TempFolder();
        using var engine = new Engine(new HeadlessBackend(64, 64, manualClock: true));
        new BundleWriter().AddSprite("star", Images.Solid(4, 4, 1, 2, 3)).Write(dir.File("icons.data"));
        new BundleWriter().AddTemplate("panel", PanelJson).AddDependency("icons.data").Write(dir.File("ui_panel.data"));
        var resolver = new BundleFolderResolver(dir.Path);
        // Must be set before the template is instantiated, since the icon reference "icons/star"
        // is looked up through it: asset star in icons.data.
        AssetReferences.Resolver = resolver;
        try
        {
            // The asset was stored as "panel", so this also checks that lookup ignores case.
            var template = Bundle.Open(dir.File("ui_panel.data")).LoadAsset<Template>("PANEL")!;
            var parent = new SceneObject("Canvas");
            var panel = SceneObject.Instantiate(template, parent.Transform);
            Assert.Equal("Panel (copy)", panel.Name);
            Assert.Same(parent.Transform, panel.Transform.Parent);
            Assert.Equal(5, panel.Layer);
            Assert.Equal(new Vector3(1, 2, 0), panel.Transform.LocalPosition);
            Assert.Equal(90, panel.Transform.LocalAngleZ, 3);
            Assert.Equal(new Vector3(2), panel.Transform.LocalScale);

            var h = panel.GetComponent<Holder>()!;
            var button = panel.Transform.Find("Button")!.SceneObject;
            var bh = button.GetComponent<Holder>()!;
            Assert.Equal((3, 1.5f, "hi", Mood.Angry, new Vector2(4, 5)), (h.Count, h.Speed, h.Title, h.Mood, h.Offset));
            // The last two digits of #ff000080 are the alpha: hexadecimal 80 is 128, or about
            // 0.502.
            Assert.Equal(128 / 255f, h.Tint.A, 3);
            Assert.Equal(new Rect(0, 0, 10, 20), h.Area);
            Assert.Equal(new[] { 1, 2, 3 }, h.Numbers);
            // The references must lead to the new objects themselves, in both directions, so
            // identity is compared and not equality.
            Assert.Same(button, h.Target);
            Assert.Same(bh, h.Partner);
            Assert.Same(h, bh.Partner);
            Assert.Equal(new[] { panel.Transform, button.Transform }, h.Points);
            Assert.Equal("star", h.Icon!.Name);
            Assert.Equal("s", h.Secret);
            Assert.Equal(3, h.CountSeenInAwake);
            Assert.False(button.ActiveSelf);
            Assert.Equal(-1, bh.CountSeenInAwake); // inactive objects wake when first activated

            // Copying a live object follows other rules than loading: references inside the copied
            // tree move to the copy's own objects, lists are made anew, and assets such as the
            // icon stay shared.
            var copy = SceneObject.Instantiate(panel);
            var ch = copy.GetComponent<Holder>()!;
            var cbutton = copy.Transform.Find("Button")!.SceneObject;
            Assert.NotSame(h, ch);
            Assert.Same(cbutton, ch.Target);
            Assert.Same(cbutton.GetComponent<Holder>(), ch.Partner);
            Assert.Equal(new[] { copy.Transform, cbutton.Transform }, ch.Points);
            Assert.NotSame(h.Numbers, ch.Numbers);
            Assert.Same(h.Icon, ch.Icon);
            Assert.Equal("s", ch.Secret);
            Assert.Equal(3, ch.CountSeenInAwake);
        }
        finally { resolver.UnloadAll(true); }
    }

    [Fact]
    public void The_scene_catalogue_and_asset_resolver_end_with_their_engine()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("Main.json"), """{"objects":[{"name":"Root"}]}""");
        // The block ends the engine before the checks that follow, which need a moment with no
        // engine running.
        using (new Engine(new HeadlessBackend(64, 64, manualClock: true)))
        {
            Scenes.Catalog = new FolderSceneCatalog(dir.Path);
            AssetReferences.Resolver = new BundleFolderResolver(dir.Path);
            Assert.Equal("Main", Scenes.Load("Main").Name);
        }
        Assert.Null(Scenes.Catalog);
        Assert.Contains("no engine is running", Assert.Throws<InvalidOperationException>(() => Scenes.Catalog = new FolderSceneCatalog(dir.Path)).Message);
        // Even clearing the resolver needs a running engine, so null throws here too.
        Assert.Throws<InvalidOperationException>(() => AssetReferences.Resolver = null);

        using var next = new Engine(new HeadlessBackend(64, 64, manualClock: true));
        // A new engine starts with neither, so nothing set under the earlier one carries over.
        Assert.Null(next.SceneCatalog);
        Assert.Null(AssetReferences.Resolver);
        Assert.Contains("no scene catalogue is set", Assert.Throws<InvalidDataException>(() => Scenes.Load("Main")).Message);
    }

    [Fact]
    public void A_scene_load_held_back_stops_at_ninety_percent_then_switches_at_the_end_of_the_frame()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("Main.json"), """{"objects":[{"name":"Root","components":[{"type":"Holder","Count":1}]}]}""");
        using var engine = new Engine(new HeadlessBackend(64, 64, manualClock: true));
        Scenes.Catalog = new FolderSceneCatalog(dir.Path);
        var old = new SceneObject("Splash").AddComponent<Holder>();
        var kept = new SceneObject("Timer");
        kept.KeepAliveAcrossScenes();
        // The task never ends by itself, so its being done later shows that destroying its owner
        // stopped it.
        var task = old.StartTask(Forever());

        var load = Scenes.LoadInBackground("Main", allowActivation: false);
        engine.StepUntil(() => load.Progress >= 0.9f, "the scene read");
        Assert.Equal(0.9f, load.Progress);
        // Further frames must change nothing while activation is held back: the load stays at 0.9
        // and the old scene lives on.
        for (int i = 0; i < 5; i++) engine.Step();
        Assert.False(load.IsDone);
        Assert.False(old.IsDestroyed);
        Assert.Null(SceneObject.Find("Root"));

        // One step is enough, because the scene has already been read and only the switch is left.
        // The switch destroys Splash but spares Timer, which was marked to be kept.
        load.AllowActivation = true;
        engine.Step();
        Assert.True(load.IsDone);
        Assert.Equal(1f, load.Progress);
        Assert.Equal("Main", engine.ActiveScene.Name);
        Assert.True(old.IsDestroyed);
        Assert.True(task.IsDone);
        Assert.False(kept.IsDestroyed);
        Assert.Equal(1, SceneObject.Find("Root")!.GetComponent<Holder>()!.Count);
        Scenes.Catalog = null;

        static IEnumerator Forever() { while (true) yield return null; }
    }

    /// <summary>Serves scenes from memory, each read waiting until the test lets it through.</summary>
    private sealed class GatedCatalog : ISceneCatalog
    {
        /// <summary>
        /// Starts closed and is never reset, so once a test opens it every later read passes at
        /// once.
        /// </summary>
        public readonly ManualResetEventSlim Gate = new(false);
        public IReadOnlyList<string> Names => ["Main"];

        public bool TryRead(string name, out string json, out string source)
        {
            // Blocks the reading thread until the gate opens. The out values are filled in for any
            // name, so the caller has to go by the result, which is true only for Main.
            Gate.Wait();
            source = name + ".json";
            json = """{"objects":[{"name":"Root"}]}""";
            return name == "Main";
        }
    }

    /// <summary>Notes what frame code sees of a load in each phase, and lets the read through in the first frame.</summary>
    private sealed class LoadWatcher : Behaviour
    {
        /// <summary>
        /// Load and Catalog must both be assigned before the first step, since Update uses them
        /// straight away.
        /// </summary>
        public SceneLoad Load = null!;
        public GatedCatalog Catalog = null!;
        public readonly List<string> Seen = new();

        protected override void Update()
        {
            // Noted before the gate is opened, so the first frame's entry shows the load with its
            // read still waiting.
            Seen.Add($"update {Load.Progress} {Load.IsDone} {Engine.Current!.ActiveScene.Name}");
            // An open gate means the read was let through in an earlier frame, so later frames
            // only take notes.
            if (Catalog.Gate.IsSet) return;
            Catalog.Gate.Set();
            // The worker finishes within this frame.
            Assert.True(SpinWait.SpinUntil(() => Engine.Current!.BackgroundOperationsInFlight == 0, TimeSpan.FromSeconds(10)));
        }

        /// <summary>
        /// In the first frame the read has finished by now, yet progress must still be 0: a result
        /// is taken over only between frames.
        /// </summary>
        protected override void LateUpdate() => Seen.Add($"late {Load.Progress} {Load.IsDone}");
    }

    [Theory]
    [InlineData("Main")]
    [InlineData("Missing")]
    public void A_scene_read_becomes_visible_at_the_start_of_the_next_frame_and_switches_at_its_end(string name)
    {
        var catalog = new GatedCatalog();
        {
            using var engine = new Engine(new HeadlessBackend(64, 64, manualClock: true));
            Scenes.Catalog = catalog;
            var watcher = new SceneObject("Watcher").AddComponent<LoadWatcher>();
            watcher.SceneObject.KeepAliveAcrossScenes();
            watcher.Catalog = catalog;
            watcher.Load = Scenes.LoadInBackground(name);
            // The first step lets the read finish and the second makes it visible. For Main the
            // second step also switches scenes at its end, after both notes were taken, which is
            // why they still say Untitled.
            engine.Step();
            engine.Step();
            string[] expected = name == "Main"
                ? ["update 0 False Untitled", "late 0 False", "update 0.9 False Untitled", "late 0.9 False"]
                : ["update 0 False Untitled", "late 0 False", "update 1 True Untitled", "late 1 True"];
            Assert.Equal(expected, watcher.Seen);
            Assert.True(watcher.Load.IsDone);
            Assert.Equal(name == "Main" ? "Main" : "Untitled", engine.ActiveScene.Name);
            Assert.Equal(name == "Main", SceneObject.Find("Root") != null);
            if (name != "Main") Assert.Contains("'Missing' does not exist", watcher.Load.Error);
        }
    }

    [Fact]
    public void A_prefetched_scene_is_loaded_only_while_its_file_still_holds_the_same_text()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("Main.json"), """{"objects":[{"name":"Root","components":[{"type":"Holder","Count":1}]}]}""");
        using var engine = new Engine(new HeadlessBackend(64, 64, manualClock: true));
        Scenes.Catalog = new FolderSceneCatalog(dir.Path);
        // The prefetch goes through a catalogue object of its own, not the one the load uses,
        // though both read the same folder.
        Scenes.Prefetch(new FolderSceneCatalog(dir.Path), "Main");
        Scenes.Load("Main");
        Assert.Equal(1, SceneObject.Find("Root")!.GetComponent<Holder>()!.Count);

        Scenes.Prefetch(new FolderSceneCatalog(dir.Path), "Main");
        // Rewritten after the prefetch, so a load that trusted the text read earlier would give
        // Count 1 instead of 2.
        File.WriteAllText(dir.File("Main.json"), """{"objects":[{"name":"Root","components":[{"type":"Holder","Count":2}]}]}""");
        Scenes.Load("Main");
        engine.Step();
        Assert.Equal(2, SceneObject.Find("Root")!.GetComponent<Holder>()!.Count);
    }

    /// <summary>
    /// The flag says whether the warm-up passes. A wrong shape or an unknown component type is
    /// still valid JSON and passes; only the text that breaks off fails.
    /// </summary>
    [Theory]
    [InlineData("""{"objects":[{"name":"Root","components":[{"type":"Holder","Count":1}]}]}""", true)]
    [InlineData("""{"objects": 5}""", true)]
    [InlineData("""{"objects":[{"components":[{"type":"NoSuchThing"}]}]}""", true)]
    [InlineData("""{"objects": [""", false)]
    public void A_warm_up_names_only_a_file_that_is_not_JSON_and_leaves_the_rest_to_the_load(string json, bool passes)
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("Level.json"), json);
        var catalog = new FolderSceneCatalog(dir.Path);

        var e = Record.Exception(() => Scenes.WarmUp(catalog, "Level"));

        if (passes) Assert.Null(e);
        else Assert.Contains("Level.json", Assert.IsType<InvalidDataException>(e).Message);
        // A scene that does not exist must not throw either.
        Scenes.WarmUp(catalog, "Missing");
    }

    /// <summary>
    /// The first row cannot be parsed at all, so its load fails as a whole. The others each spoil
    /// one component of A and put a sound B after it, to show that loading goes on past the fault.
    /// </summary>
    public static TheoryData<string, string, string> BadInput => new()
    {
        // what, file content, words the error must hold
        { "scene that does not parse", "{\"objects\": [", "Broken.json" },
        { "unknown component type", """{"objects":[{"name":"A","components":[{"type":"NoSuchThing"}]},{"name":"B"}]}""", "unknown component type 'NoSuchThing'" },
        { "reference to nowhere", """{"objects":[{"name":"A","components":[{"type":"Holder","Target":{"ref":"ghost"}}]},{"name":"B"}]}""", "'ghost' points to no object" },
        { "bad field value", """{"objects":[{"name":"A","components":[{"type":"Holder","Count":"many"}]},{"name":"B"}]}""", "Holder.Count" },
        { "unknown field", """{"objects":[{"name":"A","components":[{"type":"Holder","Nope":1}]},{"name":"B"}]}""", "no saved field 'Nope'" },
    };

    [Theory]
    [MemberData(nameof(BadInput))]
    public void Bad_scene_data_is_reported_naming_the_file_and_object_and_the_rest_goes_on(string what, string content, string expected)
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("Broken.json"), content);
        var lines = new List<string>();
        void Listen(LogLevel l, string m) { if (l == LogLevel.Error) lines.Add(m); }
        // The event is static and outlives the engine, so the listener is taken off again in the
        // finally block; otherwise it would go on collecting lines from other tests.
        ConsoleLog.LineLogged += Listen;
        try
        {
            using var engine = new Engine(new HeadlessBackend(64, 64, manualClock: true));
            Scenes.Catalog = new FolderSceneCatalog(dir.Path);
            var survivor = new SceneObject("Survivor").AddComponent<Ticker>();
            var load = Scenes.LoadInBackground("Broken");
            engine.StepUntil(() => load.IsDone, "the load's end");
            Assert.True(load.IsDone, what);
            engine.Step();
            var all = string.Join("\n", lines);
            Assert.Contains(expected, all);
            Assert.Contains("Broken.json", all);
            // No load error means the scene was switched to with its faults only logged, so both A
            // and B must exist. Otherwise the old scene must still be active, with its survivor
            // updating.
            if (load.Error is null)
            {
                Assert.Contains("object 'A'", all);
                Assert.NotNull(SceneObject.Find("B"));
                Assert.NotNull(SceneObject.Find("A"));
            }
            else
            {
                Assert.Equal("Untitled", engine.ActiveScene.Name);
                Assert.True(survivor.Ticks > 1);
            }
        }
        finally { ConsoleLog.LineLogged -= Listen; }
    }

    [Fact]
    public void Bad_bundles_and_templates_name_the_file_and_the_fault()
    {
        using var dir = new TempFolder();
        Assert.Contains("does not exist", Assert.Throws<BundleException>(() => Bundle.Open(dir.File("none.data"))).Message);
        File.WriteAllText(dir.File("text.data"), "just some text, no bundle here");
        Assert.Contains("not a Zel bundle", Assert.Throws<BundleException>(() => Bundle.Open(dir.File("text.data"))).Message);

        var good = new BundleWriter().AddText("a", new string('x', 1000)).ToArray();
        // Leaving off the last 10 bytes must be reported as truncation, not as some other fault.
        File.WriteAllBytes(dir.File("cut.data"), good[..(good.Length - 10)]);
        var cut = Assert.Throws<BundleException>(() => Bundle.Open(dir.File("cut.data")));
        Assert.Contains("cut.data", cut.Message);
        Assert.Contains("truncated", cut.Message);

        var damaged = (byte[])good.Clone();
        // Flips all the bits of one byte and keeps the length, so only a check of the contents can
        // notice it.
        damaged[25] ^= 0xFF;
        File.WriteAllBytes(dir.File("damaged.data"), damaged);
        Assert.Contains("damaged", Assert.Throws<BundleException>(() => Bundle.Open(dir.File("damaged.data"))).Message);

        // The writer takes the broken text as it is, and the same file opens without error further
        // down, so the fault shows up only when the template is loaded.
        new BundleWriter().AddTemplate("t", "{ not json").Write(dir.File("t.data"));
        var bad = Assert.Throws<BundleException>(() => Bundle.Open(dir.File("t.data")).LoadAsset<Template>("t"));
        Assert.Contains("t.data", bad.Message);
        Assert.Contains("'t'", bad.Message);

        var b = Bundle.Open(dir.File("t.data"));
        // Replaces the file under a bundle that is already open. The error must speak of the
        // change, not of a missing "t".
        new BundleWriter().AddText("other", "y").Write(dir.File("t.data"));
        Assert.Contains("changed on disk", Assert.Throws<BundleException>(() => b.LoadAsset<Template>("t")).Message);
    }

    [Fact]
    public void Asset_references_that_would_leave_the_bundle_folders_resolve_to_nothing()
    {
        using var root = new TempFolder();
        var inner = Directory.CreateDirectory(Path.Combine(root.Path, "streaming")).FullName;
        // Both bundles hold an asset of the same name with different text. The outer one really
        // exists, so a null for it means the reference was refused and not that the file was
        // missing.
        new BundleWriter().AddText("secret", "outside").Write(root.File("outside.data"));
        new BundleWriter().AddText("secret", "inside").Write(Path.Combine(inner, "inside.data"));
        var resolver = new BundleFolderResolver(inner);
        try
        {
            Assert.Equal("inside", ((TextAsset)resolver.Resolve(AssetPath.Parse("inside/secret"), typeof(TextAsset))!).Text);
            // Tries a parent step, an absolute path and a parent step with a backslash; each would
            // lead to outside.data if simply joined to the folder.
            foreach (var reference in new[] { "../outside/secret", root.File("outside") + "/secret", "..\\outside/secret" })
                Assert.Null(resolver.Resolve(AssetPath.Parse(reference), typeof(TextAsset)));
            Assert.Null(resolver.GetBundle(".."));
        }
        finally { resolver.UnloadAll(true); }
    }

    /// <summary>
    /// Counts its updates, so a test can tell that frames still reach the old scene after a failed
    /// load.
    /// </summary>
    private sealed class Ticker : Behaviour
    {
        public int Ticks;
        protected override void Update() => Ticks++;
    }
}
