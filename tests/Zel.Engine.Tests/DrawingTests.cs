/*
 * Checks drawing, cameras and sound against the headless backend, which needs no window and lets a
 * test read single pixels and count playing voices. Tests through the engine build scene objects,
 * call Step and then look at the backend; the clip and mask tests drive HeadlessGraphics directly
 * between BeginFrame and EndFrame. Expected pixels are worked out by hand from the screen size,
 * the camera's zoom and pixel centres, so changing a size or position means working them out
 * again.
 */
using System.Numerics;

namespace Zel.Engine.Tests;

public sealed class DrawingTests
{
    [Theory]
    [InlineData(30_000, 30_000)]   // more pixels than one array holds
    [InlineData(100_000, 100_000)] // the pixel count wraps around
    public void Sizes_from_data_beyond_the_bound_are_refused_before_anything_is_allocated(int width, int height)
    {
        // At 30,000 a side, 900 million pixels need 3.6 billion RGBA bytes, past what an int can
        // count. At 100,000 the product of 10 billion wraps to 1,410,065,408 in 32 bits, still
        // positive, so a test of the sign alone would miss it.
        Assert.Throws<ArgumentOutOfRangeException>(() => new HeadlessBackend(width, height));
        using var backend = new HeadlessBackend(8, 8);
        var graphics = backend.Graphics;
        // Assert.Throws wants this exact type, not a derived one. Sixteen bytes hold only four
        // pixels, so the caller's array never matches the claimed size.
        Assert.Throws<ArgumentException>(() => graphics.CreateTexture(width, height, new byte[16]));
        var png = Images.Solid(2, 2, 0, 0, 0);
        // In a PNG the width stands at byte 16, after the 8-byte signature and the header chunk's
        // length and type, and the height at 20. The chunk's checksum is left stale, so the
        // message check below shows that the size caused the refusal.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), height);
        Assert.Contains("sides from 1 to 8192", Assert.Throws<InvalidDataException>(() => graphics.CreateTexture(png)).Message);
    }

    [Fact]
    public void Sprites_and_meshes_draw_through_the_camera_in_sorting_order_and_the_screenshot_keeps_the_pixels()
    {
        using var dir = new TempFolder();
        var backend = new HeadlessBackend(100, 100, manualClock: true);
        using var engine = new Engine(backend, new EngineSettings { ClearColor = Color.Black });
        // The size is half the visible height: 100 pixels over 2 * 5 units gives the 10.
        new SceneObject("Camera").AddComponent<Camera>().OrthographicSize = 5; // 10 pixels per unit

        // A 2x1 image: left half red, right half blue; 10 px per unit makes it 2x1 units = 20x10 px.
        var px = new byte[] { 255, 0, 0, 255, 0, 0, 255, 255 };
        var tex = new Texture("rb", engine.Backend.Graphics.CreateTexture(PngCodec.Encode(2, 1, px)));
        var sprite = new Sprite("rb", tex, new Rect(0, 0, 2, 1), new Vector2(0.5f, 0.5f), pixelsPerUnit: 1f);
        var front = new SceneObject("front").AddComponent<SpriteRenderer>();
        front.Sprite = new Sprite("rb", tex, new Rect(0, 0, 2, 1), new Vector2(0.5f, 0.5f), pixelsPerUnit: 1f);
        front.SortingOrder = 1;
        var flipped = new SceneObject("flipped").AddComponent<SpriteRenderer>();
        flipped.Sprite = sprite;
        flipped.FlipX = true;
        // Three units down is 30 pixels, so this sprite is centred on row 80 and fills rows 75 to
        // 84, clear of the front one on rows 45 to 54.
        flipped.Transform.LocalPosition = new Vector3(0, -3, 0);

        var back = new SceneObject("back").AddComponent<MeshRenderer>();
        back.SharedMaterial = new Material(Shader.Sprite) { Color = Color.Green };
        // World y from 0 to 5 maps to screen rows 50 up to 0, because world y grows upwards and
        // rows grow downwards.
        back.Mesh = new Mesh
        {
            Vertices = new[] { new Vector3(-5, 5, 0), new Vector3(5, 5, 0), new Vector3(5, 0, 0), new Vector3(-5, 0, 0) },
            Triangles = new[] { 0, 1, 2, 0, 2, 3 },
        };
        engine.Step();
        var g = backend.GraphicsDevice;
        Assert.Equal(2, g.QuadsLastFrame);
        Assert.Equal(2, g.TrianglesLastFrame);
        Assert.Equal(Color.Green, g.GetPixel(10, 10));        // mesh: upper half of the screen
        Assert.Equal(Color.Black, g.GetPixel(10, 90));         // nothing below
        // Textures are filtered as in the window: the two texels blend in the middle and keep their own colours at the ends.
        Assert.Equal(Color.Red, g.GetPixel(41, 50));           // front sprite over the mesh, left half red
        // Column 58 has its centre 18.5 pixels into the sprite, at texel 1.85. That is past the
        // last texel's centre at 1.5, so nothing blends in; column 41, at 0.15, is likewise before
        // the first centre.
        Assert.Equal(Color.Blue, g.GetPixel(58, 50));
        var middle = g.GetPixel(49, 50); // 0.45 texels left of the second texel's centre
        // The pixel centre 49.5 is 9.5 pixels from the sprite's left edge at 40, or 0.95 texels.
        // The first texel's centre is at 0.5, so blue weighs 0.95 - 0.5 = 0.45 and red the
        // remaining 0.55.
        Assert.Equal((0.55f, 0.45f), (MathF.Round(middle.R, 3), MathF.Round(middle.B, 3)));
        Assert.Equal(Color.Blue, g.GetPixel(41, 80));           // flipped sprite 3 units lower
        Assert.Equal(Color.Red, g.GetPixel(58, 80));

        // This only queues the save; the file exists once the next Step has finished its frame.
        engine.RunAtEndOfFrame(() => backend.SaveScreenshot(dir.File("shot.png")));
        engine.Step();
        var (w, h, rgba) = PngCodec.Decode(File.ReadAllBytes(dir.File("shot.png")));
        Assert.Equal((100, 100), (w, h));
        // Rows run from the top with four bytes a pixel, so pixel (41, 50) starts at byte 20,164.
        int i = (50 * 100 + 41) * 4;
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, rgba[i..(i + 4)]);

        var cam = Camera.Main!;
        Assert.Equal(new Vector2(50, 50), cam.WorldToScreen(Vector3.Zero));
        // (60 - 50) / 10 = 1 to the right and (50 - 70) / 10 = -2, since screen y points down.
        Assert.Equal(new Vector3(1, -2, 0), cam.ScreenToWorld(new Vector2(60, 70)));
    }

    [Fact]
    public void Every_view_change_gives_a_new_view_version_and_an_unchanged_view_keeps_its_own()
    {
        var backend = new HeadlessBackend(100, 100, manualClock: true);
        using var engine = new Engine(backend);
        var cam = new SceneObject("Camera").AddComponent<Camera>();
        var seen = new HashSet<int> { cam.ViewVersion };
        Assert.Equal(cam.ViewVersion, cam.ViewVersion); // an unchanged view keeps its version, so caches hold

        // Small steps of position and zoom, in turn: each one is a real change and must be told apart.
        for (int i = 1; i <= 200; i++)
        {
            // Even steps move and odd ones zoom: size 5.001, x 0.002, size 5.003 and so on. No
            // view repeats, so none may share a version.
            if (i % 2 == 0) cam.Transform.LocalPosition = new Vector3(i * 1e-3f, 0, 0);
            else cam.OrthographicSize = 5f + i * 1e-3f;
            // Add returns false for a number already in the set, which catches a return to any
            // earlier version and not just to the last one.
            Assert.True(seen.Add(cam.ViewVersion), $"step {i}: the view changed but its version was seen before");
        }

        var other = new SceneObject("Other").AddComponent<Camera>();
        // Versions must differ between cameras too, or a cache keyed by the number alone would mix
        // up two views.
        Assert.DoesNotContain(other.ViewVersion, seen);
        Assert.NotEqual(0, other.ViewVersion); // 0 stands for "no camera"
    }

    [Fact]
    public void Masks_and_clips_restrict_headless_drawing()
    {
        var g = new HeadlessGraphics(20, 20);
        g.BeginFrame(Color.Black);
        var tri = new[] { new Vertex2D(new Vector2(0, 0), default, Color.White), new Vertex2D(new Vector2(20, 0), default, Color.White), new Vertex2D(new Vector2(0, 20), default, Color.White) };
        g.PushMask(tri, new[] { 0, 1, 2 });
        g.DrawQuad(null, new Vector2(0, 0), new Vector2(20, 0), new Vector2(20, 20), new Vector2(0, 20), new Rect(0, 0, 1, 1), Color.Red);
        g.PopMask();
        // The mask is already popped, so only this clip limits the blue quad. Pixel (18, 18) lies
        // outside the triangle and still gets drawn.
        g.SetClip(new Rect(15, 15, 5, 5));
        g.DrawQuad(null, new Vector2(0, 0), new Vector2(20, 0), new Vector2(20, 20), new Vector2(0, 20), new Rect(0, 0, 1, 1), new Color(0, 0, 1, 0.5f));
        g.EndFrame();
        Assert.Equal(Color.Red, g.GetPixel(2, 2));
        // The centre (12.5, 12.5) sums to 25, past the triangle's slanted edge where x + y = 20,
        // and it is also outside the clip.
        Assert.Equal(Color.Black, g.GetPixel(12, 12));
        // Half-transparent blue over black gives 0.5 blue, while the screen's alpha stays 1.
        Assert.Equal(new Color(0, 0, 0.5f, 1), g.GetPixel(18, 18));
    }

    [Fact]
    public void An_audio_source_plays_into_the_headless_mix_and_bad_sounds_fail_clearly()
    {
        var backend = new HeadlessBackend(10, 10, manualClock: true);
        using var engine = new Engine(backend);
        var src = new SceneObject("music").AddComponent<AudioSource>();
        src.Clip = AudioClip.Decode("theme", Sounds.Wav(440, 0.1), "wav");
        Assert.Equal(0.1f, src.Clip.Length, 3);
        src.Loop = true;
        src.Volume = 2f;
        src.Play();
        // The one-shot gets its own voice beside the looping one, hence the count of two; Stop
        // must end both.
        src.PlayOneShot(src.Clip, 0.5f);
        // The volume of 2 set above reads back held to 1.
        Assert.Equal(1f, src.Volume);
        Assert.True(src.IsPlaying);
        Assert.Equal(2, backend.Mixer.PlayingVoices);
        src.Stop();
        Assert.False(src.IsPlaying);
        Assert.Equal(0, backend.Mixer.PlayingVoices);
        Assert.Contains("OGG", Assert.Throws<InvalidDataException>(() => AudioClip.Decode("x", new byte[] { 1 }, "ogg")).Message);
        Assert.Contains("truncated", Assert.Throws<InvalidDataException>(() => AudioClip.Decode("x", Sounds.Wav(440, 0.1)[..60], "wav")).Message);
        Assert.Throws<InvalidDataException>(() => AudioClip.Decode("x", new byte[1], "flac"));
    }

    [Fact]
    public void Headless_pixels_read_part_way_through_a_frame_show_every_draw_so_far_under_the_clip_and_mask_it_was_made_with()
    {
        var g = new HeadlessGraphics(40, 20);
        var screen = new Rect(0, 0, 40, 20);
        g.BeginFrame(Color.Black);
        Quad(g, new Rect(0, 0, 20, 20), Color.Red);
        // EndFrame has not run yet, so this read must bring in the quad just drawn, and the frame
        // must go on accepting draws afterwards.
        Assert.Equal(Color.Red.ToString(), At(5, 5));
        Assert.Equal(Color.Black.ToString(), At(30, 5));

        Quad(g, new Rect(20, 0, 20, 20), Color.Gray);     // drawn after a read, like the draw before it
        g.SetClip(new Rect(20, 10, 20, 10));
        Quad(g, screen, Color.Blue);                       // only the lower right quarter
        g.SetClip(null);
        // The vertices' colours are fully transparent, yet green shows at full strength: a mask
        // takes only the shape.
        Vertex2D[] topLeft = [new(new Vector2(0, 0), default, default), new(new Vector2(20, 0), default, default), new(new Vector2(20, 10), default, default), new(new Vector2(0, 10), default, default)];
        g.PushMask(topLeft, [0, 1, 2, 0, 2, 3]);
        Quad(g, screen, Color.Green);                      // only the upper left quarter
        g.PopMask();
        g.EndFrame();
        Assert.Equal(Color.Green.ToString(), At(5, 5));
        // Inside the red quad but below the mask's edge at row 10, so green must not reach it.
        Assert.Equal(Color.Red.ToString(), At(5, 15));
        Assert.Equal(Color.Gray.ToString(), At(30, 5));
        Assert.Equal(Color.Blue.ToString(), At(30, 15));
        Assert.Equal(0, g.MaskDepth);

        g.BeginFrame(Color.White);                        // a frame with no draws reads as its clear colour
        g.EndFrame();
        Assert.Equal(Color.White.ToString(), At(5, 15));

        // Interpolated colours may miss by a rounding error: compared as their text, to three decimals.
        string At(int x, int y) => g.GetPixel(x, y).ToString();
        static void Quad(HeadlessGraphics g, Rect r, Color c) =>
            g.DrawQuad(null, new Vector2(r.X, r.Y), new Vector2(r.XMax, r.Y), new Vector2(r.XMax, r.YMax), new Vector2(r.X, r.YMax), new Rect(0, 0, 1, 1), c);
    }
}
