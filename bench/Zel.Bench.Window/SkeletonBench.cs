/*
 * Measures how close the engine's skeletal animation comes to bare drawing calls, and prints both
 * frame rates with their ratio. Run opens one window, builds the figures from JSON made by
 * FigureJson, then alternates timed rounds of engine steps with rounds of RawFrames. Both sides
 * draw the same native texture into the same window, so RawFrames only works while Run's engine is
 * alive. The median over the rounds is what gets compared.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Raylib_cs;
using Zel.Engine;
using Zel.Engine.Skeletal;

/// <summary>
/// 100 skeletons of 30 bones each (a branching figure whose every bone turns, one 16 px image per bone) animated
/// and drawn every frame, next to the floor: the same number of rotated textured quads drawn with plain
/// Raylib-cs calls, their angles stepped the same way.
/// </summary>
static class SkeletonBench
{
    const int Width = 1280, Height = 720, Skeletons = 100, Bones = 30, Side = 16;

    public static void Run(int seconds, int rounds)
    {
        using var engine = new Engine(new Zel.Backend.Raylib.RaylibBackend(new Zel.Backend.Raylib.RaylibBackendOptions { EnableAudio = false }),
            new EngineSettings { Window = new WindowSettings("Zel skeleton bench", Width, Height) });
        engine.TargetFrameRate = 0;
        var pixels = new byte[Side * Side * 4];
        Array.Fill(pixels, (byte)255);
        var texture = engine.Backend.Graphics.CreateTexture(Side, Side, pixels);
        var rawTexture = ((Zel.Backend.Raylib.RaylibTexture)texture).Native;
        var sprite = Sprite.Whole(new Zel.Engine.Texture("bone", texture));
        // The figure's JSON names its image by path only; this resolver answers with the in-memory
        // sprite, so no asset file is needed.
        AssetReferences.Resolver = new OneSprite(sprite);
        var data = SkeletonData.Parse("figure", FigureJson(), "bench/figure");

        var camera = new SceneObject("camera").AddComponent<Zel.Engine.Camera>();
        camera.OrthographicSize = Height * 0.5f; // one unit, one pixel
        for (int i = 0; i < Skeletons; i++)
        {
            var view = new SceneObject("figure" + i).AddComponent<SkeletonView>();
            // Ten figures to a row, by integer division: i = 37 is column 7, row 3, at x = -576 +
            // 896 = 320 and y = -288 + 194.4 = -93.6.
            view.Transform.Position = new Vector3(-Width * 0.45f + i % 10 * Width * 0.1f, -Height * 0.4f + i / 10 * Height * 0.09f, 0);
            view.UnitsPerPixel = 1f;
            view.Data = data;
            view.Animation = "sway";
            // Needs the data and animation assigned above. The offsets run from 0 to 3.663 s, so
            // the figures don't all share one pose.
            view.State!.GetCurrent(0)!.TrackTime = i * 0.037f;
        }
        // Warm-up outside the timing, as is the discarded half second of raw frames below.
        engine.Run(maxFrames: 30);

        var engineFps = new List<double>();
        var rawFps = new List<double>();
        RawFrames(rawTexture, 0.5);
        // Alternating the two within each round spreads any slow drift of the machine over both.
        for (int r = 0; r < rounds; r++)
        {
            var sw = Stopwatch.StartNew();
            int frames = 0;
            while (sw.Elapsed.TotalSeconds < seconds) { engine.Step(); frames++; }
            // The last frame can overrun the limit, so the count is divided by the time really
            // taken, not by the requested seconds.
            engineFps.Add(frames / sw.Elapsed.TotalSeconds);
            rawFps.Add(RawFrames(rawTexture, seconds));
        }
        double e = SpriteBench.Median(engineFps), f = SpriteBench.Median(rawFps);
        Console.WriteLine($"skeletons={Skeletons}x{Bones} bones, quads={Skeletons * Bones} rounds={rounds}x{seconds}s renderer={Rlgl.GetVersion()}");
        Console.WriteLine($"engine fps: median {e:F1} (rounds {string.Join(", ", engineFps.Select(v => v.ToString("F1")))})");
        Console.WriteLine($"raw    fps: median {f:F1} (rounds {string.Join(", ", rawFps.Select(v => v.ToString("F1")))})");
        Console.WriteLine($"engine/raw: {e / f:P0}");
    }

    /// <summary>A root with three arms of nine bones and a head; every bone sways on a loop of two seconds.</summary>
    static string FigureJson()
    {
        var inv = CultureInfo.InvariantCulture;
        var bones = new StringBuilder("{ \"name\": \"b0\" }");
        var slots = new StringBuilder();
        var timelines = new StringBuilder();
        // Bone b0 is already written, so i = 0 adds only its slot and timeline.
        for (int i = 0; i < Bones; i++)
        {
            if (i > 0)
            {
                // Bones 1 to 3 hang from the root at 120 degree steps, and each later one from i -
                // 3, giving three chains (1, 4, 7 and so on). A parent is thus listed before its
                // children.
                int parent = i <= 3 ? 0 : i - 3;
                bones.Append(inv, $", {{ \"name\": \"b{i}\", \"parent\": \"b{parent}\", \"x\": {(i <= 3 ? 0 : 12)}, \"y\": 0, \"rotation\": {(i <= 3 ? i * 120 : 0)} }}");
                timelines.Append(',');
            }
            if (i > 0) slots.Append(',');
            slots.Append(inv, $"{{ \"name\": \"s{i}\", \"bone\": \"b{i}\", \"attachment\": \"img\", \"images\": {{ \"img\": {{ \"image\": \"bench/bone\", \"width\": {Side}, \"height\": {Side} }} }} }}");
            // The swing peaks at 10 to 26 degrees: i = 7 gives 10 + 2 * 4 = 18.
            timelines.Append(inv, $"\"b{i}\": {{ \"style\": \"smooth\", \"rotate\": [[0, 0], [1, {10 + i % 5 * 4}], [2, 0]] }}");
        }
        return $"{{ \"bones\": [{bones}], \"slots\": [{slots}], \"animations\": {{ \"sway\": {{ \"bones\": {{ {timelines} }} }} }} }}";
    }

    sealed class OneSprite(Sprite sprite) : IAssetResolver
    {
        public Asset? Resolve(AssetPath path, Type type) => sprite;
    }

    static double RawFrames(Texture2D texture, double seconds)
    {
        var sw = Stopwatch.StartNew();
        int frames = 0;
        var src = new Rectangle(0, 0, Side, Side);
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            float t = (float)sw.Elapsed.TotalSeconds;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            for (int s = 0; s < Skeletons; s++)
            {
                // The same grid in screen pixels, where y grows downwards: s = 37 lands at 960,
                // 453.6.
                float x0 = Width * 0.05f + s % 10 * Width * 0.1f, y0 = Height * 0.9f - s / 10 * Height * 0.09f;
                for (int b = 0; b < Bones; b++)
                {
                    // The sine repeats every two seconds, like the sway loop, with b shifting the
                    // phase.
                    float angle = MathF.Sin(t * MathF.PI + b) * (10 + b % 5 * 4);
                    // Positions are computed flat, with no parent transforms: b = 7 sits 24 right
                    // of and 8 above the figure's origin.
                    var dst = new Rectangle(x0 + b % 3 * 12 * (b / 3), y0 - b / 3 * 4, Side, Side);
                    // With the origin at half the side, the quad turns about its centre, which
                    // lies at dst's x and y.
                    Raylib.DrawTexturePro(texture, src, dst, new Vector2(Side / 2f, Side / 2f), angle, Raylib_cs.Color.White);
                }
            }
            Raylib.EndDrawing();
            frames++;
        }
        return frames / sw.Elapsed.TotalSeconds;
    }
}
