using System.Numerics;
using Raylib_cs;
using Zel.Backend.Raylib;
using Zel.Engine;
using Color = Zel.Engine.Color;
using GameEngine = Zel.Engine.Engine;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Zel.Window.Tests;

/// <summary>A test that needs a display (see <see cref="TestDisplay"/>); skipped with the reason where there is none.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute() => Skip = TestDisplay.SkipReason;
}

/// <summary>A window test that drives the window with synthetic X input through xdotool.</summary>
public sealed class SyntheticInputFactAttribute : FactAttribute
{
    public SyntheticInputFactAttribute() =>
        Skip = TestDisplay.SkipReason
            ?? (File.Exists("/usr/bin/xdotool") ? null : "xdotool is not installed (apt-get install xdotool): no synthetic X input to send");
}

/// <summary>One real window for the whole class (raylib allows one per process), run by a real engine.</summary>
public sealed class WindowFixture : IDisposable
{
    public const int Width = 640, Height = 360;
    public static readonly Color Background = new(0.1f, 0.1f, 0.3f);

    private GameEngine? _engine;
    private readonly SceneDrawer _drawer = new();
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zel-window-" + Guid.NewGuid().ToString("N"));

    public GameEngine Engine => _engine ??= Start();
    public RaylibBackend Backend => (RaylibBackend)Engine.Backend;
    public IGraphics Graphics => Engine.Backend.Graphics;

    private GameEngine Start()
    {
        Directory.CreateDirectory(_dir);
        var backend = new RaylibBackend(new RaylibBackendOptions { DefaultFontFile = SampleFont, EnableAudio = false });
        // Other test runs open windows on the same display and take the focus: the class's frames must run regardless.
        var engine = new GameEngine(backend, new EngineSettings
        {
            Window = new WindowSettings("Zel window test", Width, Height), ClearColor = Background, PauseInBackground = BackgroundPause.Never,
        });
        engine.AddSystem(_drawer);
        return engine;
    }

    public static string SampleFont
    {
        get
        {
            // Climbs from the test binaries' folder to the drive root, where Parent is null and
            // the loop ends.
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            {
                var font = Path.Combine(dir.FullName, "samples", "skidlane", "bundles", "fonts", "WenQuanYiMicroHei.ttf");
                if (File.Exists(font)) return font;
            }
            throw new FileNotFoundException("samples/skidlane/bundles/fonts/WenQuanYiMicroHei.ttf not found above the test folder");
        }
    }

    /// <summary>Runs a few paced frames drawing with <paramref name="draw"/>, saves the last one and reads it back.</summary>
    public Screenshot Capture(Action<IGraphics> draw, int frames = 4)
    {
        var engine = Engine;
        _drawer.Draw = draw;
        engine.Run(maxFrames: frames - 1);
        // The frame number keeps captures of one fixture from overwriting each other.
        var path = Path.Combine(_dir, $"frame{engine.Time.FrameCount + 1}.png");
        // Queued before the step that draws the frame. The file exists only once that step has
        // returned.
        engine.RunAtEndOfFrame(() => engine.Backend.SaveScreenshot(path));
        engine.Step();
        // Keeps this picture out of the frames that later tests run.
        _drawer.Draw = null;
        return new Screenshot(path);
    }

    public void Dispose()
    {
        _engine?.Dispose();
        // If the engine was never started the folder does not exist. The resulting
        // DirectoryNotFoundException is an IOException, so it is swallowed here too.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private sealed class SceneDrawer : EngineSystem
    {
        public Action<IGraphics>? Draw;
        public override void OnDraw(GameEngine engine, IGraphics graphics) => Draw?.Invoke(graphics);
    }
}

/// <summary>A saved PNG frame, decoded for pixel checks.</summary>
public sealed class Screenshot
{
    private readonly Raylib_cs.Color[] _pixels;

    /// <summary>
    /// Copies the pixels into a managed array and frees the native image, so the file may be
    /// deleted once this returns.
    /// </summary>
    public Screenshot(string path)
    {
        Path = path;
        var image = Raylib.LoadImage(path);
        Assert.True(Raylib.IsImageValid(image), $"screenshot {path} is not a readable PNG");
        Width = image.Width;
        Height = image.Height;
        _pixels = new Raylib_cs.Color[Width * Height];
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                _pixels[y * Width + x] = Raylib.GetImageColor(image, x, y);
        Raylib.UnloadImage(image);
    }

    public string Path { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>
    /// Pixels are stored row by row from the top. Keep x below Width: x = Width in row 0 would give
    /// the first pixel of row 1.
    /// </summary>
    public Raylib_cs.Color At(int x, int y) => _pixels[y * Width + x];

    /// <summary>
    /// Compares red, green and blue separately and ignores alpha. With a tolerance of 12, a channel
    /// expected to be 200 passes from 188 to 212.
    /// </summary>
    public bool Is(int x, int y, Color expected, int tolerance = 12)
    {
        var c = At(x, y);
        return Math.Abs(c.R - expected.R8) <= tolerance && Math.Abs(c.G - expected.G8) <= tolerance && Math.Abs(c.B - expected.B8) <= tolerance;
    }

    public void AssertColor(int x, int y, Color expected, string what)
    {
        var c = At(x, y);
        Assert.True(Is(x, y, expected), $"{what}: pixel ({x},{y}) is ({c.R},{c.G},{c.B}), expected ({expected.R8},{expected.G8},{expected.B8})");
    }

    /// <summary>First and last column of a row between x0 and x1 that differ from the colour, or (-1, -1).</summary>
    public (int From, int To) SpanNot(Color colour, int y, int x0, int x1)
    {
        int from = -1, to = -1;
        for (int x = x0; x < x1; x++)
            if (!Is(x, y, colour, 24)) { if (from < 0) from = x; to = x; }
        return (from, to);
    }

    /// <summary>First and last row of a rectangle with a pixel that differs from the colour, or (-1, -1).</summary>
    public (int From, int To) RowsNot(Color colour, int x0, int y0, int x1, int y1)
    {
        int from = -1, to = -1;
        for (int y = y0; y < y1; y++)
            if (SpanNot(colour, y, x0, x1).From >= 0) { if (from < 0) from = y; to = y; }
        return (from, to);
    }

    /// <summary>How many pixels of a rectangle differ from the colour.</summary>
    public int CountNot(Color colour, int x0, int y0, int x1, int y1)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (!Is(x, y, colour, 24)) n++;
        return n;
    }
}

/// <summary>
/// Builds the geometry the drawing tests pass to IGraphics, with corners listed clockwise from the
/// top left in screen pixels.
/// </summary>
public static class Shapes
{
    /// <summary>
    /// Maps the whole texture onto the quad. Passing x0 greater than x1 mirrors it and reverses the
    /// winding.
    /// </summary>
    public static void Quad(this IGraphics g, float x0, float y0, float x1, float y1, Color colour, ITextureData? texture = null) =>
        g.DrawQuad(texture, new Vector2(x0, y0), new Vector2(x1, y0), new Vector2(x1, y1), new Vector2(x0, y1), new Rect(0, 0, 1, 1), colour);

    public static Vertex2D[] Polygon(params Vector2[] corners) =>
        corners.Select(p => new Vertex2D(p, Vector2.Zero, Color.White)).ToArray();

    public static readonly int[] Triangle = { 0, 1, 2 };
    /// <summary>
    /// Splits a four-cornered shape along the diagonal from corner 0 to corner 2, matching the
    /// corner order of RectShape.
    /// </summary>
    public static readonly int[] TwoTriangles = { 0, 1, 2, 0, 2, 3 };

    public static Vertex2D[] RectShape(float x0, float y0, float x1, float y1) =>
        Polygon(new(x0, y0), new(x1, y0), new(x1, y1), new(x0, y1));
}
