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
    // Disabled renderers still in the list: they leave it together (before drawing, or once they are half of
    // it), so disabling or destroying many renderers at once costs each a constant, not a search.
    private int _stale;
    private long _sequence;
    private Vertex2D[] _scratch = new Vertex2D[64];
    private int[] _indexScratch = new int[96];

    /// <summary>
    /// List.Sort is not stable, so the enable sequence breaks ties and keeps equal orders from
    /// swapping places.
    /// </summary>
    private static readonly Comparison<Renderer> ByOrder = static (a, b) =>
    {
        int c = a.SortingOrder.CompareTo(b.SortingOrder);
        return c != 0 ? c : a.EnableSequence.CompareTo(b.EnableSequence);
    };

    /// <summary>World drawing comes before the canvases (which use positive orders).</summary>
    public override int Order => -1000;

    public int RendererCount => _renderers.Count - _stale;

    public Camera? MainCamera
    {
        get
        {
            Camera? best = null;
            // The strict comparison lets the camera added first win when depths are equal.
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
        if (r.Drawn) return;
        r.EnableSequence = ++_sequence;
        r.Drawn = true;
        if (r.Listed) _stale--;
        else { _renderers.Add(r); r.Listed = true; }
        _unsorted = true;
    }

    internal void Remove(Renderer r)
    {
        if (!r.Drawn) return;
        r.Drawn = false;
        _stale++;
        if (_stale > _renderers.Count / 2) DropStale();
    }

    private void DropStale()
    {
        _renderers.RemoveAll(static r =>
        {
            if (r.Drawn && !r.IsDestroyed) return false;
            r.Drawn = r.Listed = false;
            return true;
        });
        _stale = 0;
    }
    internal void MarkUnsorted() => _unsorted = true;
    internal void AddCamera(Camera c) { if (!_cameras.Contains(c)) _cameras.Add(c); }
    internal void RemoveCamera(Camera c) => _cameras.Remove(c);

    internal Vertex2D[] VertexScratch(int count)
    {
        // Growth at least doubles: from 64, asking for 65 gives 128 and asking for 300 gives 300.
        // Old contents are not kept, and the array may be longer than asked, so callers slice it
        // and fill it afresh for each draw.
        if (_scratch.Length < count) _scratch = new Vertex2D[System.Math.Max(count, _scratch.Length * 2)];
        return _scratch;
    }

    internal int[] IndexScratch(int count)
    {
        if (_indexScratch.Length < count) _indexScratch = new int[System.Math.Max(count, _indexScratch.Length * 2)];
        return _indexScratch;
    }

    public override void OnDraw(Engine engine, IGraphics graphics)
    {
        if (_stale > 0) DropStale();
        var camera = MainCamera;
        if (camera is null || _renderers.Count == 0) return;
        if (_unsorted) { _renderers.Sort(ByOrder); _unsorted = false; }
        var view = camera.Mapping;
        IShaderProgram? current = null;
        try
        {
            for (int i = 0; i < _renderers.Count; i++)
            {
                var r = _renderers[i];
                var program = ProgramOf(r.SharedMaterial?.Shader, graphics);
                if (program != current) graphics.SetShader(current = program);
                try { r.Draw(graphics, view, this); }
                catch (Exception e) { Engine.ReportComponentError(r, "Draw", e); }
            }
        }
        finally { if (current != null) graphics.SetShader(null); }
    }

    /// <summary>A GLSL shader is compiled the first time it draws; one that fails is logged once and drawn as built in.</summary>
    private static IShaderProgram? ProgramOf(Shader? shader, IGraphics graphics)
    {
        if (shader?.FragmentSource is null) return null;
        if (!shader.CompileTried)
        {
            // Set before compiling, so a shader that fails is not compiled and logged again every
            // frame.
            shader.CompileTried = true;
            try { shader.Program = graphics.CompileShader(shader.VertexSource, shader.FragmentSource); }
            catch (InvalidDataException e)
            {
                ConsoleLog.Error($"Shader '{shader.Name}' does not compile; drawing with the default shader instead. {e.Message}");
            }
        }
        return shader.Program;
    }

    public override void OnSceneUnloaded(Engine engine, Scene scene) => DropStale();
}
