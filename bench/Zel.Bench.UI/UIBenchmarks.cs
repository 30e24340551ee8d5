/*
 * Measures UI frame and layout cost on a headless backend, or runs a windowed variant when the
 * first argument is window. Screens builds the scroll view that both benchmark classes use in
 * Setup. ScrollGridFrame compares stepping the engine under a moving scroll position with drawing
 * plain quads in the same grid arrangement, while LayoutCost times the layout pass and text layout
 * without a frame step. Each class owns its engine and disposes it in Cleanup.
 */
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Running;
using Zel.Engine;
using Zel.Engine.UI;

// "window [seconds] [rounds]" runs the scroll view in the Raylib window (a timed program: one window per
// process); anything else goes to BenchmarkDotNet.
if (args.Length > 0 && args[0] == "window")
{
    // Defaults are 4 seconds and 3 rounds; non-numeric text makes int.Parse throw.
    WindowBench.Run(args.Length > 1 ? int.Parse(args[1]) : 4, args.Length > 2 ? int.Parse(args[2]) : 3);
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(ScrollGridFrame).Assembly).Run(args);

/// <summary>Builds a screen with a scroll view of <c>count</c> grid items (image + text each).</summary>
internal static class Screens
{
    public const int Columns = 5;
    /// <summary>
    /// Five columns take 5 × 130 + 4 × 10 = 690 pixels, which fits the 700-pixel viewport.
    /// </summary>
    public static readonly Vector2 Cell = new(130, 60), Spacing = new(10, 10);

    public static (Engine Engine, ScrollView View) ScrollGrid(int count)
    {
        var engine = new Engine(new HeadlessBackend(800, 600, manualClock: true));
        return (engine, ScrollGrid(engine, count, null));
    }

    /// <summary>The scroll view in a 700×500 viewport of the screen; items show <paramref name="sprite"/> (flat colour without).</summary>
    /// <summary>Top-left screen pixel of cell <paramref name="i"/> of the plain-quad floor, the grid scrolled up by <paramref name="scroll"/> pixels.</summary>
    public static (float X, float Y) CellPosition(int i, float scroll) =>
        (i % Columns * (Cell.X + Spacing.X), i / Columns * (Cell.Y + Spacing.Y) - scroll);

    public static ScrollView ScrollGrid(Engine engine, int count, Sprite? sprite)
    {
        engine.TargetFrameRate = 0;
        var root = new SceneObject("Canvas", typeof(RectTransform));
        root.AddComponent<Canvas>();
        root.AddComponent<GraphicHitTest>();
        var viewRt = UIObjects.Create("Scroll", root.Transform);
        viewRt.SizeDelta = new Vector2(700, 500);
        viewRt.SceneObject.AddComponent<Image>();
        viewRt.SceneObject.AddComponent<RectClip>();
        var view = viewRt.SceneObject.AddComponent<ScrollView>();
        view.Horizontal = false;
        var content = UIObjects.Create("Content", viewRt);
        // Both anchors and the pivot sit at y = 1, so that edge stays put when the fitter changes
        // the content's height.
        content.Stretch(new Vector2(0, 1), Vector2.One, Vector2.Zero, Vector2.Zero);
        content.Pivot = new Vector2(0.5f, 1);
        var grid = content.SceneObject.AddComponent<GridLayout>();
        grid.CellSize = Cell;
        grid.Spacing = Spacing;
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = Columns;
        // Takes the height from the grid: 2,000 items make 400 rows, so 400 × 60 + 399 × 10 =
        // 27,990 pixels.
        content.SceneObject.AddComponent<SizeFitter>().VerticalFit = FitMode.PreferredSize;
        for (int i = 0; i < count; i++)
        {
            var item = UIObjects.Create("Item" + i, content);
            var image = item.SceneObject.AddComponent<Image>();
            image.Color = new Color(0.2f, 0.4f, 0.8f);
            image.Sprite = sprite;
            var label = UIObjects.Create("Label", item);
            label.Stretch(Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
            var text = label.SceneObject.AddComponent<Text>();
            text.Content = "Item " + i;
            text.RaycastTarget = false;
        }
        view.Content = content;
        // Two frames run here so that the work of building and first layout is done before
        // anything is timed.
        engine.Step();
        engine.Step();
        return view;
    }
}

/// <summary>A scroll view of 2,000 items scrolled every frame, next to the same number of plain quads.</summary>
[MemoryDiagnoser]
public class ScrollGridFrame
{
    private Engine _engine = null!;
    private ScrollView _view = null!;
    private IGraphics _graphics = null!;
    private float _t;

    [GlobalSetup]
    public void Setup()
    {
        (_engine, _view) = Screens.ScrollGrid(2000);
        _graphics = _engine.Backend.Graphics;
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    [Benchmark(Description = "toolkit: 2,000-item grid scrolled, one frame")]
    public void ScrolledFrame()
    {
        // Advances by a thousandth per frame and wraps below 1, so a full sweep takes about 1000
        // frames and the position differs from that of the previous frame.
        _t = (_t + 0.001f) % 1f;
        _view.VerticalNormalizedPosition = _t;
        _engine.Step();
    }

    [Benchmark(Baseline = true, Description = "floor: 2,000 plain quads, one frame")]
    public void PlainQuads()
    {
        _graphics.BeginFrame(Color.Black);
        for (int i = 0; i < 2000; i++)
        {
            // Item 7 sits in column 2, row 1, giving x = 2 × 140 = 280 and y = 70 minus the
            // scroll.
            var (x, y) = Screens.CellPosition(i, _t * 1000);
            // The literals 130 and 60 repeat Screens.Cell and must change with it.
            _graphics.DrawQuad(null, new(x, y), new(x + 130, y), new(x + 130, y + 60), new(x, y + 60), new Rect(0, 0, 1, 1), Color.White);
        }
        _graphics.EndFrame();
    }
}

/// <summary>Layout cost of an unchanged screen of 2,000 elements, and a 5,000-character rich text laid out.</summary>
[MemoryDiagnoser]
public class LayoutCost
{
    private Engine _engine = null!;
    private CanvasSystem _canvases = null!;
    private Text _text = null!;
    private string _a = "", _b = "";

    [GlobalSetup]
    public void Setup()
    {
        (_engine, _) = Screens.ScrollGrid(1000); // 1,000 items of two elements each
        _canvases = _engine.GetSystem<CanvasSystem>()!;
        var rt = UIObjects.Create("Rich", _canvases.Canvases[0].Transform);
        rt.SizeDelta = new Vector2(600, 400);
        _text = rt.SceneObject.AddComponent<Text>();
        var sb = new StringBuilder();
        string[] colours = ["red", "#33cc66", "yellow", "#ffffff80"];
        for (int i = 0; sb.Length < 5000; i++) sb.Append("<color=").Append(colours[i % 4]).Append(">word").Append(i).Append("</color> ");
        // The loop can overshoot, so the text is cut to exactly 5000 characters, possibly in the
        // middle of a word or tag.
        _a = sb.ToString(0, 5000);
        // Both words have four letters, so the two texts keep equal length and their layout work
        // stays comparable.
        _b = _a.Replace("word", "term");
        _text.Content = _a;
        _engine.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    /// <summary>
    /// Calls the system directly, so drawing and the rest of a frame stay out of the figure.
    /// </summary>
    [Benchmark(Description = "layout pass, unchanged screen of 2,000 elements")]
    public void UnchangedLayout() => _canvases.OnLayout(_engine);

    [Benchmark(Description = "rich text of 5,000 characters with colour tags: parse + lay out")]
    public int RichTextLayout()
    {
        // Swapping the two texts gives the setter a changed value on each call, so no call can
        // reuse a layout of identical text.
        _text.Content = _text.Content == _a ? _b : _a;
        _text.EnsureLayout();
        return _text.LineCount;
    }
}
