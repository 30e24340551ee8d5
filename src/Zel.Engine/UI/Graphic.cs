using System.Numerics;

namespace Zel.Engine.UI;

/// <summary>
/// Something a canvas draws: it builds a mesh in its rectangle's local space, which mesh modifiers on the
/// same object may change, and the canvas system turns it into screen vertices. The screen mesh is kept
/// until the graphic, its transform (or an ancestor's) or the view changes.
/// </summary>
public abstract class Graphic : Behaviour
{
    private static readonly List<IMeshModifier> MeshModifiers = new();
    private static readonly List<IMaterialModifier> MaterialModifiers = new();

    private Color _color = Color.White;
    private Color _stateTint = Color.White;
    private int _meshVersion;

    private readonly Vector2[] _corners = new Vector2[4];
    private Rect _screenBounds;
    private (int, int, int) _cornerKey = (-1, -1, -1);

    private readonly UIMesh _mesh = new();
    private Vertex2D[] _screenVertices = [];
    private int[] _screenIndices = [];
    private int _screenVertexCount, _screenIndexCount;
    private bool _isQuad;
    private Rect _quadUV;
    private Color _quadTint;
    private (int, int, int, int) _meshKey = (-1, -1, -1, -1);

    public RectTransform RectTransform => UIObjects.RectOf(this);

    public Color Color { get => _color; set { if (_color != value) { _color = value; SetVerticesDirty(); } } }

    /// <summary>Tint a widget applies for its state (hovered, pressed, disabled), on top of <see cref="Color"/>.</summary>
    public Color StateTint { get => _stateTint; set { if (_stateTint != value) { _stateTint = value; SetVerticesDirty(); } } }

    /// <summary>The colour the mesh is built with.</summary>
    protected Color DrawColor => _color * _stateTint;

    /// <summary>Pointer events can hit this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Masks above the graphic restrict it.</summary>
    public bool Maskable { get; set; } = true;

    /// <summary>Number of masks around the graphic when it was last drawn (0 when not maskable).</summary>
    public int StencilDepth { get; internal set; }

    /// <summary>The texture the mesh is drawn with; null draws flat colour.</summary>
    public virtual ITextureData? MainTexture => null;

    /// <summary>The nearest enabled canvas at or above this graphic.</summary>
    public Canvas? Canvas
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
                if (t is RectTransform { Canvas: { } c } && c.IsActiveAndEnabled) return c;
            return null;
        }
    }

    /// <summary>Makes the graphic rebuild its mesh before it is drawn next.</summary>
    public void SetVerticesDirty() => _meshVersion++;

    /// <summary>Raycast filter of the graphic itself; true lets the pointer hit wherever the rectangle is hit.</summary>
    public virtual bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) => true;

    /// <summary>Stencil hook of the graphic itself; by default the settings for its mask depth.</summary>
    public virtual StencilState GetModifiedStencil(StencilState baseState) => baseState;

    /// <summary>Builds the mesh in local space; by default the rectangle in flat colour.</summary>
    protected virtual void OnPopulateMesh(UIMesh mesh) => mesh.AddRect(RectTransform.Rect, new Rect(0, 0, 1, 1), DrawColor);

    protected internal override void OnEnable()
    {
        UIObjects.RectOf(this).Graphic = this;
        CanvasSystem.Ensure();
        SetVerticesDirty();
    }

    protected internal override void OnDisable()
    {
        if (Transform is RectTransform rt && rt.Graphic == this) rt.Graphic = null;
    }

    /// <summary>The rectangle's corners on screen as last drawn: bottom-left, top-left, top-right, bottom-right (local).</summary>
    internal ReadOnlySpan<Vector2> ScreenCorners => _corners;
    internal Rect ScreenBounds => _screenBounds;

    /// <summary>Brings the screen corners up to date; false when the graphic lies outside the clip.</summary>
    internal bool UpdateScreenBounds(DrawContext ctx)
    {
        var rt = RectTransform;
        var rect = rt.Rect;
        var key = (rt.Version, rt.RectVersion, ctx.ViewVersion);
        if (key != _cornerKey)
        {
            var m = rt.LocalToWorld;
            _corners[0] = ctx.ToScreen(Vector3.Transform(new Vector3(rect.XMin, rect.YMin, 0), m));
            _corners[1] = ctx.ToScreen(Vector3.Transform(new Vector3(rect.XMin, rect.YMax, 0), m));
            _corners[2] = ctx.ToScreen(Vector3.Transform(new Vector3(rect.XMax, rect.YMax, 0), m));
            _corners[3] = ctx.ToScreen(Vector3.Transform(new Vector3(rect.XMax, rect.YMin, 0), m));
            var min = Vector2.Min(Vector2.Min(_corners[0], _corners[1]), Vector2.Min(_corners[2], _corners[3]));
            var max = Vector2.Max(Vector2.Max(_corners[0], _corners[1]), Vector2.Max(_corners[2], _corners[3]));
            _screenBounds = Rect.FromMinMax(min, max);
            _cornerKey = key;
        }
        var clip = ctx.Clip;
        return _screenBounds.XMax >= clip.XMin && _screenBounds.XMin <= clip.XMax &&
               _screenBounds.YMax >= clip.YMin && _screenBounds.YMin <= clip.YMax;
    }

    /// <summary>The stencil settings for the current mask depth after every material modifier.</summary>
    internal StencilState ResolveStencil()
    {
        var state = GetModifiedStencil(StencilState.ForDepth(StencilDepth));
        MaterialModifiers.Clear();
        SceneObject.GetComponents(MaterialModifiers);
        foreach (var m in MaterialModifiers)
            if (m is not Behaviour { IsActiveAndEnabled: false }) state = m.GetModifiedStencil(state);
        return state;
    }

    /// <summary>Draws the graphic into the frame; text overrides this.</summary>
    internal virtual void Draw(DrawContext ctx)
    {
        EnsureScreenMesh(ctx);
        if (_screenIndexCount == 0) return;
        if (_isQuad)
        {
            var v = _screenVertices;
            ctx.Graphics.DrawQuad(MainTexture, v[1].Position, v[2].Position, v[3].Position, v[0].Position, _quadUV, _quadTint);
        }
        else
        {
            ctx.Graphics.DrawTriangles(MainTexture, _screenVertices.AsSpan(0, _screenVertexCount), _screenIndices.AsSpan(0, _screenIndexCount));
        }
    }

    /// <summary>The screen mesh, e.g. for a mask's shape.</summary>
    internal void GetScreenMesh(DrawContext ctx, out ReadOnlySpan<Vertex2D> vertices, out ReadOnlySpan<int> indices)
    {
        EnsureScreenMesh(ctx);
        vertices = _screenVertices.AsSpan(0, _screenVertexCount);
        indices = _screenIndices.AsSpan(0, _screenIndexCount);
    }

    private void EnsureScreenMesh(DrawContext ctx)
    {
        var rt = RectTransform;
        var key = (rt.Version, rt.RectVersion, ctx.ViewVersion, _meshVersion);
        if (key == _meshKey) return;
        _meshKey = key;

        _mesh.Clear();
        OnPopulateMesh(_mesh);
        bool modified = false;
        MeshModifiers.Clear();
        SceneObject.GetComponents(MeshModifiers);
        foreach (var m in MeshModifiers)
        {
            if (m is Behaviour { IsActiveAndEnabled: false }) continue;
            m.ModifyMesh(_mesh);
            modified = true;
        }

        var verts = _mesh.Vertices;
        if (_screenVertices.Length < verts.Count) _screenVertices = new Vertex2D[verts.Count];
        var matrix = rt.LocalToWorld;
        for (int i = 0; i < verts.Count; i++)
        {
            var v = verts[i];
            _screenVertices[i] = new Vertex2D(ctx.ToScreen(Vector3.Transform(v.Position, matrix)), v.UV, v.Color);
        }
        _screenVertexCount = verts.Count;

        // Triangles pointing outside the vertex list (a faulty modifier) are dropped rather than handed to the backend.
        var idx = _mesh.Indices;
        if (_screenIndices.Length < idx.Count) _screenIndices = new int[idx.Count];
        int n = 0;
        for (int i = 0; i + 2 < idx.Count; i += 3)
        {
            int a = idx[i], b = idx[i + 1], c = idx[i + 2];
            if ((uint)a >= (uint)verts.Count || (uint)b >= (uint)verts.Count || (uint)c >= (uint)verts.Count) continue;
            _screenIndices[n++] = a; _screenIndices[n++] = b; _screenIndices[n++] = c;
        }
        _screenIndexCount = n;
        _isQuad = !modified && IsPlainQuad(verts, _screenIndices, n, out _quadUV, out _quadTint);
    }

    private static bool IsPlainQuad(List<UIVertex> v, int[] idx, int count, out Rect uv, out Color tint)
    {
        uv = default; tint = default;
        if (v.Count != 4 || count != 6) return false;
        if (idx[0] != 0 || idx[1] != 1 || idx[2] != 2 || idx[3] != 2 || idx[4] != 3 || idx[5] != 0) return false;
        if (v[0].Color != v[1].Color || v[0].Color != v[2].Color || v[0].Color != v[3].Color) return false;
        var tl = v[1].UV; var br = v[3].UV;
        if (v[0].UV != new Vector2(tl.X, br.Y) || v[2].UV != new Vector2(br.X, tl.Y)) return false;
        uv = new Rect(tl.X, tl.Y, br.X - tl.X, br.Y - tl.Y);
        tint = v[0].Color;
        return true;
    }
}
