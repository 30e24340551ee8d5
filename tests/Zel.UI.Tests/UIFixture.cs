/*
 * Drives UI tests without a window: it builds an engine on a headless backend with a manual clock
 * and one canvas, then feeds it mouse input. Time moves on only in Step, so input set on the
 * backend takes effect when the next frame runs. Element places widgets by screen pixel, and
 * MoveTo, Click and Drag pair each change of input with a frame.
 */
using System.Numerics;
using Zel.Engine;
using Zel.Engine.UI;

namespace UITests;

/// <summary>A headless engine with an 800×600 overlay canvas that pointer events reach.</summary>
internal sealed class UIFixture : IDisposable
{
    public readonly HeadlessBackend Backend;
    public readonly Engine Engine;
    public readonly Canvas Canvas;

    public UIFixture(int width = 800, int height = 600)
    {
        Backend = new HeadlessBackend(width, height, manualClock: true);
        Engine = new Engine(Backend);
        var obj = new SceneObject("Canvas", typeof(RectTransform));
        Canvas = obj.AddComponent<Canvas>();
        obj.AddComponent<GraphicHitTest>();
    }

    public HeadlessGraphics Graphics => Backend.GraphicsDevice;
    public EventSystem Events => EventSystem.Current!;

    /// <summary>A child element of the given size whose centre sits at a screen pixel (y down).</summary>
    public RectTransform Element(string name, Vector2 screenCentre, Vector2 size, Transform? parent = null)
    {
        var rt = UIObjects.Create(name, parent ?? Canvas.Transform);
        rt.SizeDelta = size;
        // Runs a frame with the new size before the pixel is converted into the parent's local
        // space.
        Step();
        var p = parent as RectTransform ?? Canvas.RectTransform;
        p.ScreenToLocalPoint(screenCentre, null, out var local);
        rt.LocalPosition = new Vector3(local, 0);
        return rt;
    }

    public T Add<T>(RectTransform rt) where T : Component, new() => rt.SceneObject.AddComponent<T>();

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) { Backend.Advance(1.0 / 60); Engine.Step(); }
    }

    public void MoveTo(Vector2 p) { Backend.MoveMouse(p); Step(); }

    public void Click(Vector2 p)
    {
        // Move, press and release each get a frame of their own, so the engine sees three separate
        // states.
        Backend.MoveMouse(p);
        Step();
        Backend.PressButton(MouseButton.Left, true);
        Step();
        Backend.PressButton(MouseButton.Left, false);
        Step();
    }

    /// <summary>Presses at <paramref name="from"/>, moves in steps to <paramref name="to"/>, releases.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 5, bool release = true)
    {
        Backend.MoveMouse(from);
        Step();
        Backend.PressButton(MouseButton.Left, true);
        Step();
        // The last step has i equal to steps and lands exactly on the end point. Without a release
        // the button stays down until the caller lifts it.
        for (int i = 1; i <= steps; i++) { Backend.MoveMouse(Vector2.Lerp(from, to, i / (float)steps)); Step(); }
        if (!release) return;
        Backend.PressButton(MouseButton.Left, false);
        Step();
    }

    public void Dispose() => Engine.Dispose();
}
