using System.Numerics;

namespace Zel.Engine.UI;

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
