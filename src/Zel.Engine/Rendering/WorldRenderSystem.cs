namespace Zel.Engine;

/// <summary>
/// Draws the world before the canvases: every enabled renderer through the main camera, by sorting
/// order. The list is sorted only when it changed, and drawing allocates nothing per frame.
/// </summary>
public sealed class WorldRenderSystem : EngineSystem
{
    private readonly List<Renderer> _renderers = new();
    private readonly List<Camera> _cameras = new();
    private bool _unsorted;
    private long _sequence;
    private Vertex2D[] _scratch = new Vertex2D[64];

    private static readonly Comparison<Renderer> ByOrder = static (a, b) =>
    {
        int c = a.SortingOrder.CompareTo(b.SortingOrder);
        return c != 0 ? c : a.EnableSequence.CompareTo(b.EnableSequence);
    };

    /// <summary>World drawing comes before the canvases (which use positive orders).</summary>
    public override int Order => -1000;

    public int RendererCount => _renderers.Count;

    public Camera? MainCamera
    {
        get
        {
            Camera? best = null;
            foreach (var c in _cameras) if (best is null || c.Depth < best.Depth) best = c;
            return best;
        }
    }

    internal static WorldRenderSystem? For(Engine? engine, bool create = false)
    {
        if (engine is null) return null;
        var s = engine.GetSystem<WorldRenderSystem>();
        if (s is null && create) engine.AddSystem(s = new WorldRenderSystem());
        return s;
    }

    internal void Add(Renderer r)
    {
        r.EnableSequence = ++_sequence;
        _renderers.Add(r);
        _unsorted = true;
    }

    internal void Remove(Renderer r) => _renderers.Remove(r);
    internal void MarkUnsorted() => _unsorted = true;
    internal void AddCamera(Camera c) { if (!_cameras.Contains(c)) _cameras.Add(c); }
    internal void RemoveCamera(Camera c) => _cameras.Remove(c);

    internal Vertex2D[] VertexScratch(int count)
    {
        if (_scratch.Length < count) _scratch = new Vertex2D[System.Math.Max(count, _scratch.Length * 2)];
        return _scratch;
    }

    public override void OnDraw(Engine engine, IGraphics graphics)
    {
        var camera = MainCamera;
        if (camera is null || _renderers.Count == 0) return;
        if (_unsorted) { _renderers.Sort(ByOrder); _unsorted = false; }
        var view = camera.Mapping;
        for (int i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            try { r.Draw(graphics, view, this); }
            catch (Exception e) { Engine.ReportComponentError(r, "Draw", e); }
        }
    }

    public override void OnSceneUnloaded(Engine engine, Scene scene) => _renderers.RemoveAll(static r => r.IsDestroyed);
}
