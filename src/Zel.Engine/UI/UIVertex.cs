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
