using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Zel.Backend.Raylib;
using Zel.Engine;
using EngineColor = Zel.Engine.Color;

/// <summary>
/// The scrolled 2,000-item grid in the Raylib window, next to 2,000 plain textured quads drawn with Raylib-cs
/// calls in a plain loop, in the same window and run; rounds alternate and each figure is frames counted
/// over a few seconds (a frame rate is measured over whole frames, so this is a timed program).
/// </summary>
internal static class WindowBench
{
    private const int Width = 1280, Height = 720, Count = 2000;

    public static void Run(int seconds, int rounds)
    {
        using var engine = new Engine(new RaylibBackend(new RaylibBackendOptions { EnableAudio = false }),
            new EngineSettings { Window = new WindowSettings("Zel UI bench", Width, Height) });
        var pixels = new byte[32 * 32 * 4];
        for (int i = 0; i < pixels.Length; i += 4) { pixels[i] = (byte)(i % 255); pixels[i + 1] = 180; pixels[i + 2] = 90; pixels[i + 3] = 255; }
        var textureData = engine.Backend.Graphics.CreateTexture(32, 32, pixels);
        var sprite = new Sprite("cell", new Texture("cell", textureData), new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f), 100, Vector4.Zero);
        var view = Screens.ScrollGrid(engine, Count, sprite);
        var image = Raylib.GenImageColor(32, 32, new Raylib_cs.Color(255, 180, 90, 255));
        var raw = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);

        float t = 0;
        void ToolkitFrame()
        {
            t = (t + 0.001f) % 1f;
            view.VerticalNormalizedPosition = t;
            engine.Step();
        }
        for (int i = 0; i < 60; i++) ToolkitFrame(); // warm up both paths before timing
        PlainQuadFrames(raw, 0.5);

        var toolkit = new List<double>();
        var quads = new List<double>();
        long allocated = 0, toolkitFrames = 0;
        for (int r = 0; r < rounds; r++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            var fps = Frames(ToolkitFrame, seconds);
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            toolkitFrames += (long)(fps * seconds);
            toolkit.Add(fps);
            quads.Add(PlainQuadFrames(raw, seconds));
        }
        Console.WriteLine($"items={Count} rounds={rounds}x{seconds}s window={Width}x{Height} renderer={Rlgl.GetVersion()}");
        Console.WriteLine($"toolkit scroll view fps: median {Median(toolkit):F1} (rounds {string.Join(", ", toolkit.Select(f => f.ToString("F1")))}), {allocated / (double)toolkitFrames:F0} B allocated per frame");
        Console.WriteLine($"plain quads fps:         median {Median(quads):F1} (rounds {string.Join(", ", quads.Select(f => f.ToString("F1")))})");
        Raylib.UnloadTexture(raw);
    }

    private static double Frames(Action frame, double seconds)
    {
        var sw = Stopwatch.StartNew();
        int frames = 0;
        while (sw.Elapsed.TotalSeconds < seconds) { frame(); frames++; }
        return frames / sw.Elapsed.TotalSeconds;
    }

    /// <summary>The floor: the same 2,000 cells as textured quads, scrolled the same way, without the toolkit.</summary>
    private static double PlainQuadFrames(Texture2D texture, double seconds)
    {
        float t = 0;
        var source = new Rectangle(0, 0, texture.Width, texture.Height);
        var tint = new Raylib_cs.Color(51, 102, 204, 255);
        return Frames(() =>
        {
            t = (t + 0.001f) % 1f;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            for (int i = 0; i < Count; i++)
            {
                var (x, y) = Screens.CellPosition(i, t * 1000);
                Raylib.DrawTexturePro(texture, source, new Rectangle(x, y, Screens.Cell.X, Screens.Cell.Y), Vector2.Zero, 0, tint);
            }
            Raylib.EndDrawing();
        }, seconds);
    }

    private static double Median(List<double> values)
    {
        var s = values.Order().ToArray();
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }
}
