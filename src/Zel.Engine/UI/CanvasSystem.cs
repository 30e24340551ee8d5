using System.Numerics;

namespace Zel.Engine.UI;

/// <summary>
/// Lays out and draws every canvas: root canvases are fitted to the screen, layout controllers run when
/// something they depend on changed, and canvases draw after the world, ordered by render mode (camera and
/// world canvases first, overlays on top) and sorting order. The first canvas or graphic starts it.
/// </summary>
public sealed class CanvasSystem : EngineSystem
{
    private readonly List<Canvas> _canvases = new();
    private readonly List<ILayoutController> _layouts = new();
    private readonly List<(Canvas Canvas, int Rank, int Order, int Seq)> _batches = new();
    private readonly DrawContext _ctx = new();
    // The tree walks keep their place in these instead of on the call stack: any depth of nesting is safe.
    private readonly Stack<RectTransform> _refreshing = new();
    private readonly List<WalkLevel> _walk = new();
    private List<HitTarget> _targets = new(), _drawing = new();
    private List<HitTarget> _unreachable = new(), _drawingUnreachable = new();
    private int _refreshedGeneration = -1;

    /// <summary>Draws after the world (which uses smaller orders).</summary>
    public override int Order => 1000;

    /// <summary>Laying out moves nothing on in the game, and a paused window resized meanwhile draws at its new size.</summary>
    public override bool RunsWhilePaused => true;

    /// <summary>Graphics that pointers could hit, as drawn in the last frame, back to front.</summary>
    internal IReadOnlyList<HitTarget> Targets => _targets;

    /// <summary>Graphics drawn in the last frame that would take pointers but whose canvas has no hit test, back to front.</summary>
    internal IReadOnlyList<HitTarget> UnreachableTargets => _unreachable;

    /// <summary>The running engine's canvas system, added (with the event system) on first use.</summary>
    public static CanvasSystem Ensure()
    {
        var engine = Engine.Current ?? throw new InvalidOperationException("User-interface components need a running engine");
        var system = engine.GetSystem<CanvasSystem>();
        if (system is null)
        {
            system = new CanvasSystem();
            engine.AddSystem(system);
            engine.AddSystem(new EventSystem());
        }
        return system;
    }

    internal void Register(Canvas c) { if (!_canvases.Contains(c)) _canvases.Add(c); }
    internal void Unregister(Canvas c) => _canvases.Remove(c);
    internal void Register(ILayoutController c) { if (!_layouts.Contains(c)) _layouts.Add(c); }
    internal void Unregister(ILayoutController c) => _layouts.Remove(c);

    public IReadOnlyList<Canvas> Canvases => _canvases;

    public override void OnLayout(Engine engine)
    {
        int w = engine.Backend.ScreenWidth, h = engine.Backend.ScreenHeight;
        // Guarded inline rather than through a delegate: this runs every frame and must not allocate.
        foreach (var canvas in _canvases)
        {
            if (!canvas.IsRootCanvas) continue;
            try { FitRoot(canvas, w, h); }
            catch (Exception e) { Engine.ReportComponentError(canvas, "fit", e); }
        }

        for (int i = 0; i < _layouts.Count; i++)
        {
            var c = _layouts[i];
            try { c.LayoutIfChanged(); }
            catch (Exception e) { Engine.ReportComponentError((Component)c, "layout", e); }
        }

        if (_refreshedGeneration != RectTransform.Generation)
        {
            foreach (var canvas in _canvases)
                if (canvas.IsRootCanvas) RefreshTree(canvas.RectTransform);
            _refreshedGeneration = RectTransform.Generation;
        }
    }

    private void RefreshTree(RectTransform root)
    {
        var pending = _refreshing;
        pending.Clear();
        pending.Push(root);
        while (pending.Count > 0)
        {
            var t = pending.Pop();
            t.Refresh();
            for (int i = t.ChildCount - 1; i >= 0; i--)
                if (t.GetChild(i) is RectTransform c) pending.Push(c);
        }
    }

    private static void FitRoot(Canvas canvas, int screenW, int screenH)
    {
        if (canvas.RenderMode == CanvasRenderMode.WorldSpace) return;
        var scaler = canvas.GetComponent<CanvasScaler>();
        float scale = scaler is { IsActiveAndEnabled: true } ? scaler.ComputeScale(screenW, screenH) : 1f;
        if (scale <= 0 || float.IsNaN(scale)) scale = 1f;
        canvas.ScaleFactor = scale;
        var size = new Vector2(screenW / scale, screenH / scale);
        if (canvas.RenderMode == CanvasRenderMode.ScreenCamera && canvas.ViewCamera is { } camera)
        {
            // Facing the camera at the plane distance along its view; one canvas unit covers ScaleFactor screen pixels.
            var unitsPerPixel = scale / camera.PixelsPerUnit;
            var position = camera.Transform.Position + new Vector3(0, 0, canvas.PlaneDistance);
            canvas.RectTransform.DriveAsRoot(size, position, new Vector3(unitsPerPixel, unitsPerPixel, unitsPerPixel));
            return;
        }
        // The overlay's world is the screen in pixels, y down; the flip gives its elements a y-up space.
        canvas.RectTransform.DriveAsRoot(size, new Vector3(screenW * 0.5f, screenH * 0.5f, 0), new Vector3(scale, -scale, 1));
    }

    public override void OnDraw(Engine engine, IGraphics graphics)
    {
        _batches.Clear();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            var root = c.RootCanvas;
            if (root != c && !c.OverrideSorting) continue;
            _batches.Add((c, root.ViewCamera is null ? 1 : 0, c.SortingOrder, i));
        }
        _batches.Sort(static (a, b) => a.Rank != b.Rank ? a.Rank.CompareTo(b.Rank)
            : a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Seq.CompareTo(b.Seq));

        _drawing.Clear();
        _drawingUnreachable.Clear();
        int w = engine.Backend.ScreenWidth, h = engine.Backend.ScreenHeight;
        foreach (var (canvas, _, _, _) in _batches)
        {
            _ctx.Begin(graphics, canvas.EventCamera, w, h, _drawing, _drawingUnreachable);
            _ctx.NearestCanvas = canvas;
            try { Walk(canvas.RectTransform, canvas); }
            catch (Exception e) { ConsoleLog.Error($"Canvas '{canvas.SceneObject.Name}' failed to draw: {e.GetType().Name}: {e.Message}"); }
            while (_ctx.MaskDepth > 0) _ctx.PopMask();
        }
        _ctx.Begin(graphics, null, w, h, _drawing, _drawingUnreachable);
        (_targets, _drawing) = (_drawing, _targets);
        (_unreachable, _drawingUnreachable) = (_drawingUnreachable, _unreachable);
    }

    /// <summary>What one element of the walk changed in the drawing state, put back once its children are drawn.</summary>
    private struct WalkLevel
    {
        public RectTransform Transform;
        public int NextChild;
        public Canvas SavedCanvas;
        public bool SavedHit;
        public Rect SavedClip;
        public bool Clipped, Masked, DrawsChildren;
    }

    /// <summary>Draws the tree under a canvas, parents before children, each element inside the clip, masks and
    /// canvas settings of the elements above it.</summary>
    private void Walk(RectTransform root, Canvas batch)
    {
        _walk.Clear();
        Enter(root, batch);
        while (_walk.Count > 0)
        {
            int top = _walk.Count - 1;
            var level = _walk[top];
            var t = level.Transform;
            if (level.DrawsChildren && level.NextChild < t.ChildCount)
            {
                var child = t.GetChild(level.NextChild);
                level.NextChild++;
                _walk[top] = level;
                if (child is RectTransform rect) Enter(rect, batch);
                continue;
            }
            _walk.RemoveAt(top);
            if (level.Masked) _ctx.PopMask();
            if (level.Clipped) _ctx.SetClip(level.SavedClip);
            _ctx.NearestCanvas = level.SavedCanvas;
            _ctx.HitEnabled = level.SavedHit;
        }
    }

    /// <summary>Draws one element and, unless it is hidden, leaves its level for its children.</summary>
    private void Enter(RectTransform t, Canvas batch)
    {
        if (!t.SceneObject.ActiveSelf) return;
        var level = new WalkLevel { Transform = t, SavedCanvas = _ctx.NearestCanvas, SavedHit = _ctx.HitEnabled, SavedClip = _ctx.Clip };
        if (t.Canvas is { } canvas && canvas.IsActiveAndEnabled)
        {
            if (canvas != batch && canvas.OverrideSorting) return;
            _ctx.NearestCanvas = canvas;
            _ctx.HitEnabled = canvas.GetComponent<GraphicHitTest>() is { IsActiveAndEnabled: true };
        }

        if (t.Clip is { } clip && clip.IsActiveAndEnabled)
        {
            _ctx.SetClip(Rect.Intersect(_ctx.Clip, clip.ScreenRect(_ctx)));
            level.Clipped = true;
        }

        if (!_ctx.ClipIsEmpty)
        {
            var g = t.Graphic;
            if (g != null && g.IsActiveAndEnabled)
            {
                if (t.Mask is { } mask && mask.IsActiveAndEnabled)
                {
                    _ctx.PushMask(g);
                    level.Masked = true;
                    if (mask.ShowMaskGraphic) DrawGuarded(g);
                }
                else DrawGuarded(g);
            }
            level.DrawsChildren = true;
        }
        _walk.Add(level);
    }

    private void DrawGuarded(Graphic g)
    {
        try { _ctx.DrawGraphic(g); }
        catch (Exception e) { Engine.ReportComponentError(g, "Draw", e); }
    }

    public override void OnSceneUnloaded(Engine engine, Scene scene)
    {
        _canvases.RemoveAll(static c => c.IsDestroyed);
        _layouts.RemoveAll(static c => ((Component)c).IsDestroyed);
        _targets.Clear();
        _unreachable.Clear();
    }
}
