using System.Numerics;

namespace Zel.Engine;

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
