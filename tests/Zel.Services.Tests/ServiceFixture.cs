/*
 * Gives the service tests an engine whose time moves when Frame advances the backend's clock, and
 * a uniquely named folder. Click drives a button the way a pointer would, through backend input
 * and stepped frames. The engine is disposed before the folder is deleted, and an IOException from
 * the deletion is ignored.
 */
using System.Numerics;
using Zel.Engine;
using Zel.Engine.UI;

namespace ServicesTests;

/// <summary>A headless engine with a manual clock and a temporary persistent folder, with helpers to
/// find and click the stand-ins' overlay buttons.</summary>
internal sealed class ServiceFixture : IDisposable
{
    public ServiceFixture()
    {
        Directory.CreateDirectory(Folder);
        Backend = new HeadlessBackend(800, 600, manualClock: true);
        Engine = new Engine(Backend);
        Engine.TargetFrameRate = 0;
    }

    public HeadlessBackend Backend { get; }
    public Engine Engine { get; }
    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "zel-services-" + Guid.NewGuid().ToString("N"));

    public void Frame(double seconds = 1.0 / 60)
    {
        Backend.Advance(seconds);
        Engine.Step();
    }

    /// <summary>Clicks the button labelled <paramref name="label"/>, found by its object's name.</summary>
    public void Click(string label)
    {
        Frame();
        // Single throws when no button, or more than one, carries the label.
        var button = Engine.KeptScene.Roots.SelectMany(r => r.GetComponentsInChildren<Button>())
            .Single(b => b.SceneObject.Name == label);
        var rect = (RectTransform)button.Transform;
        // Tries points 10 pixels apart over the 800 by 600 screen; i = 81 gives (15, 15). A button
        // that covers none of them makes First throw.
        var point = Enumerable.Range(0, 80 * 60).Select(i => new Vector2(i % 80 * 10 + 5, i / 80 * 10 + 5))
            .First(p => rect.ContainsScreenPoint(p, null));
        Backend.MoveMouse(point);
        Frame();
        Backend.PressButton(MouseButton.Left, true);
        Frame();
        Backend.PressButton(MouseButton.Left, false);
        Frame();
    }

    public bool Shows(string objectName) => SceneObject.Find(objectName) is { IsDestroyed: false };

    public void Dispose()
    {
        Engine.Dispose();
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}
