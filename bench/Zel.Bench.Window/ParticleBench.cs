/*
 * Times the engine's particle system against a hand-written loop in the same window. Run builds
 * the scene, warms up both paths, then alternates engine and raw rounds and prints the medians
 * with their ratio. RawParticles holds the floor's state in parallel arrays; RawFrames advances
 * and draws it, and that state carries over from round to round. The raw side works in screen
 * pixels with y down while the scene has y up, so vertical signs are opposite between the two.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Zel.Engine;

/// <summary>
/// 5,000 live particles of one particle system (emitted, moved under gravity, faded and drawn every frame)
/// next to the floor: 5,000 points moved the same way and drawn as textured quads with plain Raylib-cs calls.
/// </summary>
static class ParticleBench
{
    const int Width = 1280, Height = 720, Count = 5000;
    const float Size = 8f, Lifetime = 2f;

    public static void Run(int seconds, int rounds)
    {
        using var engine = new Engine(new Zel.Backend.Raylib.RaylibBackend(new Zel.Backend.Raylib.RaylibBackendOptions { EnableAudio = false }),
            new EngineSettings { Window = new WindowSettings("Zel particle bench", Width, Height) });
        engine.TargetFrameRate = 0;
        var pixels = new byte[8 * 8 * 4];
        Array.Fill(pixels, (byte)255);
        var texture = engine.Backend.Graphics.CreateTexture(8, 8, pixels);
        // Both sides draw with the same native texture, so texture differences cannot skew the
        // comparison.
        var rawTexture = ((Zel.Backend.Raylib.RaylibTexture)texture).Native;

        var camera = new SceneObject("camera").AddComponent<Zel.Engine.Camera>();
        camera.OrthographicSize = Height * 0.5f; // one unit, one pixel
        var emitter = new SceneObject("sparks");
        // 180 units below the centre, which is screen y 540, the height where Respawn places the
        // raw particles.
        emitter.Transform.Position = new Vector3(0, -Height * 0.25f, 0);
        var ps = emitter.AddComponent<ParticleSystem>();
        ps.SharedMaterial = new Zel.Engine.Material(Zel.Engine.Shader.Sprite) { MainTexture = new Zel.Engine.Texture("dot", texture) };
        ps.MaxParticles = Count;
        ps.Lifetime = Lifetime;
        // 5000 / 2 = 2,500 a second, as many as expire in that time, which holds the population at
        // Count.
        ps.EmissionRate = Count / Lifetime;
        ps.StartSpeed = 300;
        ps.StartSize = Size;
        ps.SpreadAngle = 40;
        ps.Gravity = new Vector3(0, -150, 0);
        // Fills the system at once; emission alone would need two seconds to reach Count.
        ps.Emit(Count);
        engine.Run(maxFrames: 30);

        var raw = new RawParticles();
        RawFrames(raw, rawTexture, 0.5);
        var engineFps = new List<double>();
        var rawFps = new List<double>();
        var alive = new List<int>();
        for (int r = 0; r < rounds; r++)
        {
            var sw = Stopwatch.StartNew();
            int frames = 0;
            while (sw.Elapsed.TotalSeconds < seconds) { engine.Step(); frames++; }
            // Divides by the time really elapsed, since the last frame runs past the requested
            // seconds.
            engineFps.Add(frames / sw.Elapsed.TotalSeconds);
            alive.Add(ps.ParticleCount);
            rawFps.Add(RawFrames(raw, rawTexture, seconds));
        }
        double e = SpriteBench.Median(engineFps), f = SpriteBench.Median(rawFps);
        Console.WriteLine($"particles={Count} (alive at round ends: {string.Join(", ", alive)}) rounds={rounds}x{seconds}s renderer={Rlgl.GetVersion()}");
        Console.WriteLine($"engine fps: median {e:F1} (rounds {string.Join(", ", engineFps.Select(v => v.ToString("F1")))})");
        Console.WriteLine($"raw    fps: median {f:F1} (rounds {string.Join(", ", rawFps.Select(v => v.ToString("F1")))})");
        Console.WriteLine($"engine/raw: {e / f:P0}");
    }

    /// <summary>The floor's particles: the same emission, motion and fade in plain arrays.</summary>
    sealed class RawParticles
    {
        public readonly Vector2[] Position = new Vector2[Count], Velocity = new Vector2[Count];
        public readonly float[] Age = new float[Count];
        private readonly Random _random = new(3);

        /// <summary>
        /// Random starting ages spread the respawns over the two-second lifetime instead of having
        /// them all fall in one frame.
        /// </summary>
        public RawParticles() { for (int i = 0; i < Count; i++) Respawn(i, (float)_random.NextDouble() * Lifetime); }

        public void Respawn(int i, float age = 0)
        {
            // Maps [0, 1) to an angle within 40 degrees either side of vertical, in radians: a
            // draw of 0.75 gives 0.5 * 40 = 20 degrees.
            float angle = ((float)_random.NextDouble() * 2 - 1) * 40 * MathF.PI / 180;
            Position[i] = new Vector2(Width * 0.5f, Height * 0.75f);
            // Angle 0 gives (0, -300), straight up on screen, matching the engine's StartSpeed.
            Velocity[i] = new Vector2(-MathF.Sin(angle), -MathF.Cos(angle)) * 300;
            Age[i] = age;
        }
    }

    static double RawFrames(RawParticles p, Texture2D texture, double seconds)
    {
        var sw = Stopwatch.StartNew();
        // The clock restarts with each call, so time spent in the engine's round never shows up as
        // one huge step here.
        double last = 0;
        int frames = 0;
        var src = new Rectangle(0, 0, 8, 8);
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            double now = sw.Elapsed.TotalSeconds;
            float dt = (float)(now - last);
            last = now;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            for (int i = 0; i < Count; i++)
            {
                p.Age[i] += dt;
                // Must come before the alpha is computed: it keeps the age below Lifetime, so the
                // fade factor stays above zero and the byte cast in range. An age of 0.5 gives 255
                // * 0.75, cut to 191.
                if (p.Age[i] >= Lifetime) p.Respawn(i);
                p.Velocity[i] += new Vector2(0, 150) * dt;
                p.Position[i] += p.Velocity[i] * dt;
                byte alpha = (byte)(255 * (1 - p.Age[i] / Lifetime));
                // Position is the particle's centre, while the zero origin makes the rectangle
                // start at its top-left corner, hence the shift by 4 pixels.
                var dst = new Rectangle(p.Position[i].X - Size / 2, p.Position[i].Y - Size / 2, Size, Size);
                Raylib.DrawTexturePro(texture, src, dst, Vector2.Zero, 0, new Raylib_cs.Color((byte)255, (byte)255, (byte)255, alpha));
            }
            Raylib.EndDrawing();
            frames++;
        }
        return frames / sw.Elapsed.TotalSeconds;
    }
}
