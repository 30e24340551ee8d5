using System.Globalization;
using System.Numerics;
using Zel.Engine;
using Zel.Engine.UI;
using GameEngine = Zel.Engine.Engine;

namespace Zel.Cli;

/// <summary>
/// The runner's side of one running test, as the Lua module <c>zel.test</c> calls it: input for the headless screen
/// (seen at the next frame's poll), scene objects found by name, the frame's pixels against a stored picture, and the
/// game's log as the test has seen it. A mistake (a key or object that does not exist) is an error naming it, which
/// reaches the test as a Lua error at the line that made it.
/// </summary>
public sealed class TestDriver
{
    private readonly GameEngine _engine;
    private readonly HeadlessBackend _screen;
    private readonly PictureShelf _pictures;
    private readonly Func<string, IReadOnlyList<string>> _sourceLines;
    private readonly Action<string>? _echo;
    private readonly List<string> _log = new();

    internal TestDriver(GameEngine engine, HeadlessBackend screen, PictureShelf pictures, Func<string, IReadOnlyList<string>> sourceLines,
        Action<string>? echo)
    {
        _engine = engine;
        _screen = screen;
        _pictures = pictures;
        _sourceLines = sourceLines;
        _echo = echo;
    }

    /// <summary>Frames the game has run.</summary>
    public int Frame => _engine.Time.FrameCount;

    /// <summary>Seconds on the game's unscaled clock.</summary>
    public double Time => _engine.Time.RealtimeSinceStartup;

    /// <summary>Lines logged since the test's game started: its prints, its log and the host's and engine's lines.</summary>
    public int LogCount
    {
        get { lock (_log) return _log.Count; }
    }

    /// <summary>Line <paramref name="index"/>, counted from 1.</summary>
    public string LogLine(int index)
    {
        lock (_log)
            return index >= 1 && index <= _log.Count ? _log[index - 1] : throw new ArgumentOutOfRangeException(nameof(index), $"line {index} of {_log.Count}");
    }

    internal IReadOnlyList<string> Log
    {
        get { lock (_log) return _log.ToList(); }
    }

    /// <summary>A line of the game's log (the module routes the game's print here).</summary>
    public void Print(string line) => Note(line);

    internal void Note(string line)
    {
        lock (_log) _log.Add(line);
        _echo?.Invoke(line);
    }

    /// <summary>Line <paramref name="line"/> of the file a chunk came from ("@tests/x_test.lua"), for assertion messages.</summary>
    public string SourceLine(string chunk, int line)
    {
        if (!chunk.StartsWith('@')) return "";
        var lines = _sourceLines(chunk[1..]);
        return line >= 1 && line <= lines.Count ? lines[line - 1] : "";
    }

    public void Press(string key)
    {
        var k = KeyNamed(key);
        _screen.PressKey(k, true);
        _screen.PressKey(k, false);
    }

    public void Hold(string key) => _screen.PressKey(KeyNamed(key), true);
    public void Release(string key) => _screen.PressKey(KeyNamed(key), false);
    public void Type(string text) => _screen.TypeText(text ?? "");

    public void Click(double x, double y)
    {
        _screen.MoveMouse(Point(x, y));
        _screen.PressButton(MouseButton.Left, true);
        _screen.PressButton(MouseButton.Left, false);
    }

    public void MoveTo(double x, double y) => _screen.MoveMouse(Point(x, y));

    public void ButtonDown(double x, double y)
    {
        _screen.MoveMouse(Point(x, y));
        _screen.PressButton(MouseButton.Left, true);
    }

    public void ButtonUp(double x, double y)
    {
        _screen.MoveMouse(Point(x, y));
        _screen.PressButton(MouseButton.Left, false);
    }

    public void PadConnect(int slot, string name) => _screen.ConnectGamepad(Slot(slot), true, name);
    public void PadDisconnect(int slot) => _screen.ConnectGamepad(Slot(slot), false);

    public void PadPress(int slot, string button)
    {
        var b = Named<GamepadButton>(button, "pad button");
        _screen.PressGamepadButton(ConnectedSlot(slot), b, true);
        _screen.PressGamepadButton(slot, b, false);
    }

    public void PadHold(int slot, string button) => _screen.PressGamepadButton(ConnectedSlot(slot), Named<GamepadButton>(button, "pad button"), true);
    public void PadRelease(int slot, string button) => _screen.PressGamepadButton(ConnectedSlot(slot), Named<GamepadButton>(button, "pad button"), false);

    public void PadAxis(int slot, string axis, double value)
    {
        if (!double.IsFinite(value)) throw new ArgumentException("an axis value is a number, -1 to 1 for a stick, 0 to 1 for a trigger");
        _screen.MoveGamepadAxis(ConnectedSlot(slot), Named<GamepadAxis>(axis, "pad axis"), (float)value);
    }

    public void Focus(bool focused) => _screen.SetFocus(focused);
    public void Minimize(bool minimized) => _screen.SetMinimized(minimized);
    public void Resize(int width, int height) => _screen.Resize(width, height);

    /// <summary>The scene object a name, or the end of a path ("Lobby/Play"), names among the active ones; null when
    /// none does. Several are an error naming them.</summary>
    public SceneObject? Find(string name) => SceneSearch.Active(_engine, name);

    /// <summary>The screen pixel at the middle of the named object: a UI object's rectangle seen through its canvas,
    /// or a world object's position through the main camera.</summary>
    public double[] PointOf(string name)
    {
        var found = SceneSearch.Active(_engine, name) ?? throw new ArgumentException(SceneSearch.Missing(_engine, name));
        var p = ScreenPoint(found);
        return [p.X, p.Y];
    }

    /// <summary>The text the named object shows: its own Text, else the first one among its children.</summary>
    public string TextOf(string name)
    {
        var found = SceneSearch.Active(_engine, name) ?? throw new ArgumentException(SceneSearch.MissingText(_engine, name));
        var text = found.GetComponent<Text>() ?? found.GetComponentInChildren<Text>()
            ?? throw new ArgumentException($"'{name}' shows no text: neither it nor its children carry a Text");
        return text.Content;
    }

    /// <summary>The last frame against the stored picture; null when they agree (or the picture was stored), else what differs.</summary>
    public string? Picture(string name, double tolerance, double share)
    {
        if (!double.IsFinite(tolerance) || tolerance is < 0 or > 255) throw new ArgumentException("a picture's tolerance is 0 to 255 per colour channel");
        if (!double.IsFinite(share) || share is < 0 or > 1) throw new ArgumentException("a picture's share of differing pixels is 0 to 1");
        var (w, h, rgba) = _screen.GraphicsDevice.ReadLastFrame();
        return _pictures.Check(name, w, h, rgba, (int)Math.Floor(tolerance), share);
    }

    private static Vector2 ScreenPoint(SceneObject found)
    {
        if (found.Transform is RectTransform rect)
        {
            Span<Vector3> corners = stackalloc Vector3[4];
            rect.GetWorldCorners(corners);
            var middle = (corners[0] + corners[2]) / 2;
            var camera = CanvasOf(found)?.EventCamera;
            return camera is null ? new Vector2(middle.X, middle.Y) : camera.WorldToScreen(middle);
        }
        var main = Camera.Main ?? throw new ArgumentException($"'{found.Name}' is a world object and the scene has no main camera to see it through");
        return main.WorldToScreen(found.Transform.Position);
    }

    private static Canvas? CanvasOf(SceneObject obj)
    {
        for (var t = obj.Transform; t != null; t = t.Parent)
            if (t.SceneObject.GetComponent<Canvas>() is { } canvas) return canvas;
        return null;
    }

    private static Vector2 Point(double x, double y) =>
        double.IsFinite(x) && double.IsFinite(y) ? new Vector2((float)x, (float)y) : throw new ArgumentException("a point is two numbers, X and Y in screen pixels");

    private int ConnectedSlot(int slot) =>
        _screen.IsGamepadConnected(Slot(slot)) ? slot : throw new ArgumentException($"no pad in slot {slot}: t.pad.connect({slot}) first");

    private static int Slot(int slot) =>
        slot is >= 0 and < InputState.MaxGamepads ? slot : throw new ArgumentException($"a pad's slot is a number from 0 to {InputState.MaxGamepads - 1}");

    private static Key KeyNamed(string name) =>
        Enum.TryParse<Key>(name, ignoreCase: true, out var key) && key != Key.None && Enum.IsDefined(key) && !int.TryParse(name, NumberStyles.Integer, CultureInfo.InvariantCulture, out _)
            ? key
            : throw new ArgumentException($"no key named \"{name}\" (names as host.Zel.Engine.Key: Left, A, Space, Enter, F1, ...)");

    private static T Named<T>(string name, string what) where T : struct, Enum =>
        Enum.TryParse<T>(name, ignoreCase: true, out var value) && Enum.IsDefined(value) && !int.TryParse(name, out _)
            ? value
            : throw new ArgumentException($"no {what} named \"{name}\" ({string.Join(", ", Enum.GetNames<T>())})");
}
