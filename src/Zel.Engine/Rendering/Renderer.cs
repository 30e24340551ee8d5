using System.Numerics;

namespace Zel.Engine;

/// <summary>
/// Something drawn in the world. Enabled renderers of active objects are drawn each frame by the
/// <see cref="WorldRenderSystem"/>, lower <see cref="SortingOrder"/> first, equal orders in the order they
/// were enabled.
/// </summary>
public abstract class Renderer : Behaviour
{
    private int _sortingOrder;
    private Material? _material;
    internal long EnableSequence;

    public int SortingOrder
    {
        get => _sortingOrder;
        set
        {
            if (_sortingOrder == value) return;
            _sortingOrder = value;
            WorldRenderSystem.For(Engine.Current)?.MarkUnsorted();
        }
    }

    /// <summary>The material shared with every renderer that uses it; its colour tints and its main texture
    /// stands in where the renderer has none of its own.</summary>
    public Material? SharedMaterial { get => _material; set => _material = value; }

    public Material[] SharedMaterials => _material is null ? Array.Empty<Material>() : new[] { _material };

    protected internal override void OnEnable() => WorldRenderSystem.For(Engine.Current, create: true)!.Add(this);
    protected internal override void OnDisable() => WorldRenderSystem.For(Engine.Current)?.Remove(this);

    /// <summary>Draws into the frame through the main camera's <paramref name="view"/>.</summary>
    internal abstract void Draw(IGraphics graphics, in ScreenMapping view, WorldRenderSystem system);

    internal Color MaterialTint => _material?.Color ?? Color.White;

    internal ITextureData? MaterialTexture => _material?.MainTexture is { IsDestroyed: false } t ? t.Data : null;
}

/// <summary>Draws a sprite at its object's place: pivot at the object's position, sized by the sprite's pixels per unit.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite;
    public Color Color = Color.White;
    public bool FlipX;
    public bool FlipY;

    internal override void Draw(IGraphics graphics, in ScreenMapping view, WorldRenderSystem system)
    {
        var sprite = Sprite;
        if (sprite is null || sprite.IsDestroyed) return;
        float w = sprite.PixelRect.Width / sprite.PixelsPerUnit, h = sprite.PixelRect.Height / sprite.PixelsPerUnit;
        float left = -sprite.Pivot.X * w, right = left + w;
        float top = sprite.Pivot.Y * h, bottom = top - h;
        var m = Transform.LocalToWorld;
        var tl = view.ToScreen(Vector3.Transform(new Vector3(left, top, 0), m));
        var tr = view.ToScreen(Vector3.Transform(new Vector3(right, top, 0), m));
        var br = view.ToScreen(Vector3.Transform(new Vector3(right, bottom, 0), m));
        var bl = view.ToScreen(Vector3.Transform(new Vector3(left, bottom, 0), m));
        var uv = sprite.UV;
        if (FlipX) uv = new Rect(uv.XMax, uv.Y, -uv.Width, uv.Height);
        if (FlipY) uv = new Rect(uv.X, uv.YMax, uv.Width, -uv.Height);
        graphics.DrawQuad(sprite.Texture.Data, tl, tr, br, bl, uv, Color * MaterialTint);
    }
}

/// <summary>A triangle mesh in an object's local space: positions, texture coordinates and three indices per triangle.</summary>
public sealed class Mesh : Asset
{
    public Mesh(string name = "Mesh") { Name = name; }

    public Vector3[] Vertices { get; set; } = Array.Empty<Vector3>();
    /// <summary>One per vertex (0..1, v downwards); missing ones count as (0,0).</summary>
    public Vector2[] UV { get; set; } = Array.Empty<Vector2>();
    /// <summary>One per vertex; missing ones count as white.</summary>
    public Color[] Colors { get; set; } = Array.Empty<Color>();
    public int[] Triangles { get; set; } = Array.Empty<int>();
}

/// <summary>Draws a <see cref="Mesh"/> textured with its material's main texture and tinted by its colour.</summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh? Mesh;

    internal override void Draw(IGraphics graphics, in ScreenMapping view, WorldRenderSystem system) => DrawMesh(this, Mesh, graphics, view, system);

    /// <summary>Draws a mesh at a renderer's place with its material's texture and tint (shared by the mesh-drawing renderers).</summary>
    internal static void DrawMesh(Renderer renderer, Mesh? mesh, IGraphics graphics, in ScreenMapping view, WorldRenderSystem system)
    {
        if (mesh is null || mesh.Triangles.Length < 3) return;
        var verts = mesh.Vertices;
        foreach (var index in mesh.Triangles)
            if ((uint)index >= (uint)verts.Length) return;
        var buffer = system.VertexScratch(verts.Length);
        var m = renderer.Transform.LocalToWorld;
        var tint = renderer.MaterialTint;
        for (int i = 0; i < verts.Length; i++)
        {
            buffer[i] = new Vertex2D(
                view.ToScreen(Vector3.Transform(verts[i], m)),
                i < mesh.UV.Length ? mesh.UV[i] : default,
                (i < mesh.Colors.Length ? mesh.Colors[i] : Color.White) * tint);
        }
        graphics.DrawTriangles(renderer.MaterialTexture, buffer.AsSpan(0, verts.Length), mesh.Triangles);
    }
}
