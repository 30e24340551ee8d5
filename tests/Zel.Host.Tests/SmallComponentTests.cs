/*
 * Tests small UI components in a UIScene, mostly by sending clicks at computed screen positions
 * and counting what they set off. ShapedButton builds the round button that both canvas tests
 * share. The model name and the browser opener are static, so the tests that replace them put the
 * old value back in a finally block, or later tests would see it. The replaced opener only records
 * addresses, so no real browser starts.
 */
using System.Numerics;
using zel.proj;
using Zel.Engine;
using Zel.Engine.UI;

namespace HostTests;

/// <summary>The collider-shaped image, the notched-phone fit and rich-text links, with real clicks.</summary>
public sealed class SmallComponentTests
{
    /// <summary>
    /// Builds a button whose circle of radius 50 just touches the sides of a 100 by 100 element and
    /// leaves its corners out. The list gets one entry per click that reaches the button, and the
    /// step runs before the first click.
    /// </summary>
    private static (ImageColliderRaycast Image, List<int> Clicks) ShapedButton(UIScene ui, RectTransform rt)
    {
        rt.SceneObject.AddComponent<ColliderCircle2D>().Radius = 50;
        var image = rt.SceneObject.AddComponent<ImageColliderRaycast>();
        var clicks = new List<int>();
        rt.SceneObject.AddComponent<Button>().OnClick.AddListener(() => clicks.Add(1));
        ui.Step();
        return (image, clicks);
    }

    [Fact]
    public void On_an_overlay_canvas_the_collider_is_hit_in_screen_pixels_and_a_corner_outside_it_is_not()
    {
        using var ui = new UIScene();
        var (_, clicks) = ShapedButton(ui, ui.Element("round", new Vector2(300, 300), new Vector2(100, 100)));
        ui.Click(new Vector2(345, 345));                         // in the rectangle's corner, 64 px from the centre
        Assert.Empty(clicks);
        // 30 pixels off on each axis is about 42 from the centre, inside the radius of 50.
        ui.Click(new Vector2(330, 330));
        Assert.Single(clicks);
    }

    [Fact]
    public void On_a_camera_canvas_the_pointer_goes_through_the_event_camera()
    {
        using var ui = new UIScene();
        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.OrthographicSize = 3.6f;                          // 100 pixels a unit on the 720-pixel screen
        ui.Canvas.RenderMode = CanvasRenderMode.ScreenCamera;
        ui.Canvas.WorldCamera = camera;
        ui.Step();
        var rt = ui.Element("round", new Vector2(640, 360), new Vector2(100, 100));
        rt.LocalPosition = Vector3.Zero;                         // the canvas's centre is the screen's
        var (image, clicks) = ShapedButton(ui, rt);
        // The same offsets as on the overlay canvas, now around the screen's centre: about 64
        // pixels away misses and about 42 hits. This works out only if the pointer is converted
        // through the camera.
        ui.Click(new Vector2(640 + 45, 360 + 45));
        Assert.Empty(clicks);
        ui.Click(new Vector2(640 + 30, 360 + 30));
        Assert.Single(clicks);
        Assert.True(image.IsRaycastLocationValid(new Vector2(640, 360), camera));
    }

    /// <summary>
    /// The model must match as a whole: a trailing space is not trimmed and makes it an unknown
    /// model.
    /// </summary>
    [Theory]
    [InlineData("iPhone10,3", true)]
    [InlineData("iPhone12,5", true)]
    [InlineData("iphone10,3", false)]                            // letter case counts
    [InlineData("iPhone10,3 ", false)]
    [InlineData("", false)]
    [InlineData("iPhone13,2", false)]
    public void The_notch_test_knows_the_notched_models_and_the_component_leaves_the_layout_alone(string model, bool notched)
    {
        using var ui = new UIScene();
        var saved = Device.Model;
        try
        {
            Device.Model = model;
            Assert.Equal(notched, iPhoneXFitMono.IsIPhoneX());
            var screen = UIObjects.Create("screen", ui.Canvas.Transform);
            // Fills the canvas with zero offsets, so any inset the component applied would show in
            // OffsetMin or OffsetMax.
            screen.Stretch(Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
            screen.SceneObject.AddComponent<iPhoneXFitMono>();
            ui.Step();
            // A game that keeps clear of the notch moves its screens itself: one inset, not two.
            Assert.Equal((Vector2.Zero, Vector2.Zero), (screen.OffsetMin, screen.OffsetMax));
        }
        finally { Device.Model = saved; }
    }

    [Fact]
    public void A_click_on_a_web_or_mail_link_opens_it_and_a_click_beside_it_or_on_another_kind_of_address_does_not()
    {
        using var ui = new UIScene();
        var opened = new List<string>();
        var saved = Browser.Opener;
        Browser.Opener = u => opened.Add(u.AbsoluteUri);
        try
        {
            var rt = ui.Element("terms", new Vector2(400, 300), new Vector2(600, 40));
            var text = rt.SceneObject.AddComponent<Text>();
            text.Content = "Read <link=\"https://example.com/terms\">here</link> <link=\"javascript:alert(1)\">this</link> "
                + "<link=\"mailto:help@example.com\">mail</link> <link=\"file:///etc/passwd\">that</link>";
            rt.SceneObject.AddComponent<OpenHyperlinks>();
            ui.Step();
            // The middle of a word of the shown text, its line starting at the rectangle's left edge (x = 100).
            const string shown = "Read here this mail that";
            // Takes the same font and size as the component, so the summed advances match the
            // drawn text. The constant above must equal the content without its tags, or the
            // clicks land on the wrong words.
            var font = text.FontData!;
            float Width(string s) => s.Sum(c => font.GetAdvance(c, text.FontSize));
            // The rectangle is 600 wide around x = 400, hence the left edge at 100. To that come
            // the width of the text before the word and half of the word itself.
            float Middle(string word) => 100 + Width(shown[..shown.IndexOf(word)]) + Width(word) / 2;
            // The rectangle is 40 high around y = 300, so its upper edge is at 280, and 8 pixels
            // further down lies within the first line.
            float top = 280 + 8;
            ui.Click(new Vector2(Middle("here"), top));
            ui.Click(new Vector2(Middle("Read"), top));
            ui.Click(new Vector2(Middle("this"), top));
            ui.Click(new Vector2(Middle("mail"), top));
            ui.Click(new Vector2(Middle("that"), top));
            Assert.Equal(new[] { "https://example.com/terms", "mailto:help@example.com" }, opened);
            // The two refusals are the javascript and file links; the click on "Read" meets no
            // link and logs nothing.
            Assert.Equal(2, ui.Log.Lines.Count(l => l.Contains("only http, https and mailto addresses are opened")));
        }
        finally { Browser.Opener = saved; }
    }

    /// <summary>
    /// Spaces around an address are tolerated, but a bare host name or a file path has no scheme
    /// and is refused.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/a?b=c", true)]
    [InlineData("  http://example.com/  ", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("ftp://example.com/", false)]
    [InlineData("mailto:help@example.com", false)]                // mail links only where a caller asks for them
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("example.com", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void The_browser_opens_only_http_and_https_addresses(string? url, bool opens)
    {
        var opened = new List<Uri>();
        var saved = Browser.Opener;
        Browser.Opener = opened.Add;
        try
        {
            // The answer and the opener must agree: a refused address gives false and the opener
            // is not called.
            Assert.Equal(opens, Browser.Open(url));
            Assert.Equal(opens ? 1 : 0, opened.Count);
        }
        finally { Browser.Opener = saved; }
    }
}
