/*
 * Holds two physics benchmarks. PhysicsDropBench rebuilds its world before each iteration, once as
 * engine objects with Lua contact callbacks and once as bare Aether bodies, with Place giving both
 * the same starting grid, and then steps it directly without running whole engine frames.
 * Raycast2DBench scatters its colliders once in Setup and only reads the world afterwards, casting
 * the same line through two entry points.
 */
using BenchmarkDotNet.Attributes;
using nkast.Aether.Physics2D.Dynamics;
using zel.proj;
using Zel.Engine;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace HostBench;

/// <summary>
/// 2,000 circles dropped onto a floor in a 50 x 40 grid and stepped 150 times (3 s at 50 Hz) until the pile
/// has landed: the engine's physics step (transforms pulled in and pushed out, every begin and end of a
/// contact delivered to Lua callbacks set with LuaBridge) next to Aether stepping the same world alone. Run it
/// with ZEL_PHYSICS2D=aether for the engine on Aether too (like for like); without, the engine steps on Box2D.
/// One operation is the whole drop; divide by 150 for a frame.
/// </summary>
[MemoryDiagnoser, InvocationCount(1)]
public class PhysicsDropBench
{
    private const int Columns = 50, Rows = 40, Steps = 150;
    private const float Dt = 0.02f, Radius = 0.4f;

    private string _dir = "";
    private Engine _engine = null!;
    private World _raw = null!;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "zel-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(_dir, "StreamingAssets"));
        // register is a Lua global so that BuildEngineWorld can fetch it by name, and hits and
        // exits are global so that Cleanup can read them from outside the script.
        new BundleWriter().AddText("game", """
            E = host.Zel.Engine
            B = host.zel.proj.LuaBridge
            hits, exits = 0, 0
            local function onHit(t, p) hits = hits + 1 end
            local function onExit(t) exits = exits + 1 end
            function register(o) B.addColl2d(o, onHit) B.addCollExit(o, onExit) end
            """).Write(Path.Combine(_dir, "StreamingAssets", "script.data"));
        _engine = new Engine(new HeadlessBackend(manualClock: true)) { TargetFrameRate = 0 };
        new HostRuntime(_engine, new HostOptions());
        Paths.Configure(_dir, "Zel Bench", "Physics", Path.Combine(_dir, "persistent"));
        var root = new SceneObject("Main").AddComponent<SceneMono>();
        root.sceneName = "Main";
        _engine.Step();
        ConsoleLog.Enabled = false;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// contacts delivered to Lua in the last drop: {LuaLoader.luaenv?.DoString("return hits, exits")[0]} begins");
        _engine.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Integer division turns the index into a row and the remainder into a column, centred on x =
    /// 0. Odd rows shift by 0.3, so circles do not land squarely on those below. For i = 51: column
    /// 1, row 1, x = 1 - 25 + 0.3 = -23.7, y = 2. With a radius of 0.4 and a spacing of 1, no
    /// circles overlap at the start.
    /// </summary>
    private static Vector2 Place(int i) => new((i % Columns - Columns / 2) * 1.0f + (i / Columns % 2) * 0.3f, 1 + i / Columns * 1.0f);

    private readonly List<SceneObject> _objects = new();

    /// <summary>
    /// Each iteration needs a new pile, because a drop leaves the circles landed and a second one
    /// would time a settled heap. Hence also the single invocation per iteration set on the class.
    /// </summary>
    [IterationSetup(Target = nameof(Engine_step_with_Lua_contact_callbacks))]
    public void BuildEngineWorld()
    {
        // The last iteration's objects are destroyed here, outside the timed part, so their bodies
        // do not stay under the new pile. The list is empty the first time.
        foreach (var o in _objects) EngineObject.DestroyNow(o);
        _objects.Clear();
        var floor = new SceneObject("floor");
        // Centred at -0.5 with a height of 1, the floor has its top at y = 0; the lowest circles
        // start with their undersides at 0.6.
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<ColliderBox2D>().Size = new Vector2(Columns + 10, 1);
        _objects.Add(floor);
        var register = LuaLoader.luaenv!.GetGlobal<Action<SceneObject>>("register")!;
        for (int i = 0; i < Columns * Rows; i++)
        {
            var o = new SceneObject("b" + i);
            o.Transform.Position = new Vector3(Place(i), 0);
            o.AddComponent<Body2D>();
            o.AddComponent<ColliderCircle2D>().Radius = Radius;
            register(o);
            _objects.Add(o);
        }
    }

    [IterationSetup(Target = nameof(Aether_alone))]
    public void BuildRawWorld()
    {
        // Mirrors BuildEngineWorld: the same floor, positions and radius. A change to the shape of
        // one world must be made in the other too, or the ratio compares different drops.
        _raw = new World(new AVector2(0, -9.81f));
        var floor = _raw.CreateBody(new AVector2(0, -0.5f), 0, BodyType.Static);
        floor.CreateRectangle(Columns + 10, 1, 1, AVector2.Zero);
        for (int i = 0; i < Columns * Rows; i++)
        {
            var p = Place(i);
            var b = _raw.CreateBody(new AVector2(p.X, p.Y), 0, BodyType.Dynamic);
            b.CreateCircle(Radius, 1);
        }
    }

    [Benchmark(Baseline = true, Description = "Aether alone, 150 steps")]
    public void Aether_alone()
    {
        for (int i = 0; i < Steps; i++) _raw.Step(Dt);
    }

    [Benchmark(Description = "engine step + Lua contact callbacks, 150 steps")]
    public void Engine_step_with_Lua_contact_callbacks()
    {
        // Calling the physics step itself, not Engine.Step, keeps the rest of a frame out of the
        // time and fixes the number of steps at 150.
        var world = PhysicsWorld2D.Current!;
        for (int i = 0; i < Steps; i++) world.OnPhysicsStep(_engine, Dt);
    }
}

/// <summary>raycast2D across 1,000 scattered colliders (about 20 on the line), next to the same cast into a caller's buffer.</summary>
[MemoryDiagnoser]
public class Raycast2DBench
{
    private readonly RayHit2D[] _buffer = new RayHit2D[50];
    private Engine _engine = null!;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine(new HeadlessBackend(manualClock: true)) { TargetFrameRate = 0 };
        ConsoleLog.Enabled = false;
        // The fixed seed gives the same layout on each run, so results can be compared between
        // runs.
        var random = new Random(1);
        for (int i = 0; i < 1000; i++)
        {
            var o = new SceneObject("c" + i);
            o.Transform.Position = new Vector3((float)random.NextDouble() * 100, (float)random.NextDouble() * 100, 0);
            o.AddComponent<ColliderBox2D>().Size = new Vector2(1, 1);
        }
        _engine.Step();
        _engine.GetSystem<PhysicsWorld2D>()!.OnPhysicsStep(_engine, 0.02f);
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    [Benchmark(Baseline = true, Description = "PhysicsWorld2D.Raycast into a buffer")]
    public int IntoBuffer() => PhysicsWorld2D.Current!.Raycast(new Vector2(0, 50), Vector2.UnitX, 100, -1, _buffer);

    /// <summary>
    /// The same line as IntoBuffer casts: from (0, 50) along +X for 100 units is (0, 50) to (100,
    /// 50). This call returns an array of transforms, while the other fills the reused _buffer,
    /// which has room for 50 hits. Keep the two lines equal if either changes.
    /// </summary>
    [Benchmark(Description = "LuaBridge.raycast2D")]
    public Transform[] Raycast2D() => LuaBridge.raycast2D(new Vector3(0, 50, 0), new Vector3(100, 50, 0), -1);
}
