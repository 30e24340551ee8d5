using System.Numerics;

namespace Zel.Engine;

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
