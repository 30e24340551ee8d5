using System.Numerics;
using zel.proj;
using Zel.Engine;
using Zel.Engine.UI;

namespace HostTests;

/// <summary>
/// A running host with real Lua and a 1280 × 720 overlay canvas that pointers reach: elements are made here,
/// handed to the scripts as globals, and driven with pointer and key input injected into the headless backend.
/// </summary>
public sealed class UIScene : IDisposable
{
    private const string Helpers = """
        E = host.Zel.Engine
        UI = host.Zel.Engine.UI
        B = host.zel.proj.LuaBridge
        L = host.zel.proj.EventTriggerListener
        log = {}
        function add(s) log[#log + 1] = tostring(s) end
        function joined() return table.concat(log, ';') end
        function set(name, value) _G[name] = value end
        """;

    private readonly Action<string, object?> _set;

    public UIScene(string extraLua = "")
    {
        Host = new HostScene(Scripts.Game(Helpers + "\n" + extraLua));
        var obj = new SceneObject("Canvas", typeof(RectTransform));
        Canvas = obj.AddComponent<Canvas>();
        obj.AddComponent<GraphicHitTest>();
        _set = LuaLoader.luaenv!.GetGlobal<Action<string, object?>>("set")!;
        Step();
    }

    public HostScene Host { get; }
    public Canvas Canvas { get; }
    public HeadlessBackend Backend => Host.Engine.Backend;
    public LogCapture Log => Host.Log;

    public object? Run(string lua) => LuaLoader.luaenv!.DoString(lua).FirstOrDefault();

    public string Joined => (string)Host.Eval("joined()")!;

    /// <summary>Makes <paramref name="value"/> the Lua global <paramref name="name"/>.</summary>
    public T Give<T>(string name, T value)
    {
        _set(name, value);
        return value;
    }

    /// <summary>A child element of the given size whose centre sits at a screen pixel (y down).</summary>
    public RectTransform Element(string name, Vector2 screenCentre, Vector2 size, Transform? parent = null)
    {
        var rt = UIObjects.Create(name, parent ?? Canvas.Transform);
        rt.SizeDelta = size;
        Step();
        var p = parent as RectTransform ?? Canvas.RectTransform;
        p.ScreenToLocalPoint(screenCentre, null, out var local);
        rt.LocalPosition = new Vector3(local, 0);
        return rt;
    }

    public void Step(int frames = 1) => Host.Engine.Frames(frames);

    public void MoveTo(Vector2 p) { Backend.MoveMouse(p); Step(); }

    public void Click(Vector2 p)
    {
        MoveTo(p);
        Backend.PressButton(MouseButton.Left, true);
        Step();
        Backend.PressButton(MouseButton.Left, false);
        Step();
    }

    /// <summary>Presses at <paramref name="from"/>, moves in steps to <paramref name="to"/>, releases unless told not to.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 5, bool release = true)
    {
        MoveTo(from);
        Backend.PressButton(MouseButton.Left, true);
        Step();
        for (int i = 1; i <= steps; i++) MoveTo(Vector2.Lerp(from, to, i / (float)steps));
        if (!release) return;
        Backend.PressButton(MouseButton.Left, false);
        Step();
    }

    public void Key(Key key)
    {
        Backend.PressKey(key, true);
        Step();
        Backend.PressKey(key, false);
        Step();
    }

    public void Dispose() => Host.Dispose();
}
