/*
 * Builds a tutorial-style scene, a star-shaped button beneath a dark shade with a square hole in
 * it, and checks both its pixels and its clicks in the real window. `StarUnderHint` returns the
 * scene root and a list to which the two buttons append their names. The test first captures a
 * frame, then sends real pointer events through `XDoTool` and runs frames with `RunUntil` until
 * the list shows the answer.
 */
using System.Numerics;
using Zel.Engine;
using Zel.Engine.UI;
using Color = Zel.Engine.Color;

namespace Zel.Window.Tests;

public sealed partial class WindowTests
{
    private static readonly Color Gold = new(1f, 0.82f, 0.2f);

    /// <summary>A star-outlined button under a dark overlay with a hole over it, on an overlay canvas.</summary>
    private static (SceneObject Root, List<string> Clicks) StarUnderHint()
    {
        var clicks = new List<string>();
        var root = new SceneObject("Hint test", typeof(RectTransform));
        root.AddComponent<Canvas>();
        root.AddComponent<GraphicHitTest>();
        RectTransform At(string name, Transform parent, Vector2 centre, Vector2 size)
        {
            var rt = UIObjects.Create(name, parent);
            rt.SizeDelta = size;
            // Turns window pixels, with y down from the top left, into canvas units, with y up
            // from the centre: (200, 180) in the 640 by 360 window becomes (-120, 0).
            rt.LocalPosition = new Vector3(centre.X - WindowFixture.Width / 2f, WindowFixture.Height / 2f - centre.Y, 0);
            return rt;
        }
        var maskRt = At("star", root.Transform, new Vector2(200, 180), new Vector2(140, 140));
        var faceRt = UIObjects.Create("face", maskRt);
        faceRt.SizeDelta = new Vector2(140, 140);
        var face = faceRt.SceneObject.AddComponent<Image>();
        face.Color = Gold;
        // One white pixel stretched over the face, so the image shows its tint. The engine must
        // already be running, because the texture comes from its backend.
        face.Sprite = Sprite.Whole(new Texture("white", Zel.Engine.Engine.Current!.Backend.Graphics.CreateTexture(1, 1, new byte[] { 255, 255, 255, 255 })));
        faceRt.SceneObject.AddComponent<MeshImage>();
        faceRt.SceneObject.AddComponent<MeshButton>();
        faceRt.SceneObject.AddComponent<Button>().OnClick.AddListener(() => clicks.Add("star"));
        var mask = maskRt.SceneObject.AddComponent<MeshMask>();
        for (int i = 0; i < 10; i++)
        {
            // Ten corners 36 degrees apart, starting straight up, alternate between radius 60 and
            // 26. The first is (0, 60), which lands on window pixel (200, 120), so the check at
            // (200, 123) falls just inside the tip.
            float a = MathF.PI / 2 + i * MathF.PI / 5, r = i % 2 == 0 ? 60 : 26;
            mask.vertices.Add(new Vector2(r * MathF.Cos(a), r * MathF.Sin(a)));
        }
        mask.triangles = new Triangulator(mask.vertices.ToArray()).Triangulate().ToList();

        // The hole spans x 120 to 280 and y 100 to 260, wider than the star, which leaves
        // background visible between the star's points and the hole's edge.
        var holeRt = At("hole", root.Transform, new Vector2(200, 180), new Vector2(160, 160));
        holeRt.SceneObject.AddComponent<Image>();
        holeRt.SceneObject.AddComponent<Hole>().ShowMaskGraphic = false;
        var shade = UIObjects.Create("shade", holeRt);
        // Large enough to cover the whole window from the hole's centre.
        shade.SizeDelta = new Vector2(4000, 4000);
        shade.SceneObject.AddComponent<HoleImage>().Color = Color.Black;
        shade.SceneObject.AddComponent<Button>().OnClick.AddListener(() => clicks.Add("shade"));
        return (root, clicks);
    }

    /// <summary>Runs frames until <paramref name="done"/> holds, for at most two seconds.</summary>
    private static void RunUntil(Zel.Engine.Engine engine, Func<bool> done)
    {
        // Running out of time returns quietly; the caller's own check has to report the failure.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && watch.Elapsed < TimeSpan.FromSeconds(2)) engine.Run(maxFrames: 1);
    }

    [SyntheticInputFact]
    public void A_star_button_under_a_tutorial_hole_draws_and_answers_in_the_window()
    {
        var engine = _window.Engine;
        var (root, clicks) = StarUnderHint();
        try
        {
            var shot = _window.Capture(_ => { }, frames: 6);
            shot.AssertColor(200, 180, Gold, "the star's middle");
            shot.AssertColor(200, 123, Gold, "the star's top point");
            shot.AssertColor(140, 120, Bg, "inside the hole, beside the star's points");
            shot.AssertColor(500, 300, Color.Black, "the shade outside the hole");

            var window = XDoTool("search", "--name", "Zel window test").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
            // Frames can outrun the X server: click only once the engine has seen the pointer arrive.
            void ClickAt(int x, int y)
            {
                BringToFront(window);
                XDoTool("mousemove", "--window", window, x.ToString(), y.ToString());
                RunUntil(engine, () => Vector2.Distance(engine.Input.MousePosition, new Vector2(x, y)) < 1);
                XDoTool("click", "1");
            }
            // The third value is the total number of clicks expected so far. The gap beside the
            // star adds none, the star makes it 1 and the shade makes it 2. With 0 expected, the
            // loop sends exactly one click, since a missing answer is the right one there.
            foreach (var (x, y, expected) in new[] { (140, 120, 0), (200, 190, 1), (500, 300, 2) })
            {
                // The click's frames get time to come; one that a window mapped over this one took is sent again.
                for (int attempt = 0; attempt < 3 && (attempt == 0 || clicks.Count < expected); attempt++)
                {
                    ClickAt(x, y);
                    // Waiting for the release as well keeps one click from running into the next.
                    RunUntil(engine, () => clicks.Count >= expected && !engine.Input.IsButtonDown(Zel.Engine.MouseButton.Left));
                }
                engine.Run(maxFrames: 3);
            }
            // Comparing the whole list also catches a click answered twice or by the wrong button.
            Assert.Equal(new[] { "star", "shade" }, clicks);
        }
        finally
        {
            // The engine is shared by the whole class, so the scene is removed and a frame run
            // before another test captures the window.
            EngineObject.DestroyNow(root);
            engine.Run(maxFrames: 1);
        }
    }
}
