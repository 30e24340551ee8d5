using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Zel.Backend.Raylib;
using Zel.Engine;
using Transform = Zel.Engine.Transform;

// A timed program rather than BenchmarkDotNet: raylib allows one window per process and a frame
// rate is measured over whole frames, so each figure is frames counted over a few seconds.
//   sprites [count] [seconds] [rounds] [LOVEDIR]  10,000 moving sprites, engine vs raw Raylib-cs (vs the LOVE
//                                      program in LOVEDIR), rounds alternate; fps and CPU time per frame
//   startup [runs]                     launch to first drawn frame, in fresh processes
//   particles [seconds] [rounds]       5,000 particles of one particle system vs 5,000 raw Raylib-cs quads
//   skeletons [seconds] [rounds]       100 skeletons of 30 bones vs 3,000 raw Raylib-cs rotated quads
//   first-frame                        (child) opens the window, draws one frame, prints timings
var mode = args.Length > 0 ? args[0] : "sprites";
switch (mode)
{
    case "sprites":
        SpriteBench.Run(Arg(1, 10_000), Arg(2, 4), Arg(3, 3), args.Length > 4 ? args[4] : null);
        break;
    case "startup":
        StartupBench.Run(Arg(1, 9));
        break;
    case "particles":
        ParticleBench.Run(Arg(1, 4), Arg(2, 3));
        break;
    case "skeletons":
        SkeletonBench.Run(Arg(1, 4), Arg(2, 3));
        break;
    case "first-frame":
        StartupBench.FirstFrame();
        break;
    default:
        Console.Error.WriteLine($"unknown mode '{mode}': sprites | startup | particles | skeletons");
        return 2;
}
return 0;

int Arg(int i, int fallback) => args.Length > i ? int.Parse(args[i]) : fallback;

/// <summary>Sprites bouncing around the screen, each position stepped every frame.</summary>
sealed class Swarm
{
    public readonly Vector2[] Position, Velocity;
    public Swarm(int count, int width, int height)
    {
        var rng = new Random(42);
        Position = new Vector2[count];
        Velocity = new Vector2[count];
        for (int i = 0; i < count; i++)
        {
            Position[i] = new Vector2(rng.Next(width - 32), rng.Next(height - 32));
            Velocity[i] = new Vector2(rng.Next(-120, 120), rng.Next(-120, 120));
        }
    }

    public static Vector2 Step(Vector2 p, ref Vector2 v, float dt, int width, int height)
    {
        p += v * dt;
        if (p.X < 0 || p.X > width - 32) v.X = -v.X;
        if (p.Y < 0 || p.Y > height - 32) v.Y = -v.Y;
        return p;
    }
}

/// <summary>The engine side: a scene object per sprite with a sprite renderer and a behaviour that
/// moves it. The camera maps one world unit to one pixel, centred on the screen, world y up.</summary>
sealed class MovingSprite : Behaviour
{
    public Vector2 Position, Velocity;
    public int Width, Height;
    protected override void Update()
    {
        Position = Swarm.Step(Position, ref Velocity, FrameTime.DeltaTime, Width, Height);
        Transform.LocalPosition = new Vector3(Position.X - Width * 0.5f, Height * 0.5f - Position.Y, 0);
    }
}

static class SpriteBench
{
    const int Width = 1280, Height = 720;

    public static void Run(int count, int seconds, int rounds, string? loveProgram)
    {
        using var engine = new Engine(new RaylibBackend(new RaylibBackendOptions { EnableAudio = false }),
            new EngineSettings { Window = new WindowSettings("Zel sprite bench", Width, Height) });
        engine.TargetFrameRate = 0;
        var pixels = new byte[32 * 32 * 4];
        for (int i = 0; i < pixels.Length; i += 4) { pixels[i] = (byte)(i % 255); pixels[i + 1] = 180; pixels[i + 2] = 90; pixels[i + 3] = 255; }
        var texture = engine.Backend.Graphics.CreateTexture(32, 32, pixels);
        var rawTexture = ((RaylibTexture)texture).Native;
        // Pivot at the top-left corner and one pixel per unit, so the sprite lands where DrawTextureV puts it.
        var sprite = new Sprite("bench", new Texture("bench", texture), new Rect(0, 0, 32, 32), Vector2.Zero, pixelsPerUnit: 1);

        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.OrthographicSize = Height * 0.5f;
        var swarm = new Swarm(count, Width, Height);
        for (int i = 0; i < count; i++)
        {
            var so = new SceneObject("sprite" + i);
            so.AddComponent<SpriteRenderer>().Sprite = sprite;
            var mover = so.AddComponent<MovingSprite>();
            mover.Position = swarm.Position[i];
            mover.Velocity = swarm.Velocity[i];
            mover.Width = Width;
            mover.Height = Height;
        }
        engine.Run(maxFrames: 30); // warm up both paths before timing
        RawFrames(swarm, rawTexture, 0.5);

        var engineRounds = new Rounds("engine");
        var rawRounds = new Rounds("raw");
        var loveRounds = new Rounds("LOVE");
        for (int r = 0; r < rounds; r++)
        {
            engineRounds.Add(Timed(seconds, () => engine.Step()));
            rawRounds.Add(RawFrames(swarm, rawTexture, seconds));
            if (loveProgram != null) loveRounds.Add(LoveRound(loveProgram, count, seconds));
        }
        Console.WriteLine($"sprites={count} rounds={rounds}x{seconds}s renderer={Rlgl.GetVersion()}");
        engineRounds.Print();
        rawRounds.Print();
        Console.WriteLine($"engine/raw: {engineRounds.MedianFps / rawRounds.MedianFps:P0}");
        if (loveProgram == null) return;
        loveRounds.Print();
        Console.WriteLine($"engine/LOVE: {engineRounds.MedianFps / loveRounds.MedianFps:F2}");
    }

    /// <summary>Frames per second and the process's CPU time per frame (all threads: the software
    /// rasteriser's too), which a busy machine disturbs less than the frame rate.</summary>
    readonly record struct Round(double Fps, double CpuMsPerFrame, double MainThreadMsPerFrame = double.NaN, double FaultsPerFrame = double.NaN);

    sealed class Rounds(string name)
    {
        private readonly List<Round> _rounds = new();
        public void Add(Round round) => _rounds.Add(round);
        public double MedianFps => Median(_rounds.Select(r => r.Fps).ToList());
        public void Print() => Console.WriteLine(
            $"{name,-6} fps: median {MedianFps:F1} (rounds {string.Join(", ", _rounds.Select(r => r.Fps.ToString("F1")))}), " +
            $"CPU ms/frame: median {Median(_rounds.Select(r => r.CpuMsPerFrame).ToList()):F0} (rounds {string.Join(", ", _rounds.Select(r => r.CpuMsPerFrame.ToString("F0")))})" +
            (double.IsNaN(_rounds[0].MainThreadMsPerFrame) ? "" : $", of it on the main thread: median {Median(_rounds.Select(r => r.MainThreadMsPerFrame).ToList()):F1}" +
                $", page faults/frame: median {Median(_rounds.Select(r => r.FaultsPerFrame).ToList()):F0}"));
    }

    static Round Timed(double seconds, Action frame)
    {
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        double main = ThreadCpuMs();
        long faults = MinorFaults();
        var sw = Stopwatch.StartNew();
        int frames = 0;
        while (sw.Elapsed.TotalSeconds < seconds) { frame(); frames++; }
        double fps = frames / sw.Elapsed.TotalSeconds;
        return new Round(fps, (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds / frames, (ThreadCpuMs() - main) / frames,
            (MinorFaults() - faults) / (double)frames);
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    static extern unsafe int ClockGetTime(int clock, long* secondsAndNanoseconds);

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "getrusage")]
    static extern unsafe int GetRUsage(int who, long* usage);

    /// <summary>The process's minor page faults so far (struct rusage's ru_minflt, after two timevals and four longs).</summary>
    static unsafe long MinorFaults()
    {
        long* usage = stackalloc long[18];
        return GetRUsage(0, usage) == 0 ? usage[8] : 0;
    }

    /// <summary>CPU time of the calling thread (CLOCK_THREAD_CPUTIME_ID).</summary>
    static unsafe double ThreadCpuMs()
    {
        long* t = stackalloc long[2];
        return ClockGetTime(3, t) == 0 ? t[0] * 1e3 + t[1] / 1e6 : double.NaN;
    }

    /// <summary>The peer: the LOVE program run as a child in its own window; it prints "love fps: F  cpu ms/frame C".</summary>
    static Round LoveRound(string program, int count, int seconds)
    {
        var psi = new ProcessStartInfo("love") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { program, count.ToString(), seconds.ToString() }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("love did not start");
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        var m = System.Text.RegularExpressions.Regex.Match(output, @"love fps: ([\d.]+)\s+cpu ms/frame ([\d.]+)");
        if (!m.Success) throw new InvalidOperationException($"love {program} printed no figures: {output}");
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        return new Round(double.Parse(m.Groups[1].Value, inv), double.Parse(m.Groups[2].Value, inv));
    }

    /// <summary>The floor: the same sprites moved and drawn with Raylib-cs calls in a plain loop.</summary>
    static Round RawFrames(Swarm swarm, Texture2D texture, double seconds)
    {
        var clock = Stopwatch.StartNew();
        double last = 0;
        return Timed(seconds, () =>
        {
            double now = clock.Elapsed.TotalSeconds;
            float dt = (float)(now - last);
            last = now;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            for (int i = 0; i < swarm.Position.Length; i++)
            {
                swarm.Position[i] = Swarm.Step(swarm.Position[i], ref swarm.Velocity[i], dt, Width, Height);
                Raylib.DrawTextureV(texture, swarm.Position[i], Raylib_cs.Color.White);
            }
            Raylib.EndDrawing();
        });
    }

    public static double Median(List<double> values)
    {
        var s = values.Order().ToArray();
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }
}

static class StartupBench
{
    /// <summary>Child: times opening the window through the engine and drawing its first frame.</summary>
    public static void FirstFrame()
    {
        var sw = Stopwatch.StartNew();
        using var engine = new Engine(new RaylibBackend(), new EngineSettings { Window = new WindowSettings("Zel start-up", 1280, 720) });
        var opened = sw.Elapsed.TotalSeconds;
        engine.Step();
        ((RaylibGraphics)engine.Backend.Graphics).Present();
        Console.WriteLine($"first-frame {opened:F4} {sw.Elapsed.TotalSeconds:F4}");
    }

    public static void Run(int runs)
    {
        var self = Environment.ProcessPath!;
        var dll = typeof(StartupBench).Assembly.Location;
        var inProcess = new List<double>();
        var launch = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            var psi = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true };
            if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(dll);
            psi.ArgumentList.Add("first-frame");
            var sw = Stopwatch.StartNew();
            using var p = Process.Start(psi)!;
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            string? line;
            while ((line = p.StandardOutput.ReadLine()) != null && !line.StartsWith("first-frame")) { }
            launch.Add(sw.Elapsed.TotalSeconds);
            p.WaitForExit();
            if (line == null) throw new InvalidOperationException("the child drew no frame");
            inProcess.Add(double.Parse(line.Split(' ')[2], System.Globalization.CultureInfo.InvariantCulture));
        }
        Console.WriteLine($"start-up runs={runs}");
        Console.WriteLine($"process launch to first frame shown: median {SpriteBench.Median(launch):F3} s (min {launch.Min():F3}, max {launch.Max():F3})");
        Console.WriteLine($"engine+window open to first frame shown: median {SpriteBench.Median(inProcess):F3} s");
    }
}
