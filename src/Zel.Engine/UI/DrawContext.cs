using System.Numerics;

namespace Zel.Engine.UI;

/// <summary>The state of one canvas pass: where it maps to the screen, the clip, the masks pushed so far.</summary>
internal sealed class DrawContext
{
    private readonly List<Graphic> _masks = new();
    private Rect _screen;
    private bool _clipSet;

    public IGraphics Graphics = null!;
    public Camera? Camera;
    public int ViewVersion;
    public Rect Clip;
    public Canvas NearestCanvas = null!;
    public bool HitEnabled;
    public List<HitTarget> Targets = null!;
    /// <summary>Graphics that would take pointers but sit on a canvas without a hit test: a click on one is lost.</summary>
    public List<HitTarget> Unreachable = null!;

    public int MaskDepth => _masks.Count;

    public void Begin(IGraphics graphics, Camera? camera, int screenWidth, int screenHeight, List<HitTarget> targets, List<HitTarget> unreachable)
    {
        Unreachable = unreachable;
        Graphics = graphics;
        Camera = camera;
        ViewVersion = camera?.ViewVersion ?? 0;
        _screen = new Rect(0, 0, screenWidth, screenHeight);
        Clip = _screen;
        Targets = targets;
        _masks.Clear();
        if (_clipSet) { graphics.SetClip(null); _clipSet = false; }
    }

    public Vector2 ToScreen(Vector3 world) => Camera is null ? new Vector2(world.X, world.Y) : Camera.WorldToScreen(world);

    public bool ClipIsEmpty => Clip.Width <= 0 || Clip.Height <= 0;

    public void SetClip(Rect clip)
    {
        Clip = clip;
        bool full = clip == _screen;
        // A full-screen clip is sent as null, and skipped when Graphics already has none.
        if (full && !_clipSet) return;
        Graphics.SetClip(full ? null : clip);
        _clipSet = !full;
    }

    public void PushMask(Graphic shape)
    {
        shape.UpdateScreenBounds(this);
        shape.GetScreenMesh(this, out var v, out var i);
        Graphics.PushMask(v, i);
        _masks.Add(shape);
    }

    public void PopMask()
    {
        _masks.RemoveAt(_masks.Count - 1);
        Graphics.PopMask();
    }

    /// <summary>Draws a graphic with its stencil settings and records it for ray casting.</summary>
    public void DrawGraphic(Graphic g)
    {
        g.StencilDepth = g.Maskable ? MaskDepth : 0;
        if (!g.UpdateScreenBounds(this)) return;
        if (g.RaycastTarget)
        {
            var c = g.ScreenCorners;
            (HitEnabled ? Targets : Unreachable).Add(new HitTarget(g, c[0], c[1], c[2], c[3], Clip, NearestCanvas, Camera));
        }
        var stencil = g.ResolveStencil();
        if (!stencil.ColorWrites) return;
        if (stencil.Compare == StencilCompare.Equal || MaskDepth == 0 && stencil.Compare == StencilCompare.Always)
        {
            g.Draw(this);
            return;
        }
        // Drawing against the masks instead of inside them: lift the masks, then draw everywhere (Always) or
        // everywhere but the innermost mask's rectangle (NotEqual), and put the masks back.
        for (int i = 0; i < _masks.Count; i++) Graphics.PopMask();
        if (stencil.Compare == StencilCompare.Always || _masks.Count == 0) g.Draw(this);
        else DrawOutside(g, _masks[^1].ScreenBounds);
        foreach (var m in _masks)
        {
            m.GetScreenMesh(this, out var v, out var i);
            Graphics.PushMask(v, i);
        }
    }

    /// <summary>
    /// Draws g up to four times, clipped to strips around the hole. With a clip of 0..100 on both
    /// axes and a hole of x 20..60, y 30..70, they are y 0..30 and y 70..100 at full width, then x
    /// 0..20 and x 60..100 between y 30 and 70.
    /// </summary>
    private void DrawOutside(Graphic g, Rect hole)
    {
        var outer = Clip;
        Span<Rect> parts =
        [
            Rect.FromMinMax(outer.Min, new Vector2(outer.XMax, hole.YMin)),
            Rect.FromMinMax(new Vector2(outer.XMin, hole.YMax), outer.Max),
            Rect.FromMinMax(new Vector2(outer.XMin, hole.YMin), new Vector2(hole.XMin, hole.YMax)),
            Rect.FromMinMax(new Vector2(hole.XMax, hole.YMin), new Vector2(outer.XMax, hole.YMax)),
        ];
        foreach (var part in parts)
        {
            // A hole reaching past the clip yields oversized or inverted strips; intersecting
            // trims them and the size test drops empty ones.
            var r = Rect.Intersect(part, outer);
            if (r.Width <= 0 || r.Height <= 0) continue;
            // Bypasses this class's SetClip, leaving Clip and _clipSet unchanged for the restore
            // below.
            Graphics.SetClip(r);
            g.Draw(this);
        }
        Graphics.SetClip(_clipSet ? outer : null);
    }
}
