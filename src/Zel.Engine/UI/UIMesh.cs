using System.Numerics;

namespace Zel.Engine.UI;

/// <summary>A vertex of a user-interface mesh in the graphic's local space (y up). UVs are 0..1 with v downwards, as textures are.</summary>
public struct UIVertex
{
    public Vector3 Position;
    public Color Color;
    public Vector2 UV;

    public UIVertex(Vector3 position, Color color, Vector2 uv) { Position = position; Color = color; UV = uv; }
}

/// <summary>
/// The vertices and triangles a graphic builds before it is drawn. Mesh modifiers may change any of it
/// (positions, colours, UVs, indices) or replace it whole with <see cref="SetStream"/>.
/// </summary>
public sealed class UIMesh
{
    public List<UIVertex> Vertices { get; } = new();

    /// <summary>Three indices into <see cref="Vertices"/> per triangle.</summary>
    public List<int> Indices { get; } = new();

    public int VertexCount => Vertices.Count;

    public void Clear() { Vertices.Clear(); Indices.Clear(); }

    public void AddVertex(UIVertex v) => Vertices.Add(v);

    public void AddTriangle(int a, int b, int c) { Indices.Add(a); Indices.Add(b); Indices.Add(c); }

    /// <summary>Adds a rectangle (local, y up) with a UV rectangle (v down: its top edge maps to the rectangle's top).</summary>
    public void AddRect(Rect r, Rect uv, Color color)
    {
        int i = Vertices.Count;
        Vertices.Add(new UIVertex(new Vector3(r.XMin, r.YMin, 0), color, new Vector2(uv.XMin, uv.YMax)));
        Vertices.Add(new UIVertex(new Vector3(r.XMin, r.YMax, 0), color, new Vector2(uv.XMin, uv.YMin)));
        Vertices.Add(new UIVertex(new Vector3(r.XMax, r.YMax, 0), color, new Vector2(uv.XMax, uv.YMin)));
        Vertices.Add(new UIVertex(new Vector3(r.XMax, r.YMin, 0), color, new Vector2(uv.XMax, uv.YMax)));
        AddTriangle(i, i + 1, i + 2);
        AddTriangle(i + 2, i + 3, i);
    }

    /// <summary>Replaces everything with one indexed stream.</summary>
    public void SetStream(IEnumerable<UIVertex> vertices, IEnumerable<int> indices)
    {
        Clear();
        Vertices.AddRange(vertices);
        Indices.AddRange(indices);
    }
}

/// <summary>Changes a graphic's mesh after the graphic built it and before it is drawn.</summary>
public interface IMeshModifier
{
    void ModifyMesh(UIMesh mesh);
}

/// <summary>A component that modifies the mesh of the graphic on its object; the graphic rebuilds when it is switched on or off.</summary>
public abstract class MeshModifier : Behaviour, IMeshModifier
{
    public Graphic? Graphic => GetComponent<Graphic>();

    public abstract void ModifyMesh(UIMesh mesh);

    protected internal override void OnEnable() => Graphic?.SetVerticesDirty();
    protected internal override void OnDisable() => Graphic?.SetVerticesDirty();
}

/// <summary>Decides whether a pointer at a screen point hits the element (ray-cast filter).</summary>
public interface IRaycastFilter
{
    bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera);
}

public enum StencilCompare { Always, Equal, NotEqual }

/// <summary>
/// How a graphic is drawn against the masks around it. <see cref="Reference"/> and <see cref="ReadMask"/>
/// are (1 &lt;&lt; depth) − 1 for a graphic inside <c>depth</c> masks. Equal draws inside the masks, NotEqual
/// outside the innermost one, Always ignores them.
/// </summary>
public readonly record struct StencilState(int Reference, int ReadMask, int WriteMask, StencilCompare Compare, bool ColorWrites)
{
    public static StencilState Unmasked => new(0, 255, 255, StencilCompare.Always, true);

    public static StencilState ForDepth(int depth) =>
        depth <= 0 ? Unmasked : new((1 << depth) - 1, (1 << depth) - 1, 0, StencilCompare.Equal, true);
}

/// <summary>Changes the stencil settings a graphic on the same object is drawn with.</summary>
public interface IMaterialModifier
{
    StencilState GetModifiedStencil(StencilState baseState);
}
