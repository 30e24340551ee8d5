using System.Numerics;
using zel.proj;
using Zel.Engine;
using Zel.Engine.UI;

namespace HostTests;

/// <summary>What the window going into the background, coming back and changing size does to a running game.</summary>
public sealed class WindowEventTests
{
    [Fact]
    public void Losing_the_focus_pauses_the_game_once_and_holds_its_frames_and_timers_until_it_comes_back()
    {
        using var scene = new HostScene(Scripts.Game(Scripts.TracingGame + """

            function gameLateUpdate() end
            host.zel.proj.GTimer.instance:addDelay(function() add('delay') end, 0.5)
            """));
        var engine = scene.Engine;
        engine.Backend.SetFocus(false);
        engine.Frame();
        Assert.Equal("init;enter;update;pause true;", scene.Trace);

        // A second of real time passes: nothing runs, not even the timer whose moment came meanwhile.
        int frameCount = engine.Engine.Time.FrameCount;
        double gameTime = engine.Engine.Time.Time;
        engine.Frames(60);
        Assert.Equal("init;enter;update;pause true;", scene.Trace);
        Assert.Equal((frameCount, gameTime), (engine.Engine.Time.FrameCount, engine.Engine.Time.Time));

        // Losing the focus again (minimising the unfocused window) is no second pause; coming back resumes once, before
        // that frame's update, and the first frame after is one frame long, not the whole pause.
        engine.Backend.SetMinimized(true);
        engine.Frame();
        engine.Backend.SetMinimized(false);
        engine.Frame();
        const string paused = "init;enter;update;pause true;pause false;";
        Assert.StartsWith(paused, scene.Trace);
        // The timer's pass and the scene root's update come in either order in a frame.
        Assert.Equal(["delay", "update"], scene.Trace[paused.Length..].TrimEnd(';').Split(';').Order());
        Assert.InRange(engine.Engine.Time.DeltaTime, 0.01f, 0.02f);
    }

    [Fact]
    public void A_game_that_keeps_running_unfocused_still_pauses_when_minimised()
    {
        using var scene = new HostScene(Scripts.Game(Scripts.TracingGame + "\nfunction gameLateUpdate() end"));
        var engine = scene.Engine;
        engine.Engine.PauseInBackground = BackgroundPause.WhenMinimized;
        engine.Backend.SetFocus(false);
        engine.Frame();
        engine.Backend.SetMinimized(true);
        engine.Frame();
        engine.Backend.SetMinimized(false);
        engine.Frame();
        Assert.Equal("init;enter;update;update;pause true;pause false;update;", scene.Trace);
    }

    [Fact]
    public void A_resize_fits_the_scene_and_its_canvases_as_a_start_at_the_new_size_does()
    {
        (float Match, float Scale, Vector2 Size) Fit(HostScene s)
        {
            var canvas = s.Root!.Transform.Find("Canvas")!;
            var scaler = canvas.SceneObject.GetComponent<CanvasScaler>()!;
            return (scaler.MatchWidthOrHeight, canvas.SceneObject.GetComponent<Canvas>()!.ScaleFactor, ((RectTransform)canvas).Rect.Size);
        }
        HostScene Start(int width, int height)
        {
            var s = new HostScene(Scripts.Game("trace = ''"), start: false, screenWidth: width, screenHeight: height);
            s.StartScene("Main", root => GameLogTests.AddSceneCanvas(root.Transform, 960, 540));
            s.Engine.Frame();
            return s;
        }

        var fits = new Dictionary<(int, int), (float, float, Vector2)>();
        foreach (var size in new[] { (700, 700), (1920, 1080), (2160, 1080) })
            using (var s = Start(size.Item1, size.Item2)) fits[size] = Fit(s);
        Assert.Equal(0f, fits[(700, 700)].Item1); // narrower than the reference: the width is matched

        using var scene = Start(1920, 1080);
        foreach (var size in new[] { (700, 700), (2160, 1080), (1920, 1080) })
        {
            scene.Engine.Backend.Resize(size.Item1, size.Item2);
            scene.Engine.Frame();
            Assert.Equal(fits[size], Fit(scene));
        }
    }
}
