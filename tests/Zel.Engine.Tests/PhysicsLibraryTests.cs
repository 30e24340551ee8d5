/*
 * Runs small physics scenes through the engine and states what must hold whichever library steps
 * the world: contacts reported once per collider, resting heights, mass, ray hits and limits. The
 * constructor builds an engine for each test, since xUnit makes a new instance per test, and
 * Dispose ends it. Frames moves the manual clock and steps the engine, and PhysicsWorld2D.Current
 * is asked for results afterwards. Checks are ranges where the two libraries may differ slightly.
 */
using System.Numerics;

namespace Zel.Engine.Tests;

/// <summary>
/// The 2D world's physics library: Box2D wherever its wrapper was built beside the program, Aether where not or
/// where ZEL_PHYSICS2D=aether asks (CI runs the physics tests both ways), and what either must do alike.
/// </summary>
public sealed class PhysicsLibraryTests : IDisposable
{
    private readonly HeadlessBackend _backend = new(64, 64, manualClock: true);
    private readonly Engine _engine;

    public PhysicsLibraryTests() => _engine = new Engine(_backend) { TargetFrameRate = 0 };

    public void Dispose() => _engine.Dispose();

    private sealed class Events : Behaviour, IContactListener2D
    {
        public readonly List<string> Log = new();
        public void OnCollisionBegin2D(in Contact2D c) => Log.Add("begin " + c.Other.SceneObject.Name);
        public void OnCollisionEnd2D(Collider2D other) => Log.Add("end " + other.SceneObject.Name);
        public void OnTriggerBegin2D(Collider2D other) => Log.Add("enter " + other.SceneObject.Name);
        public void OnTriggerEnd2D(Collider2D other) => Log.Add("exit " + other.SceneObject.Name);
    }

    /// <summary>
    /// Each frame is 0.02 seconds, so 120 frames are 2.4 seconds of simulation.
    /// </summary>
    private void Frames(int n) { for (int i = 0; i < n; i++) { _backend.Advance(0.02); _engine.Step(); } }

    private static SceneObject Floor()
    {
        var floor = new SceneObject("floor");
        // A box one unit high centred at -0.5 has its top at y = 0, so resting heights in the
        // tests are simply the half height of what lies on it. It gets no Body2D and stays where
        // it is.
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<ColliderBox2D>().Size = new Vector2(20, 1);
        return floor;
    }

    [Fact]
    public void Box2D_steps_the_world_wherever_its_wrapper_was_built()
    {
        bool built = File.Exists(Path.Combine(AppContext.BaseDirectory, "libzel_box2d.so")) ||
                     File.Exists(Path.Combine(AppContext.BaseDirectory, "libzel_box2d.dylib"));
        bool aetherAsked = string.Equals(Environment.GetEnvironmentVariable("ZEL_PHYSICS2D"), "aether", StringComparison.OrdinalIgnoreCase);
        // The collider comes first because Current is read right after without a null check.
        Floor();
        Assert.Equal(built && !aetherAsked ? "Box2D" : "Aether.Physics2D", PhysicsWorld2D.Current!.Library);
    }

    [Fact]
    public void A_capsule_made_of_pieces_touches_lands_and_is_hit_as_one_collider()
    {
        Floor().AddComponent<Events>();
        var pill = new SceneObject("pill");
        pill.Transform.Position = new Vector3(0, 2, 0);
        pill.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2); // lying down: both caps and the middle touch
        pill.AddComponent<Body2D>();
        // The size is 0.5 across and 2 long. Lying down, the pill reaches from x = -1 to 1 and
        // rests with its centre at 0.25, the middle of the range checked below.
        pill.AddComponent<ColliderCapsule2D>().Size = new Vector2(0.5f, 2f);
        var events = pill.AddComponent<Events>();

        Frames(120);

        // Several pieces touch the floor, yet the listener must hear one begin. A piece reported
        // by itself would add a second line.
        Assert.Equal(new[] { "begin floor" }, events.Log);
        Assert.InRange(pill.Transform.Position.Y, 0.2f, 0.3f);
        // The ray runs along the pill's axis and would pass through each of its pieces, but must
        // give a single hit, at the tip of the left cap, x = -1.
        var hits = PhysicsWorld2D.Current!.RaycastAll(new Vector2(-5, 0.25f), Vector2.UnitX, 10);
        // The two half caps make one circle of diameter 0.5, about 0.196, and the middle adds
        // 0.75, so the mass is about 0.946. The lower bound allows 2% less, because a polygon
        // inside the circle covers less than the circle.
        float area = 0.5f * 0.5f * MathF.PI / 4 + 0.5f * 1.5f; // density 1 (a library's round caps may be polygons)
        Assert.InRange(pill.GetComponent<Body2D>()!.Mass, area * 0.98f, area * 1.001f);
        Assert.Equal("pill", Assert.Single(hits).Collider.SceneObject.Name);
        Assert.Equal(-1f, hits[0].Point.X, 1);

        // Moving the pill away separates all pieces together, which again must be told as one end.
        pill.Transform.Position = new Vector3(0, 10, 0);
        Frames(2);
        Assert.Equal(new[] { "begin floor", "end floor" }, events.Log);
    }

    [Fact]
    public void The_next_scene_gets_a_world_of_its_own_that_steps_and_reports_as_the_first()
    {
        for (int scene = 0; scene < 2; scene++)
        {
            _engine.ReplaceActiveScene("round " + scene);
            Floor();
            var ball = new SceneObject("ball");
            ball.Transform.Position = new Vector3(0, 2, 0);
            ball.AddComponent<Body2D>();
            ball.AddComponent<ColliderCircle2D>();
            var events = ball.AddComponent<Events>();

            Frames(100);

            // The floor and the ball are the two bodies. In the second round a count of 4 would
            // mean that the first scene's bodies had come along.
            Assert.Equal(2, PhysicsWorld2D.Current!.BodyCount);
            Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.55f);
            Assert.Equal(new[] { "begin floor" }, events.Log);
        }
    }

    [Fact]
    public void Far_places_and_endless_rays_stay_within_what_the_library_takes()
    {
        var lines = new List<string>();
        void OnLine(LogLevel level, string line) => lines.Add(line);
        // The event is static and would keep calling this test's handler, so it is detached in the
        // finally block even when a check fails.
        ConsoleLog.LineLogged += OnLine;
        try
        {
            Floor();
            var wall = new SceneObject("wall");
            wall.Transform.Position = new Vector3(5e6f, 0, 0);
            wall.AddComponent<ColliderBox2D>();
            var stray = new SceneObject("stray");
            stray.Transform.Position = new Vector3(0, 5, 0);
            stray.AddComponent<Body2D>();
            stray.AddComponent<ColliderCircle2D>();
            Frames(1);
            // The body is stepped once at a normal place before it is sent away, so the limit is
            // met by a body already in the world. It is answered by a log line naming the object,
            // not by an exception.
            stray.Transform.Position = new Vector3(3e9f, 0, 0);
            Frames(2);

            var world = PhysicsWorld2D.Current!;
            Assert.Contains(lines, l => l.Contains("'stray' has a position beyond the 2D physics world's reach"));
            Assert.Equal("wall", Assert.Single(world.RaycastAll(new Vector2(5, 0), Vector2.UnitX, float.PositiveInfinity)).Collider.SceneObject.Name);
            Assert.Equal("wall", Assert.Single(world.RaycastAll(new Vector2(5, 0), Vector2.UnitX, 1e12f)).Collider.SceneObject.Name);
            // The wall lies in this ray's direction, but the start is out of reach, so the answer
            // is no hits and no exception. Gravity beyond the limit is refused by the setter
            // instead.
            Assert.Empty(world.RaycastAll(new Vector2(-3e9f, 0), Vector2.UnitX, float.PositiveInfinity));
            Assert.Throws<ArgumentOutOfRangeException>(() => world.Gravity = new Vector2(0, -1e10f));
        }
        finally { ConsoleLog.LineLogged -= OnLine; }
    }
}
