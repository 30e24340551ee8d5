using System.Numerics;

namespace Zel.Engine;

/// <summary>A vertex of a 2D mesh in screen pixels (y grows downwards).</summary>
public struct Vertex2D
{
    public Vector2 Position;
    public Vector2 UV;
    public Color Color;

    public Vertex2D(Vector2 position, Vector2 uv, Color color) { Position = position; UV = uv; Color = color; }
}
