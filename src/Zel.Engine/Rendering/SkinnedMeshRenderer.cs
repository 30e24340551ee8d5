namespace Zel.Engine;

/// <summary>A mesh meant to bend with a skeleton. Bones are not simulated: the mesh is drawn as it is, like a <see cref="MeshRenderer"/>'s.</summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    public Mesh? SharedMesh;

    /// <summary>The transforms the mesh's bones follow, kept for scripts that read them.</summary>
    public Transform[] Bones = Array.Empty<Transform>();

    internal override void Draw(IGraphics graphics, in ScreenMapping view, WorldRenderSystem system) =>
        MeshRenderer.DrawMesh(this, SharedMesh, graphics, view, system);
}
