/*
 * Runs the 2D and 3D physics worlds inside a headless engine and checks landings, contact and
 * trigger events, layer filtering, ray casts and the handling of impossible values. A test builds
 * scene objects, mostly through Box2D, then calls Frames, which moves the manual clock and steps
 * the engine, and at last reads transforms, ray hits or the Log of an Events component. xUnit
 * creates the class anew for each test, so no test shares a backend or engine with another. What
 * is static, such as the layer table and the console log event, has to be put back by hand.
 */
using System.Numerics;

namespace Zel.Engine.Tests;

public sealed class PhysicsTests : IDisposable
{
    private readonly HeadlessBackend _backend = new(64, 64, manualClock: true);
    private readonly Engine _engine;

    public PhysicsTests()
    {
        _engine = new Engine(_backend) { TargetFrameRate = 0 };
    }

    public void Dispose()
    {
        _engine.Dispose();
        // Ignored pairs are set through a static class, not through the engine instance, so
        // without this reset layers 8 and 9 could still ignore each other in a later test.
        LayerCollisions.Reset();
    }

    /// <summary>Records every contact event its object receives, in order.</summary>
    private sealed class Events : Behaviour, IContactListener2D, IContactListener3D
    {
        /// <summary>
        /// Tests compare the whole list, so a repeated, missing or misordered event fails them, not
        /// only a wrong name.
        /// </summary>
        public readonly List<string> Log = new();
        public Vector2 LastPoint2D;
        public Vector3 LastPoint3D;
        public Action? OnFirstBegin;

        /// <summary>
        /// The entry is logged before Fire runs, so it is there even when the callback destroys
        /// both objects.
        /// </summary>
        public void OnCollisionBegin2D(in Contact2D c) { LastPoint2D = c.Point; Log.Add("begin " + c.Other.SceneObject.Name); Fire(); }
        public void OnCollisionEnd2D(Collider2D other) => Log.Add("end " + other.SceneObject.Name);
        public void OnTriggerBegin2D(Collider2D other) { Log.Add("enter " + other.SceneObject.Name); Fire(); }
        public void OnTriggerEnd2D(Collider2D other) => Log.Add("exit " + other.SceneObject.Name);
        public void OnCollisionBegin3D(in Contact3D c) { LastPoint3D = c.Point; Log.Add("begin " + c.Other.SceneObject.Name); Fire(); }
        public void OnCollisionEnd3D(Collider3D other) => Log.Add("end " + other.SceneObject.Name);
        public void OnTriggerBegin3D(Collider3D other) { Log.Add("enter " + other.SceneObject.Name); Fire(); }
        public void OnTriggerEnd3D(Collider3D other) => Log.Add("exit " + other.SceneObject.Name);

        /// <summary>
        /// The callback is cleared before it is invoked, so it runs at most once, even if it causes
        /// another begin event while it is still running.
        /// </summary>
        private void Fire() { var a = OnFirstBegin; OnFirstBegin = null; a?.Invoke(); }
    }

    /// <summary>
    /// A frame is 0.02 simulated seconds, so Frames(150) covers 3 seconds whatever the speed of the
    /// machine.
    /// </summary>
    private void Frames(int n) { for (int i = 0; i < n; i++) { _backend.Advance(0.02); _engine.Step(); } }

    /// <summary>
    /// The position is the centre of the box: a floor 1 high at y = -0.5 has its top at y = 0.
    /// Without a Body2D the collider stands still.
    /// </summary>
    private static SceneObject Box2D(string name, Vector2 at, Vector2 size, bool dynamic, int layer = 0)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = new Vector3(at, 0);
        if (dynamic) o.AddComponent<Body2D>();
        o.AddComponent<ColliderBox2D>().Size = size;
        return o;
    }

    [Fact]
    public void A_falling_body_lands_on_the_floor_reports_one_begin_on_both_sides_and_an_end_when_moved_away()
    {
        var floor = Box2D("floor", new Vector2(0, -0.5f), new Vector2(20, 1), dynamic: false);
        var ball = new SceneObject("ball");
        ball.Transform.Position = new Vector3(0, 3, 0);
        ball.AddComponent<ColliderCircle2D>().Radius = 0.5f; // before its body: it moves onto the body when that comes
        ball.AddComponent<Body2D>();
        var ballEvents = ball.AddComponent<Events>();
        var floorEvents = floor.AddComponent<Events>();

        Frames(150);

        // The floor's top is at 0 and the radius is 0.5, so the resting centre belongs near 0.5.
        Assert.InRange(ball.Transform.Position.Y, 0.4f, 0.6f);
        // Three seconds are mostly spent resting on the floor, so a single entry shows that a
        // lasting contact does not repeat its begin.
        Assert.Equal(new[] { "begin floor" }, ballEvents.Log);
        Assert.Equal(new[] { "begin ball" }, floorEvents.Log);
        Assert.InRange(ballEvents.LastPoint2D.Y, -0.1f, 0.1f);

        // The ball is lifted by its transform, not by a force, and the end event must still arrive
        // within two frames.
        ball.Transform.Position = new Vector3(0, 10, 0);
        Frames(2);
        Assert.Equal(new[] { "begin floor", "end floor" }, ballEvents.Log);
    }

    [Fact]
    public void A_kinematic_body_moving_into_a_resting_body_without_gravity_reports_the_contact_to_it()
    {
        // A car held in place by its transform, a cone sliding down onto it.
        var car = Box2D("car", new Vector2(0, -2), new Vector2(0.5f, 0.9f), dynamic: true);
        car.GetComponent<Body2D>()!.UseGravity = false;
        var carEvents = car.AddComponent<Events>();
        var cone = Box2D("cone", new Vector2(0, 2), new Vector2(0.3f, 0.3f), dynamic: true);
        var coneBody = cone.GetComponent<Body2D>()!;
        coneBody.BodyType = BodyType2D.Kinematic;
        Frames(100); // long enough for the car to fall asleep
        coneBody.Velocity = new Vector2(0, -4);
        // The cone's lower edge starts at 1.85 and the car's top is at -1.55. At 4 units a second
        // the cone moves 0.08 a frame and closes the gap of 3.4 in about 43 frames, so 100 is only
        // a bound that stops a failing test from looping on.
        for (int i = 0; i < 100 && carEvents.Log.Count == 0; i++)
        {
            car.Transform.Position = new Vector3(0, -2, 0);
            Frames(1);
        }
        Assert.Equal(new[] { "begin cone" }, carEvents.Log);
    }

    [Fact]
    public void A_trigger_reports_entering_and_leaving_and_pushes_nothing()
    {
        var zone = Box2D("zone", Vector2.Zero, new Vector2(4, 1), dynamic: false);
        zone.GetComponent<ColliderBox2D>()!.IsTrigger = true;
        var zoneEvents = zone.AddComponent<Events>();
        var ball = Box2D("ball", new Vector2(0, 2), new Vector2(0.2f, 0.2f), dynamic: true);

        Frames(60);

        // The zone spans y from -0.5 to 0.5, so a ball below -2 has left it completely and the
        // exit event must have come.
        Assert.True(ball.Transform.Position.Y < -2, "the ball fell through the trigger");
        Assert.Equal(new[] { "enter ball", "exit ball" }, zoneEvents.Log);
    }

    [Fact]
    public void Ignored_layer_pairs_never_touch()
    {
        // The ball starts straight above the floor, so it can get below -2 only if the pair is
        // really ignored.
        LayerCollisions.Ignore(8, 9);
        Box2D("floor", new Vector2(0, -0.5f), new Vector2(20, 1), dynamic: false, layer: 8);
        var ball = Box2D("ball", new Vector2(0, 1), new Vector2(0.5f, 0.5f), dynamic: true, layer: 9);
        var events = ball.AddComponent<Events>();
        Frames(60);
        Assert.True(ball.Transform.Position.Y < -2);
        Assert.Empty(events.Log);
    }

    [Fact]
    public void A_listener_may_destroy_both_objects_in_its_event()
    {
        var floor = Box2D("floor", new Vector2(0, -0.5f), new Vector2(20, 1), dynamic: false);
        var ball = Box2D("ball", new Vector2(0, 1), new Vector2(0.5f, 0.5f), dynamic: true);
        var events = ball.AddComponent<Events>();
        // Both objects vanish while the engine is still delivering the event, which is the moment
        // when a stale reference in the world would show.
        events.OnFirstBegin = () => { EngineObject.DestroyNow(floor); EngineObject.DestroyNow(ball); };
        Frames(60);
        // One entry means the destroyed listener gets no end event afterwards, and the body count
        // of 0 means that the floor, which has no Body2D, is gone from the world too.
        Assert.Single(events.Log);
        Assert.Equal(0, PhysicsWorld2D.Current!.BodyCount);
    }

    [Fact]
    public void Ray_casts_give_the_nearest_hits_first_on_the_masked_layers_within_the_distance()
    {
        // The boxes are centred at x = 2, 4, 6, 8, 10 and 12, and c3 alone is on layer 4.
        for (int i = 1; i <= 6; i++) Box2D("c" + i, new Vector2(i * 2, 0), Vector2.One, dynamic: false, layer: i == 3 ? 4 : 0);
        Frames(1);
        var world = PhysicsWorld2D.Current!;
        var buffer = new RayHit2D[3];

        // The mask has every bit but that of layer 4, so the ray passes c3. Five boxes still match
        // while the buffer holds three, so the call must keep the nearest and return 3.
        int n = world.Raycast(Vector2.Zero, Vector2.UnitX, 100, ~(1 << 4), buffer);

        Assert.Equal(3, n);
        Assert.Equal(new[] { "c1", "c2", "c4" }, buffer.Select(h => h.Collider.SceneObject.Name));
        // c1 is centred at 2 and 1 wide, so its near face is at 1.5. The face of c2 is at 3.5, out
        // of reach of the cast of length 2 below.
        Assert.Equal(1.5f, buffer[0].Distance, 3);
        Assert.Equal(new[] { "c1" }, world.RaycastAll(Vector2.Zero, Vector2.UnitX, 2f).Select(h => h.Collider.SceneObject.Name));
        // A direction of zero length gives no hits instead of an exception, even though the mask
        // -1 admits all layers.
        Assert.Equal(0, world.Raycast(Vector2.Zero, Vector2.Zero, 100, -1, buffer));
    }

    [Fact]
    public void Moving_an_object_by_its_transform_moves_its_still_collider()
    {
        var wall = Box2D("wall", new Vector2(5, 0), Vector2.One, dynamic: false);
        Frames(1);
        wall.Transform.Position = new Vector3(-5, 0, 0);
        Frames(1);
        // The ray points left from the origin, so it finds the wall only if the collider has
        // followed the transform from x = 5 to x = -5.
        var hits = PhysicsWorld2D.Current!.RaycastAll(Vector2.Zero, -Vector2.UnitX, 10);
        Assert.Equal("wall", Assert.Single(hits).Collider.SceneObject.Name);
    }

    /// <summary>
    /// The objects are created inside each action, so they come to life in the test body, when the
    /// constructor has already made an engine, and not while xUnit gathers the data. The sphere
    /// case uses a negative radius, the circle case a radius of 0.
    /// </summary>
    public static TheoryData<string, Action> ImpossibleShapes => new()
    {
        { "zero radius", () => new SceneObject().AddComponent<ColliderCircle2D>().Radius = 0 },
        { "zero box", () => new SceneObject().AddComponent<ColliderBox2D>().Size = new Vector2(1, 0) },
        { "NaN capsule", () => new SceneObject().AddComponent<ColliderCapsule2D>().Size = new Vector2(float.NaN, 1) },
        { "two points", () => new SceneObject().AddComponent<ColliderPolygon2D>().Points = new[] { Vector2.Zero, Vector2.One } },
        { "points on a line", () => new SceneObject().AddComponent<ColliderPolygon2D>().Points = new[] { Vector2.Zero, Vector2.One, 2 * Vector2.One } },
        { "NaN offset", () => new SceneObject().AddComponent<ColliderBox2D>().Offset = new Vector2(float.NaN, 0) },
        { "NaN velocity", () => new SceneObject().AddComponent<Body2D>().Velocity = new Vector2(0, float.NaN) },
        { "zero sphere", () => new SceneObject().AddComponent<ColliderSphere3D>().Radius = -1 },
        { "zero 3D box", () => new SceneObject().AddComponent<ColliderBox3D>().Size = Vector3.Zero },
    };

    [Theory, MemberData(nameof(ImpossibleShapes))]
    public void Impossible_shapes_and_motions_are_refused_with_an_argument_error(string what, Action set)
    {
        // ThrowsAny also accepts subclasses such as ArgumentOutOfRangeException, so each setter is
        // free to choose its exact type.
        Assert.True(Assert.ThrowsAny<ArgumentException>(set).Message.Length > 0, what);
        // The component stays in the scene after the refused assignment, so stepping shows that it
        // did not keep a value that breaks the world.
        Frames(2);
    }

    [Fact]
    public void A_NaN_position_is_logged_and_the_world_steps_on()
    {
        var lines = new List<string>();
        void OnLine(LogLevel level, string line) => lines.Add(line);
        // The event is static and outlives the engine, hence the removal in the finally block even
        // when an assertion fails.
        ConsoleLog.LineLogged += OnLine;
        try
        {
            Box2D("floor", new Vector2(0, -0.5f), new Vector2(20, 1), dynamic: false);
            var lost = Box2D("lost", new Vector2(5, 5), Vector2.One, dynamic: true);
            var ball = Box2D("ball", new Vector2(0, 1), new Vector2(0.5f, 0.5f), dynamic: true);
            // One frame with valid positions comes first, so the NaN reaches a body that is
            // already being simulated.
            Frames(1);
            lost.Transform.Position = new Vector3(float.NaN, 0, 0);
            Frames(60);
            // Half the ball's height is 0.25, so resting there shows that one lost body does not
            // stop the others.
            Assert.InRange(ball.Transform.Position.Y, 0.2f, 0.3f);
            Assert.Contains(lines, l => l.Contains("'lost' has a position that is not a number"));
        }
        finally { ConsoleLog.LineLogged -= OnLine; }
    }

    [Fact]
    public void A_3D_box_lands_on_a_still_box_passes_a_trigger_and_is_found_by_a_ray_within_its_distance()
    {
        var ground = new SceneObject("ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<ColliderBox3D>().Size = new Vector3(20, 1, 20);
        var zone = new SceneObject("zone");
        zone.Transform.Position = new Vector3(0, 2, 0);
        zone.AddComponent<ColliderSphere3D>().IsTrigger = true;
        var crate = new SceneObject("crate");
        crate.Transform.Position = new Vector3(0, 4, 0);
        crate.AddComponent<Body3D>();
        // The box keeps its default size, and the expected height of about 0.5 is that of a box 1
        // high on ground whose top is at 0.
        crate.AddComponent<ColliderBox3D>();
        var events = crate.AddComponent<Events>();

        Frames(150);

        Assert.InRange(crate.Transform.Position.Y, 0.4f, 0.6f);
        // The zone lies between the crate's start and the ground, so the events can come only in
        // this order.
        Assert.Equal(new[] { "enter zone", "exit zone", "begin ground" }, events.Log);
        Assert.InRange(events.LastPoint3D.Y, -0.1f, 0.1f);
        var world = PhysicsWorld3D.Current!;
        // The crate's near face is about 9.5 from the first origin and 19.5 from the second, so
        // the same length of 10 hits once and misses once.
        Assert.True(world.Raycast(new Ray(new Vector3(0, 0.5f, -10), Vector3.UnitZ), 10f, LayerCollisions.DefaultRaycastLayers, out var hit));
        Assert.Equal("crate", hit.Collider.SceneObject.Name);
        Assert.False(world.Raycast(new Ray(new Vector3(0, 0.5f, -20), Vector3.UnitZ), 10f, LayerCollisions.DefaultRaycastLayers, out _));
    }
}
