using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using nkast.Aether.Physics2D.Dynamics;
using Zel.Engine;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace HostBench;

/// <summary>
/// The scene of bench/love/physics, timed per step the same way (keep both the same): for each count, a fresh
/// scene with that many dynamic bodies (circles of radius 0.4 and 0.8 x 0.8 boxes, alternating, density 1,
/// friction 0.4) dropped from a grid 50 wide into a still box (a floor and two walls), stepped STEPS times at
/// 1/60 s (8 velocity and 3 position iterations, continuous collision against still bodies, no bullets,
/// sleeping allowed). A scene of 1,000 bodies is stepped 300 times first, untimed, then both sides wait half a second.
/// "engine": scene objects with <see cref="Body2D"/> and colliders, the engine's physics step (moved transforms
/// in, the world's step, places written back to the transforms, contacts handed to listeners; none listen),
/// each count in a scene of its own in one engine, as a game switches scenes, on the library the engine picks
/// (ZEL_PHYSICS2D=aether for Aether.Physics2D). "aether": Aether.Physics2D alone, a new world per count;
/// "aether-reused": the same in one world whose bodies are removed between counts, as the engine's world was
/// kept across scenes before each scene got its own.
/// Prints one line per count: "physics COUNT bodies: MS ms per step, CPU ms CPU", wall-clock time and the
/// stepping thread's CPU time (the LÖVE side's os.clock counts its one busy thread the same way).
/// </summary>
public static class PhysicsStepBench
{
    private const int Columns = 50;
    private const float Spacing = 1.0f, Radius = 0.4f, Side = 0.8f, Friction = 0.4f, Dt = 1 / 60f;

    public static void Run(string mode, int steps, int[] counts)
    {
        Func<int, int, (double Wall, double Cpu)> run = mode switch
        {
            "engine" => new EngineScenes().Run,
            "aether" => RunAether,
            "aether-reused" => RunAetherReused,
            _ => throw new ArgumentException($"unknown physics mode '{mode}' (engine, aether or aether-reused)"),
        };
        run(1000, 300);
        Thread.Sleep(500); // lets the JIT's background compilation of the hot methods finish, as in a game that has run a while
        foreach (int count in counts.Length > 0 ? counts : new[] { 100, 1000, 5000 })
        {
            var (wall, cpu) = run(count, steps);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"physics {count} bodies: {wall:F4} ms per step, {cpu:F4} ms CPU"));
        }
    }

    /// <summary>Times <paramref name="steps"/> calls of <paramref name="step"/>: wall-clock and this thread's CPU milliseconds per call.</summary>
    private static (double Wall, double Cpu) Time(int steps, Action step)
    {
        double cpu = ThreadCpuMs();
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < steps; i++) step();
        return (clock.Elapsed.TotalMilliseconds / steps, (ThreadCpuMs() - cpu) / steps);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec { public long Seconds, Nanoseconds; }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    private static double ThreadCpuMs()
    {
        const int ThreadCpuClock = 3; // CLOCK_THREAD_CPUTIME_ID
        return ClockGetTime(ThreadCpuClock, out var t) == 0 ? t.Seconds * 1e3 + t.Nanoseconds / 1e6 : double.NaN;
    }

    private readonly record struct Layout(int Columns, float Width, float Height);

    private static Layout LayoutFor(int count)
    {
        int columns = Math.Min(count, Columns);
        int rows = (count + columns - 1) / columns;
        return new Layout(columns, columns * Spacing + 2, rows * Spacing + 2);
    }

    private static Vector2 Place(int i, int columns)
    {
        int column = i % columns, row = i / columns;
        return new Vector2((column - (columns - 1) / 2f) * Spacing + row % 2 * 0.3f - 0.15f, 1 + row * Spacing);
    }

    private sealed class EngineScenes
    {
        private readonly Engine _engine = new(new HeadlessBackend(manualClock: true)) { TargetFrameRate = 0 };
        private readonly Surface2D _surface = new() { Friction = Friction };
        private int _scenes;

        public (double, double) Run(int count, int steps)
        {
            _engine.ReplaceActiveScene("physics " + _scenes++);
            var layout = LayoutFor(count);
            StillBox(new Vector2(0, -0.5f), new Vector2(layout.Width + 2, 1));
            StillBox(new Vector2(-layout.Width / 2 - 0.5f, layout.Height / 2), new Vector2(1, layout.Height));
            StillBox(new Vector2(layout.Width / 2 + 0.5f, layout.Height / 2), new Vector2(1, layout.Height));
            for (int i = 0; i < count; i++)
            {
                var o = new SceneObject("b" + i);
                o.Transform.Position = new Vector3(Place(i, layout.Columns), 0);
                o.AddComponent<Body2D>();
                Collider2D collider = i % 2 == 0
                    ? o.AddComponent<ColliderCircle2D>().With(c => c.Radius = Radius)
                    : o.AddComponent<ColliderBox2D>().With(c => c.Size = new Vector2(Side, Side));
                collider.Surface = _surface;
            }
            var world = _engine.GetSystem<PhysicsWorld2D>()!;
            return Time(steps, () => world.OnPhysicsStep(_engine, Dt));
        }

        private void StillBox(Vector2 at, Vector2 size)
        {
            var o = new SceneObject("still");
            o.Transform.Position = new Vector3(at, 0);
            var box = o.AddComponent<ColliderBox2D>();
            box.Size = size;
            box.Surface = _surface;
        }
    }

    private static T With<T>(this T component, Action<T> set) { set(component); return component; }

    private static World? _reused;
    private static (double, double) RunAetherReused(int count, int steps)
    {
        _reused ??= new World(new AVector2(0, -9.81f));
        foreach (var b in _reused.BodyList.ToArray()) _reused.Remove(b);
        return RunAether(count, steps, _reused);
    }

    private static (double, double) RunAether(int count, int steps) => RunAether(count, steps, new World(new AVector2(0, -9.81f)));

    private static (double, double) RunAether(int count, int steps, World world)
    {
        var layout = LayoutFor(count);
        StillBox(world, new Vector2(0, -0.5f), new Vector2(layout.Width + 2, 1));
        StillBox(world, new Vector2(-layout.Width / 2 - 0.5f, layout.Height / 2), new Vector2(1, layout.Height));
        StillBox(world, new Vector2(layout.Width / 2 + 0.5f, layout.Height / 2), new Vector2(1, layout.Height));
        for (int i = 0; i < count; i++)
        {
            var p = Place(i, layout.Columns);
            var body = world.CreateBody(new AVector2(p.X, p.Y), 0, BodyType.Dynamic);
            var fixture = i % 2 == 0 ? body.CreateCircle(Radius, 1) : body.CreateRectangle(Side, Side, 1, AVector2.Zero);
            fixture.Friction = Friction;
        }
        return Time(steps, () => world.Step(Dt));
    }

    private static void StillBox(World world, Vector2 at, Vector2 size)
    {
        var body = world.CreateBody(new AVector2(at.X, at.Y), 0, BodyType.Static);
        body.CreateRectangle(size.X, size.Y, 1, AVector2.Zero).Friction = Friction;
    }
}
