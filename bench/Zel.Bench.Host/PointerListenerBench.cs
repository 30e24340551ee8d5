using System.Numerics;
using BenchmarkDotNet.Attributes;
using zel.proj;
using Zel.Engine;
using Zel.Engine.UI;
using GameEngine = Zel.Engine.Engine;

namespace HostBench;

/// <summary>
/// Event dispatch of one pointer move over a screen of 500 elements (a 25 × 20 grid of 40-pixel images on an
/// overlay canvas): every element carries an <see cref="EventTriggerListener"/> with enter and exit callbacks,
/// beside the floor of the same screen of plain images. Each move crosses from one element to the next, so it
/// ends in an exit and an enter.
/// </summary>
[MemoryDiagnoser]
public class PointerListenerBench
{
    private GameEngine _engine = null!;
    private EventSystem _events = null!;
    private int _moves;

    [Params(true, false)]
    public bool Listeners { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var backend = new HeadlessBackend(1000, 800, manualClock: true);
        _engine = new GameEngine(backend);
        var root = new SceneObject("Canvas", typeof(RectTransform));
        root.AddComponent<Canvas>();
        root.AddComponent<GraphicHitTest>();
        int entered = 0;
        DelegateUtil.LFuncGameObject onEnter = _ => entered++, onExit = _ => entered--;
        for (int y = 0; y < 20; y++)
            for (int x = 0; x < 25; x++)
            {
                var rt = UIObjects.Create($"cell {x},{y}", root.Transform);
                rt.SizeDelta = new Vector2(38, 38);
                rt.LocalPosition = new Vector3(-500 + 20 + x * 40, 400 - 20 - y * 40, 0);
                rt.SceneObject.AddComponent<Image>();
                if (!Listeners) continue;
                EventTriggerListener.AddEventCallback(rt.SceneObject, onEnter, 3);
                EventTriggerListener.AddEventCallback(rt.SceneObject, onExit, 4);
            }
        for (int i = 0; i < 3; i++) { backend.Advance(1.0 / 60); _engine.Step(); } // drawn once: the hit targets exist
        _events = EventSystem.Current!;
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    [Benchmark(Description = "pointer move, event dispatch")]
    public bool Move()
    {
        int i = _moves++ % 500;
        _engine.Input.MousePosition = new Vector2(20 + i % 25 * 40, 20 + i / 25 * 40);
        _events.OnInput(_engine);
        return _events.IsPointerOverUI();
    }
}
