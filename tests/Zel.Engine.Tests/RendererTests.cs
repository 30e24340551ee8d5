/*
 * Draws small scenes through a headless backend of 100 by 100 pixels and checks the pixels, counts
 * and errors that come out. xUnit builds a new instance for each test, so each one gets its own
 * engine and camera from the constructor, and Dispose ends that engine. World (0, 0) falls on
 * pixel (50, 50), and world y grows upward while pixel y grows downward. Tests change components
 * first and then call Step, since pixels and frame counters tell of the last frame drawn.
 */
using System.Numerics;

namespace Zel.Engine.Tests;

public sealed class RendererTests : IDisposable
{
    private readonly HeadlessBackend _backend = new(100, 100, manualClock: true);
    private readonly Engine _engine;

    public RendererTests()
    {
        // The engine has to exist before the camera's object is made, because scene objects belong
        // to the running engine.
        _engine = new Engine(_backend, new EngineSettings { ClearColor = Color.Black }) { TargetFrameRate = 0 };
        new SceneObject("Camera").AddComponent<Camera>().OrthographicSize = 5; // 10 pixels per unit
    }

    public void Dispose() => _engine.Dispose();

    private HeadlessGraphics G => _backend.GraphicsDevice;

    /// <summary>
    /// Sums the differences of red, green and blue and leaves alpha out. One step of 1/255 in all
    /// three channels gives about 0.012 and passes; two steps give about 0.024 and fail.
    /// </summary>
    private static void AssertNear(Color expected, Color actual) =>
        Assert.True(MathF.Abs(expected.R - actual.R) + MathF.Abs(expected.G - actual.G) + MathF.Abs(expected.B - actual.B) < 0.02f,
            $"expected {expected}, got {actual}");

    [Fact]
    public void A_line_draws_a_strip_of_its_width_through_its_points_and_a_skinned_mesh_draws_as_a_mesh()
    {
        var line = new SceneObject("line").AddComponent<LineRenderer>();
        line.SetPositions(new[] { new Vector3(-4, 0, 0), new Vector3(0, 0, 0), new Vector3(0, 4, 0) });
        line.StartWidth = line.EndWidth = 1f;
        line.StartColor = line.EndColor = Color.Red;
        var skin = new SceneObject("skin").AddComponent<SkinnedMeshRenderer>();
        skin.SharedMaterial = new Material(Shader.Sprite) { Color = Color.Green };
        skin.SharedMesh = new Mesh
        {
            Vertices = new[] { new Vector3(2, -2, 0), new Vector3(4, -2, 0), new Vector3(4, -4, 0), new Vector3(2, -4, 0) },
            Triangles = new[] { 0, 1, 2, 0, 2, 3 },
        };
        _engine.Step();

        // Pixel (20, 50) is world (-3, 0), on the segment from (-4, 0) to (0, 0). A width of 1
        // reaches 5 pixels to either side, so row 60 stays black.
        AssertNear(Color.Red, G.GetPixel(20, 50));   // on the first segment
        AssertNear(Color.Black, G.GetPixel(20, 60)); // a whole unit off it
        AssertNear(Color.Red, G.GetPixel(50, 20));   // on the second
        AssertNear(Color.Green, G.GetPixel(80, 80));
        // Three positions were set, so index 3 is the first one out of range. A NaN coordinate is
        // refused with the same exception type, even at a valid index.
        Assert.Throws<ArgumentOutOfRangeException>(() => line.SetPosition(3, Vector3.Zero));
        Assert.Throws<ArgumentOutOfRangeException>(() => line.SetPosition(0, new Vector3(float.NaN, 0, 0)));
    }

    [Fact]
    public void Renderers_leaving_in_numbers_stop_drawing_and_one_enabled_again_draws_once_on_top()
    {
        var square = new Mesh
        {
            Vertices = new[] { new Vector3(-1, 1, 0), new Vector3(1, 1, 0), new Vector3(1, -1, 0), new Vector3(-1, -1, 0) },
            Triangles = new[] { 0, 1, 2, 0, 2, 3 },
        };
        MeshRenderer Square(string name, Color color)
        {
            var r = new SceneObject(name).AddComponent<MeshRenderer>();
            r.Mesh = square;
            r.SharedMaterial = new Material(Shader.Sprite) { Color = color };
            return r;
        }
        var red = Square("red", Color.Red);
        var green = Square("green", Color.Green);
        // All ten squares cover the same place, so the centre pixel shows whichever was drawn
        // last: at first a white one.
        var gone = Enumerable.Range(0, 8).Select(i => Square("gone" + i, Color.White)).ToList();
        var world = _engine.GetSystem<WorldRenderSystem>()!;
        _engine.Step();
        AssertNear(Color.White, G.GetPixel(50, 50));

        // Switching red off and on moves it behind green in the drawing order, which the red
        // centre pixel proves below.
        red.Enabled = false;
        red.Enabled = true;
        // Six leave by being destroyed and two by being disabled, so both ways out must keep the
        // renderer count right: 10 - 8 = 2.
        foreach (var r in gone.Take(6)) EngineObject.DestroyNow(r.SceneObject);
        foreach (var r in gone.Skip(6)) r.Enabled = false;
        Assert.Equal(2, world.RendererCount);
        _engine.Step();
        // Two squares of two triangles each; a renderer drawn twice or left behind would raise
        // this.
        Assert.Equal(4, G.TrianglesLastFrame);
        AssertNear(Color.Red, G.GetPixel(50, 50));   // enabled last, drawn last

        gone[6].Enabled = true;
        _engine.Step();
        Assert.Equal(3, world.RendererCount);
        AssertNear(Color.White, G.GetPixel(50, 50));
    }

    [Fact]
    public void Particles_emit_while_playing_die_after_their_lifetime_and_draw_in_one_batch()
    {
        var ps = new SceneObject("sparks").AddComponent<ParticleSystem>();
        ps.SetSeed(7);
        ps.EmissionRate = 100;
        ps.Lifetime = 0.5f;
        ps.StartSpeed = 0;
        ps.StartColor = ps.EndColor = Color.White;
        ps.StartSize = 1;

        // The clock is manual, so each step needs its own Advance. Ten steps of 0.05 s at 100
        // particles a second make about 50, and the range leaves room for those born or dying at
        // the edges.
        for (int i = 0; i < 10; i++) { _backend.Advance(0.05); _engine.Step(); }
        Assert.True(ps.IsPlaying);
        Assert.InRange(ps.ParticleCount, 40, 55);
        Assert.Equal(Color.White, G.GetPixel(50, 50));

        ps.Stop();
        // Twelve steps are 0.6 s, longer than the 0.5 s lifetime, so even the youngest particle
        // has died.
        for (int i = 0; i < 12; i++) { _backend.Advance(0.05); _engine.Step(); }
        Assert.Equal(0, ps.ParticleCount);
        Assert.Equal(Color.Black, G.GetPixel(50, 50));

        ps.MaxParticles = 30;
        ps.Emit(100);
        Assert.Equal(30, ps.ParticleCount);
        ps.Clear();
        Assert.Equal(0, ps.ParticleCount);

        // With a NaN position, playing goes on without emitting anything, while a direct Emit
        // throws.
        ps.Transform.Position = new Vector3(float.NaN, 0, 0);
        ps.Play();
        for (int i = 0; i < 3; i++) { _backend.Advance(0.05); _engine.Step(); }
        Assert.Equal(0, ps.ParticleCount);
        Assert.Throws<InvalidOperationException>(() => ps.Emit(1));
    }

    [Fact]
    public void A_perspective_camera_maps_world_to_screen_and_back_along_its_view()
    {
        var cam = Camera.Main!;
        cam.Orthographic = false;
        cam.FieldOfView = 90; // half the screen's height at distance 1 is one unit
        cam.Transform.Position = new Vector3(0, 0, -10);

        Assert.Equal(new Vector2(50, 50), cam.WorldToScreen(Vector3.Zero));
        // At distance 10 and 90 degrees the half width is 10 units, so x = 5 lies halfway from the
        // centre to the right edge: 50 + 25 = 75.
        var right = cam.WorldToScreen(new Vector3(5, 0, 0));
        Assert.Equal(75f, right.X, 3);
        var back = cam.ScreenToWorld(new Vector2(75, 50), 10);
        Assert.Equal(5f, back.X, 3);
        Assert.Equal(0f, back.Z, 3);
        // The middle of the top edge is 45 degrees up, so y and z are both about 0.707.
        var ray = cam.ScreenPointToRay(new Vector2(50, 0));
        Assert.Equal(new Vector3(0, 0, -10), ray.Origin);
        Assert.True(ray.Direction.Y > 0.7f && ray.Direction.Z > 0.7f);
    }
    [Fact]
    public void A_bundle_shader_is_found_by_name_once_its_bundle_opens_and_compiled_once_when_first_drawn()
    {
        using var dir = new TempFolder();
        new BundleWriter().AddShader("tests_glow", null, "#version 330\nout vec4 finalColor; void main() { finalColor = vec4(1); }")
            .Write(dir.File("fx.data"));
        // This shader has a vertex entry but no fragment one, and opening the bundle is already
        // enough to make it fail.
        new BundleWriter().Add("broken", AssetKind.Shader, System.Text.Encoding.UTF8.GetBytes("{\"vertex\": \"v\"}"))
            .Write(dir.File("broken.data"));
        Assert.Null(Shader.Find("tests_glow"));

        Bundle.Open(dir.File("fx.data"));
        var shader = Shader.Find("tests_glow")!;
        Assert.Contains("finalColor", shader.FragmentSource);
        var line = new SceneObject("line").AddComponent<LineRenderer>();
        line.SetPositions(new[] { Vector3.Zero, Vector3.One });
        line.SharedMaterial = new Material(shader);
        // Three frames with the same shader must still leave the compile count at 1.
        for (int i = 0; i < 3; i++) _engine.Step();

        Assert.Equal(1, G.ProgramsCompiled);
        Assert.Null(G.CurrentShader);
        Assert.Contains("\"fragment\"", Assert.Throws<BundleException>(() => Bundle.Open(dir.File("broken.data"))).Message);
    }
}
