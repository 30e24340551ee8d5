/*
 * Tests drawing, masks, text, shaders, error reporting and input against one real raylib window,
 * shared by the whole class through `WindowFixture`. Most drawing tests pass a callback to
 * `Capture`, which runs a few engine frames and returns the last as a `Screenshot`, and then check
 * chosen pixels or count those that differ from the background. Input tests send X events with
 * `XDoTool` and run frames until the engine has seen them. Sample positions are tied to the
 * coordinates drawn, so the two must change together.
 */
using System.Numerics;
using Zel.Backend.Raylib;
using Zel.Engine;
using Color = Zel.Engine.Color;

namespace Zel.Window.Tests;


public sealed partial class WindowTests : IClassFixture<WindowFixture>
{
    /// <summary>
    /// `Frames_drawn_through_the_engine_reach_the_screenshot` expects this image to be 4 by 4 and
    /// to draw as (0, 200, 0). `Bad_data_fails_with_a_clear_error` also cuts it to its first 30
    /// bytes.
    /// </summary>
    private const string GreenPng = "iVBORw0KGgoAAAANSUhEUgAAAAQAAAAECAYAAACp8Z5+AAAAFUlEQVR4nGNkOMHwnwEJMDGgAcICAHSkAc9F1b7+AAAAAElFTkSuQmCC";
    /// <summary>
    /// Expected to draw as (0, 0, 220), within the 12 levels per channel that `Screenshot.Is`
    /// allows by default, which leaves room for lossy compression.
    /// </summary>
    private const string BlueJpeg = "/9j/4AAQSkZJRgABAQAAAQABAAD/2wBDAAIBAQEBAQIBAQECAgICAgQDAgICAgUEBAMEBgUGBgYFBgYGBwkIBgcJBwYGCAsICQoKCgoKBggLDAsKDAkKCgr/2wBDAQICAgICAgUDAwUKBwYHCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgr/wAARCAAEAAQDASIAAhEBAxEB/8QAHwAAAQUBAQEBAQEAAAAAAAAAAAECAwQFBgcICQoL/8QAtRAAAgEDAwIEAwUFBAQAAAF9AQIDAAQRBRIhMUEGE1FhByJxFDKBkaEII0KxwRVS0fAkM2JyggkKFhcYGRolJicoKSo0NTY3ODk6Q0RFRkdISUpTVFVWV1hZWmNkZWZnaGlqc3R1dnd4eXqDhIWGh4iJipKTlJWWl5iZmqKjpKWmp6ipqrKztLW2t7i5usLDxMXGx8jJytLT1NXW19jZ2uHi4+Tl5ufo6erx8vP09fb3+Pn6/8QAHwEAAwEBAQEBAQEBAQAAAAAAAAECAwQFBgcICQoL/8QAtREAAgECBAQDBAcFBAQAAQJ3AAECAxEEBSExBhJBUQdhcRMiMoEIFEKRobHBCSMzUvAVYnLRChYkNOEl8RcYGRomJygpKjU2Nzg5OkNERUZHSElKU1RVVldYWVpjZGVmZ2hpanN0dXZ3eHl6goOEhYaHiImKkpOUlZaXmJmaoqOkpaanqKmqsrO0tba3uLm6wsPExcbHyMnK0tPU1dbX2Nna4uPk5ebn6Onq8vP09fb3+Pn6/9oADAMBAAIRAxEAPwD8Y6KKK/24Pzc//9k=";

    private static readonly Color Bg = WindowFixture.Background;
    private static readonly Color Orange = new(1f, 0.5f, 0f);
    private static readonly Color Yellow = new(1f, 1f, 0f);
    private static readonly Color Cyan = new(0f, 1f, 1f);
    private static readonly Color Magenta = new(1f, 0f, 1f);

    private readonly WindowFixture _window;

    public WindowTests(WindowFixture window) => _window = window;

    [WindowFact]
    public void Frames_drawn_through_the_engine_reach_the_screenshot()
    {
        var g = _window.Graphics;
        using var png = g.CreateTexture(Convert.FromBase64String(GreenPng));
        using var jpeg = g.CreateTexture(Convert.FromBase64String(BlueJpeg));
        // Rows top to bottom: white, magenta / cyan, yellow.
        using var raw = g.CreateTexture(2, 2, new byte[] { 255, 255, 255, 255, 255, 0, 255, 255, 0, 255, 255, 255, 255, 255, 0, 255 });
        Assert.Equal((4, 4), (png.Width, png.Height));

        var shot = _window.Capture(gr =>
        {
            gr.Quad(10, 10, 60, 60, Color.Red);
            gr.Quad(70, 10, 120, 60, Color.White, png);
            gr.Quad(130, 10, 180, 60, Color.White, jpeg);
            gr.Quad(190, 10, 290, 60, Color.White, raw);
            // Mirrored: right edge first, so the winding is reversed.
            gr.Quad(360, 10, 310, 60, Orange);
            var tri = new[]
            {
                new Vertex2D(new(400, 10), Vector2.Zero, Cyan),
                new Vertex2D(new(460, 10), Vector2.Zero, Cyan),
                new Vertex2D(new(400, 60), Vector2.Zero, Cyan),
            };
            gr.DrawTriangles(null, tri, Shapes.Triangle);
        });

        Assert.Equal((WindowFixture.Width, WindowFixture.Height), (shot.Width, shot.Height));
        // The shapes cover about 16500 pixels, so 5000 tells a drawn frame from an empty one
        // without depending on exact edges.
        Assert.True(shot.CountNot(Bg, 0, 0, shot.Width, shot.Height) > 5000, "the frame is blank");
        shot.AssertColor(35, 35, Color.Red, "flat quad");
        shot.AssertColor(95, 35, Color.FromBytes(0, 200, 0), "PNG texture");
        shot.AssertColor(155, 35, Color.FromBytes(0, 0, 220), "JPEG texture");
        // Each texel covers 50 by 25 pixels. The four samples lie close to the quad's corners,
        // away from the middle where filtering blends neighbouring texels.
        shot.AssertColor(198, 14, Color.White, "raw texture top-left");
        shot.AssertColor(282, 14, Magenta, "raw texture top-right");
        shot.AssertColor(198, 56, Cyan, "raw texture bottom-left");
        shot.AssertColor(282, 56, Yellow, "raw texture bottom-right");
        shot.AssertColor(335, 35, Orange, "mirrored quad");
        shot.AssertColor(410, 20, Cyan, "triangle mesh");
        // Inside the triangle's bounding box but beyond its slanted edge, which at x = 455 is
        // already reached at about y = 14. A mesh drawn as a full rectangle would fail here.
        shot.AssertColor(455, 55, Bg, "outside the triangle");
        shot.AssertColor(5, 5, Bg, "background");
    }

    [WindowFact]
    public void Masks_and_clip_limit_drawing()
    {
        // Checked first because without a stencil the triangle mask would clip to its rectangle,
        // and the failure would look like a drawing error.
        Assert.True(_window.Backend.HasStencil, "the Xvfb window should have a stencil buffer");
        var shot = _window.Capture(DrawMaskedScene);
        AssertMaskedScene(shot, triangleMask: true);
    }

    [WindowFact]
    public void Without_a_stencil_masks_clip_to_their_rectangles()
    {
        // A second drawer on the same window that believes the context has no stencil bits.
        var g = new RaylibGraphics(stencilBits: 0);
        // The engine completes a whole frame before the second drawer begins its own, so the two
        // frames do not interleave.
        _window.Engine.Step();
        g.BeginFrame(Bg);
        DrawMaskedScene(g);
        g.EndFrame();
        var path = Path.Combine(Path.GetTempPath(), $"zel-nostencil-{Guid.NewGuid():N}.png");
        try
        {
            g.SaveLastFrame(path);
            g.Present();
            // `Screenshot` copies the pixels out in its constructor, so the file can be deleted
            // straight afterwards.
            AssertMaskedScene(new Screenshot(path), triangleMask: false);
        }
        finally { File.Delete(path); }
    }

    /// <summary>
    /// Drawn by both mask tests, with and without a stencil, and checked by `AssertMaskedScene`.
    /// Each group ends with a shape drawn after its mask or clip is removed, in a place the mask or
    /// clip would have hidden, so a limit that stays on is noticed.
    /// </summary>
    private static void DrawMaskedScene(IGraphics g)
    {
        // A right triangle whose slanted edge runs along x + y = 190. The sample (20, 90) sums to
        // 110 and is inside; (100, 170) sums to 270 and is outside, yet still within the bounding
        // rectangle.
        g.PushMask(Shapes.Polygon(new(10, 80), new(110, 80), new(10, 180)), Shapes.Triangle);
        g.Quad(0, 70, 120, 190, Color.White);
        g.PopMask();
        g.Quad(10, 200, 40, 230, Color.Gray);

        g.PushMask(Shapes.RectShape(130, 80, 230, 180), Shapes.TwoTriangles);
        // Nested masks intersect: x 130 to 230 with 180 to 280, and y 80 to 180 with 130 to 230,
        // leave only 180 to 230 by 130 to 180 for the yellow quad.
        g.PushMask(Shapes.RectShape(180, 130, 280, 230), Shapes.TwoTriangles);
        g.Quad(120, 70, 290, 240, Yellow);
        g.PopMask();
        // Lies inside the outer mask but outside the inner one, so it shows only if the pop
        // restored the outer mask alone.
        g.Quad(135, 85, 145, 95, Orange);
        g.PopMask();
        g.Quad(250, 90, 270, 110, Orange);

        // The rectangle is position and size, so drawing is limited to x 300 to 350 and y 80 to
        // 130. The cyan quad reaches well past it on every side.
        g.SetClip(new Rect(300, 80, 50, 50));
        g.Quad(290, 70, 400, 180, Cyan);
        g.SetClip(null);
        g.Quad(390, 170, 400, 180, Color.Red);
    }

    /// <summary>
    /// Only the second check depends on `triangleMask`: the nested masks are rectangles already, so
    /// clipping to bounds gives the same picture for them.
    /// </summary>
    private static void AssertMaskedScene(Screenshot shot, bool triangleMask)
    {
        shot.AssertColor(20, 90, Color.White, "inside the triangle mask");
        shot.AssertColor(100, 170, triangleMask ? Bg : Color.White, "outside the triangle, inside its bounds");
        shot.AssertColor(5, 75, Bg, "outside the mask's bounds");
        shot.AssertColor(25, 215, Color.Gray, "after the mask was popped");
        shot.AssertColor(205, 155, Yellow, "inside both nested masks");
        shot.AssertColor(150, 110, Bg, "inside the outer mask only");
        shot.AssertColor(260, 210, Bg, "inside the inner mask only");
        shot.AssertColor(140, 90, Orange, "inside the outer mask after the inner one was popped");
        shot.AssertColor(260, 100, Orange, "after both masks were popped");
        shot.AssertColor(320, 100, Cyan, "inside the clip");
        shot.AssertColor(380, 160, Bg, "outside the clip");
        shot.AssertColor(395, 175, Color.Red, "after the clip was removed");
    }

    [WindowFact]
    public void Text_in_any_script_is_drawn_where_its_advances_say()
    {
        var font = _window.Graphics.DefaultFont;
        // Every character here fits in one UTF-16 unit, which the loops over `char` rely on. One
        // that needs a surrogate pair would be measured as two halves.
        const string text = "Zel 中文かな한글";
        const float size = 32, x0 = 10, y0 = 260;
        var starts = new List<float>();
        float x = x0;
        // Records where the pen stands before each character; what remains in `x` at the end is
        // the end of the line.
        foreach (var c in text) { starts.Add(x); x += font.GetAdvance(c, size); }
        float end = x;
        Assert.True(font.GetAdvance('中', size) > size * 0.8f, "a CJK glyph is about as wide as the size");
        Assert.InRange(font.GetLineHeight(size), size, size * 1.5f);

        var shot = _window.Capture(g => g.DrawText(font, text, new Vector2(x0, y0), size, Color.White));

        int bottom = (int)(y0 + font.GetLineHeight(size));
        for (int i = 0; i < text.Length; i++)
        {
            // A space advances the pen but leaves no ink.
            if (text[i] == ' ') continue;
            int from = (int)starts[i], to = (int)(i + 1 < text.Length ? starts[i + 1] : end);
            Assert.True(shot.CountNot(Bg, from, (int)y0, to, bottom) > 10, $"'{text[i]}' left no ink between x={from} and x={to}");
        }
        // Nothing may be drawn past the last advance or before the start. The few pixels of slack
        // allow for softened glyph edges.
        Assert.Equal(0, shot.CountNot(Bg, (int)end + 3, (int)y0 - 4, WindowFixture.Width, bottom + 4));
        Assert.Equal(0, shot.CountNot(Bg, 0, (int)y0 - 4, (int)x0 - 2, bottom + 4));
    }

    [WindowFact]
    public void Italic_glyphs_lean_and_turned_text_runs_along_its_axis()
    {
        var font = _window.Graphics.DefaultFont;
        const float size = 96;
        // Measured at 48, the size of the turned text below, not at the 96 used for the two
        // upright samples.
        float advance = font.GetAdvance('l', 48);
        var shot = _window.Capture(g =>
        {
            g.DrawText(font, "l", new Vector2(40, 20), size, Color.White);
            g.DrawText(font, "l", new Vector2(160, 20), size, Color.White, new TextStyle(TextStyle.ItalicSlant));
            // A quarter turn clockwise: the line runs down the screen, the glyphs stand to its left.
            g.DrawText(font, "lll", new Vector2(400, 20), 48, Color.White, TextStyle.Rotated(MathF.PI / 2));
        });

        (int Top, int Bottom) Lean(int x0, int x1)
        {
            var (top, bottom) = shot.RowsNot(Bg, x0, 0, x1, 160);
            Assert.True(bottom - top > size / 2, $"the 'l' at x={x0} is only {bottom - top + 1} px tall");
            // Rows three pixels in from the top and bottom avoid the softened ends of the stroke.
            // The result is how far its left and right edges lie further right at the top than at
            // the bottom: about 0 when upright, positive when leaning right.
            var a = shot.SpanNot(Bg, top + 3, x0, x1);
            var b = shot.SpanNot(Bg, bottom - 3, x0, x1);
            return (a.From - b.From, a.To - b.To);
        }
        var upright = Lean(20, 140);
        Assert.InRange(upright.Top, -1, 1);
        Assert.InRange(upright.Bottom, -1, 1);
        // A fifth of the ~65 px between the two rows.
        var italic = Lean(140, 280);
        // A fifth of about 65 is 13, and the range leaves a few pixels either way for rounding and
        // soft edges.
        Assert.InRange(italic.Top, 9, 16);
        Assert.InRange(italic.Bottom, 9, 16);

        // The turned line starts at (400, 20) and runs down. Its first ink must come within half
        // an advance of the start and its last within the third letter's advance, which shows that
        // all three letters moved along the turned axis.
        var (first, last) = shot.RowsNot(Bg, 300, 0, 400, 200);
        Assert.InRange(first, 20, 20 + advance / 2);
        Assert.InRange(last, 20 + 2 * advance, 20 + 3 * advance);
        // Right of the axis must stay empty, apart from two pixels of slack; text turned the other
        // way about would put ink there or off the line.
        Assert.Equal(0, shot.CountNot(Bg, 402, 0, 520, 200));
    }

    [WindowFact]
    public void Glyphs_a_game_font_lacks_come_from_the_default_font()
    {
        var g = _window.Graphics;
        using var latin = g.LoadFont(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures", "LatinOnly.ttf")));
        Assert.Equal(g.DefaultFont.GetAdvance('中', 24), latin.GetAdvance('中', 24));
        // Fractional sizes scale the glyphs of the nearest whole size, advances included.
        Assert.Equal(latin.GetAdvance('W', 20) * 1.01f, latin.GetAdvance('W', 20.2f), 3);
        // A line break is a control character and must take no width, not that of a replacement
        // glyph.
        Assert.Equal(0, latin.GetAdvance('\n', 20));

        var shot = _window.Capture(gr => gr.DrawText(latin, "中", new Vector2(100, 100), 24, Color.White));
        Assert.True(shot.CountNot(Bg, 100, 100, 124, 130) > 20, "the fallback glyph was not drawn");
    }

    [WindowFact]
    public void A_code_point_no_font_has_is_shown_as_a_question_mark()
    {
        var font = _window.Graphics.DefaultFont;
        // U+10FFFD is a private-use code point with no standard character. Equal advances stand in
        // for equal glyphs here, so no frame is drawn.
        Assert.Equal(font.GetAdvance('?', 20), font.GetAdvance(0x10FFFD, 20));
    }

    [WindowFact]
    public void Bad_data_fails_with_a_clear_error()
    {
        var g = _window.Graphics;
        var notImage = Assert.Throws<InvalidDataException>(() => g.CreateTexture(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 }));
        Assert.Contains("PNG or JPEG", notImage.Message);
        // Thirty bytes keep the PNG signature but end inside the first chunk, which runs to byte
        // 33. The data is recognised as PNG and must then fail in decoding.
        var truncated = Convert.FromBase64String(GreenPng)[..30];
        Assert.Throws<InvalidDataException>(() => g.CreateTexture(truncated));
        // A 4 by 4 RGBA texture needs 64 bytes.
        Assert.Throws<ArgumentException>(() => g.CreateTexture(4, 4, new byte[10]));

        Assert.Throws<InvalidDataException>(() => g.LoadFont(new byte[64]));
        // Only the tag that opens a font collection is filled in; it alone must lead to the
        // message that names .ttc.
        var collection = new byte[64];
        "ttcf"u8.CopyTo(collection);
        Assert.Contains(".ttc", Assert.Throws<InvalidDataException>(() => g.LoadFont(collection)).Message);
        // A truncated font is refused whole when it loads, not glyph by glyph as it is drawn.
        var font = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures", "LatinOnly.ttf"));
        Assert.Contains("damaged font", Assert.Throws<InvalidDataException>(() => g.LoadFont(font[..(font.Length * 3 / 4)])).Message);

        var tri = Shapes.Polygon(new(0, 0), new(1, 0), new(0, 1));
        // Three vertices allow indices 0 to 2, so 3 is the first one out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => g.DrawTriangles(null, tri, new[] { 0, 1, 3 }));
        // Two indices do not make a whole triangle.
        Assert.Throws<ArgumentException>(() => g.DrawTriangles(null, tri, new[] { 0, 1 }));
    }

    [WindowFact]
    public void Window_reports_its_size_clock_and_input()
    {
        var backend = _window.Backend;
        Assert.Equal((WindowFixture.Width, WindowFixture.Height), (backend.ScreenWidth, backend.ScreenHeight));
        Assert.False(backend.CloseRequested);
        double before = backend.Now;
        // Takes a point in time on the `Now` clock, not a duration. The wait may not end early,
        // and the upper bound leaves 80 ms for a busy machine.
        backend.WaitUntil(before + 0.02);
        double waited = backend.Now - before;
        Assert.InRange(waited, 0.02, 0.1);
        // Runs a frame so that the input state read next is current.
        _window.Engine.Step();
        Assert.Empty(_window.Engine.Input.Touches);
        Assert.False(_window.Engine.Input.IsButtonDown(Zel.Engine.MouseButton.Left));
        // raylib holds one window per process, and the fixture's is open by now, so a second must
        // be refused.
        Assert.Throws<InvalidOperationException>(() => new RaylibBackend().Open(new WindowSettings("second", 100, 100)));
    }
    [WindowFact]
    public void A_GLSL_shader_draws_in_the_window_and_one_that_does_not_compile_reports_its_log()
    {
        var g = _window.Graphics;
        // Writes magenta whatever the vertex colour, so the white quad can turn magenta only if
        // this program ran.
        const string magenta = """
            #version 330
            in vec2 fragTexCoord;
            in vec4 fragColor;
            out vec4 finalColor;
            void main() { finalColor = vec4(1.0, 0.0, 1.0, 1.0); }
            """;
        using var program = g.CompileShader(null, magenta);
        var error = Assert.Throws<InvalidDataException>(() => g.CompileShader(null, "#version 330\nvoid main() { this is not glsl; }"));
        Assert.False(string.IsNullOrWhiteSpace(error.Message));

        var shot = _window.Capture(gr =>
        {
            gr.SetShader(program);
            gr.Quad(10, 10, 60, 60, Color.White);
            // Changing the shader between two quads of one frame must not affect the quad already
            // submitted or the one that follows.
            gr.SetShader(null);
            gr.Quad(70, 10, 120, 60, Color.Red);
        });
        shot.AssertColor(35, 35, Magenta, "drawn by the game's shader");
        shot.AssertColor(95, 35, Color.Red, "back to the built-in drawing");
    }

    [SyntheticInputFact]
    public void A_click_and_a_key_tap_between_two_frames_reach_the_engine_as_both_edges()
    {
        var engine = _window.Engine;
        var edges = new EdgeRecorder();
        engine.AddSystem(edges);
        engine.Run(maxFrames: 3);
        // The window is found by the title the fixture gives it; `search` prints one id per line
        // and the first is taken.
        var window = XDoTool("search", "--name", "Zel window test").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];

        // The X server passes events on when it gets to them, later on a busy machine, so frames run until both
        // edges came or the try's time is up; a window mapped over this one in between takes a try's input.
        bool Both() => edges.Frames.Contains("button down+up") && edges.Frames.Contains("space down+up");
        for (int attempt = 0; attempt < 3 && !Both(); attempt++)
        {
            BringToFront(window);
            XDoTool("mousemove", "--window", window, "100", "100");
            // Gives the pointer's move time to arrive before the click.
            engine.Run(maxFrames: 3);
            // Both tools finish before the next frame polls, so each press and its release fall between two frames.
            XDoTool("click", "1");
            XDoTool("key", "space");
            RunUntil(engine, Both);
        }
        Assert.Contains("button down+up", edges.Frames);
        Assert.Contains("space down+up", edges.Frames);
        // A release seen in the same frame as its press must still leave the button up.
        Assert.False(engine.Input.IsButtonDown(Zel.Engine.MouseButton.Left));
    }

    /// <summary>
    /// Raises and focuses the test's window. Other programs (the CLI tests' games) may open windows on the same
    /// display, over this one, and would take the pointer's and the keyboard's events; Xvfb runs no window
    /// manager, so the test does it itself before it sends input.
    /// </summary>
    private static void BringToFront(string window)
    {
        // The pointer's events go to the topmost window under it, the keyboard's to the focused
        // one, so both steps are needed.
        XDoTool("windowraise", window);
        XDoTool("windowfocus", window);
    }

    private static string XDoTool(params string[] args)
    {
        var start = new System.Diagnostics.ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        // Passed one by one, arguments need no quoting: the window title with its spaces stays a
        // single argument.
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = System.Diagnostics.Process.Start(start)!;
        // Read to the end before waiting, because a child blocked on a full pipe would not exit.
        var output = process.StandardOutput.ReadToEnd();
        Assert.True(process.WaitForExit(5000), "xdotool " + string.Join(' ', args) + " did not finish");
        // A failing command ends the test here with its own error text, before the caller uses the
        // output.
        Assert.True(process.ExitCode == 0, "xdotool " + string.Join(' ', args) + ": " + process.StandardError.ReadToEnd());
        return output;
    }

    /// <summary>Notes each frame in which a press and a release of the left button, or of Space, were both seen.</summary>
    private sealed class EdgeRecorder : EngineSystem
    {
        /// <summary>
        /// The tests look for these exact strings, so they must match the ones added in `OnInput`.
        /// </summary>
        public readonly List<string> Frames = new();

        public override void OnInput(Zel.Engine.Engine engine)
        {
            var input = engine.Input;
            // Both edges must show in the same frame. Comparing only whether the button is down
            // from one frame to the next would miss such a click, as it is up both times.
            if (input.WasButtonPressed(Zel.Engine.MouseButton.Left) && input.WasButtonReleased(Zel.Engine.MouseButton.Left)) Frames.Add("button down+up");
            if (input.WasKeyPressed(Key.Space) && input.WasKeyReleased(Key.Space)) Frames.Add("space down+up");
        }
    }
}
