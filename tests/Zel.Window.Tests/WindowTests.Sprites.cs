using System.Numerics;
using Raylib_cs;
using Zel.Backend.Raylib;
using Zel.Engine;
using Color = Zel.Engine.Color;

namespace Zel.Window.Tests;

public sealed partial class WindowTests
{
    /// <summary>One quad of the sprite scene: which texture (0 none, 1 see-through, 2 opaque), corners clockwise
    /// from the top-left, a UV rectangle, a tint.</summary>
    private readonly record struct SceneQuad(int Texture, Vector2 TopLeft, Vector2 TopRight, Vector2 BottomRight, Vector2 BottomLeft, Rect UV, Color Tint);

    /// <summary>
    /// Sprites drawn by the window's own batch look as raylib's batch and default shader draw the same
    /// corners: texels and bilinear filtering, tint, alpha over what is below, rotation, mirroring, part
    /// of a texture, flat colour, opaque quads (drawn without blending) before, among and after see-through ones, per-vertex mesh colours, drawing order, and more quads and mesh
    /// vertices than one batch holds. The two frames are compared pixel by pixel.
    /// </summary>
    [WindowFact]
    public void Sprites_look_as_raylibs_own_drawing_of_the_same_quads()
    {
        var g = _window.Graphics;
        // Rows top to bottom: opaque red, green / half-transparent blue, clear white.
        using var texture = g.CreateTexture(2, 2, new byte[] { 255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 128, 255, 255, 255, 0 });
        using var opaque = g.CreateTexture(2, 2, new byte[] { 250, 220, 0, 255, 120, 0, 160, 255, 0, 128, 128, 255, 90, 90, 90, 255 });
        var textures = new[] { null, texture, opaque };
        var quads = SpriteScene();
        var (meshVertices, meshIndices) = ColouredFan(new Vector2(520, 90), 60, 24);
        var (manyVertices, manyIndices) = ColouredFan(new Vector2(520, 260), 70, VertexBatch.MaxVertices / 3 + 100);
        // The frame ends on an opaque quad, and the next one starts with see-through ones.
        var last = Axis(0, 600, 330, 630, 350, new Rect(0, 0, 1, 1), Color.FromBytes(240, 240, 240));

        // raylib's first, so that GL state the window's batch might leave behind cannot reach the reference.
        var raylibs = _window.Capture(_ =>
        {
            foreach (var q in quads) RlglQuad(textures[q.Texture] is RaylibTexture t ? t.Native.Id : Rlgl.GetTextureIdDefault(), q);
            RlglTriangles(meshVertices, meshIndices);
            RlglTriangles(manyVertices, manyIndices);
            RlglQuad(Rlgl.GetTextureIdDefault(), last);
        });
        var ours = _window.Capture(gr =>
        {
            foreach (var q in quads)
                gr.DrawQuad(textures[q.Texture], q.TopLeft, q.TopRight, q.BottomRight, q.BottomLeft, q.UV, q.Tint);
            gr.DrawTriangles(null, meshVertices, meshIndices);
            gr.DrawTriangles(null, manyVertices, manyIndices);
            gr.DrawQuad(null, last.TopLeft, last.TopRight, last.BottomRight, last.BottomLeft, last.UV, last.Tint);
        });

        Assert.True(ours.CountNot(Bg, 0, 0, ours.Width, ours.Height) > 20000, "the sprite frame is blank");
        ours.AssertColor(300, 300, Color.FromBytes(200, 40, 90), "the last of the many stacked quads is on top");
        var differing = new List<string>();
        for (int y = 0; y < ours.Height; y++)
            for (int x = 0; x < ours.Width; x++)
            {
                var (a, b) = (ours.At(x, y), raylibs.At(x, y));
                if (Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B))) > 2)
                    differing.Add($"({x},{y}) ({a.R},{a.G},{a.B}) vs ({b.R},{b.G},{b.B})");
            }
        Assert.True(differing.Count == 0, $"{differing.Count} pixels differ from raylib's drawing, first: {string.Join("; ", differing.Take(5))}");
    }

    private static List<SceneQuad> SpriteScene()
    {
        var whole = new Rect(0, 0, 1, 1);
        var quads = new List<SceneQuad>
        {
            Axis(1, 20.5f, 20.25f, 120, 120, whole, Color.White),
            Axis(1, 140, 20, 200, 80, new Rect(0, 0, 0.5f, 1), Color.White),          // the left column only
            Axis(1, 300, 20, 220, 100, whole, new Color(1f, 0.5f, 0.25f)),             // mirrored and tinted
            Axis(0, 60, 60, 260, 110, whole, new Color(0f, 1f, 1f, 0.5f)),            // half-transparent flat colour over both
        };
        // Turned by 30 degrees about its centre, tinted and half transparent, over the quads before it.
        var centre = new Vector2(110, 180);
        var turn = Matrix3x2.CreateRotation(MathF.PI / 6, centre);
        Vector2 Turned(float dx, float dy) => Vector2.Transform(centre + new Vector2(dx, dy), turn);
        quads.Add(new SceneQuad(1, Turned(-60, -40), Turned(60, -40), Turned(60, 40), Turned(-60, 40), whole, new Color(1f, 1f, 0.5f, 0.6f)));
        quads.Add(Axis(0, 40, 150, 90, 200, whole, Color.FromBytes(30, 200, 60)));
        // The opaque texture over the turned quad: opaque, then see-through by its tint, then opaque again, overlapping.
        quads.Add(Axis(2, 120.5f, 140, 180, 200, whole, new Color(0.9f, 1f, 0.8f)));
        quads.Add(Axis(2, 150, 170.5f, 210, 230, whole, new Color(1f, 1f, 1f, 0.4f)));
        quads.Add(Axis(2, 190, 150, 230, 190, new Rect(0.5f, 0, 0.5f, 1), Color.White));
        // More stacked quads than one batch holds, each colour over the one before; the last one stays on top.
        for (int i = 0; i < VertexBatch.MaxVertices / 4 + 500; i++)
            quads.Add(Axis(0, 280 + i % 7, 280 + i % 5, 330, 330, whole, Color.FromBytes((byte)(i * 37), (byte)(i * 11), (byte)(i * 5))));
        quads.Add(Axis(0, 290, 290, 310, 310, whole, Color.FromBytes(200, 40, 90)));
        return quads;
    }

    private static SceneQuad Axis(int texture, float x0, float y0, float x1, float y1, Rect uv, Color tint) =>
        new(texture, new(x0, y0), new(x1, y0), new(x1, y1), new(x0, y1), uv, tint);

    /// <summary>A fan of thin triangles around a centre, each vertex coloured by its angle.</summary>
    private static (Vertex2D[] Vertices, int[] Indices) ColouredFan(Vector2 centre, float radius, int triangles)
    {
        var vertices = new Vertex2D[triangles + 2];
        vertices[0] = new Vertex2D(centre, Vector2.Zero, Color.White);
        for (int i = 0; i <= triangles; i++)
        {
            float a = MathF.Tau * i / triangles;
            vertices[i + 1] = new Vertex2D(centre + radius * new Vector2(MathF.Cos(a), MathF.Sin(a)), Vector2.Zero,
                new Color(0.5f + 0.5f * MathF.Cos(a), 0.5f + 0.5f * MathF.Sin(a), 0.3f, 0.8f));
        }
        var indices = new int[triangles * 3];
        for (int i = 0; i < triangles; i++) (indices[3 * i], indices[3 * i + 1], indices[3 * i + 2]) = (0, i + 1, i + 2);
        return (vertices, indices);
    }

    // raylib's own batch and default shader, fed the corners in the order the window's batch takes them.
    private static void RlglQuad(uint texture, SceneQuad q)
    {
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(q.Tint.R8, q.Tint.G8, q.Tint.B8, q.Tint.A8);
        Rlgl.TexCoord2f(q.UV.X, q.UV.Y); Rlgl.Vertex2f(q.TopLeft.X, q.TopLeft.Y);
        Rlgl.TexCoord2f(q.UV.X, q.UV.YMax); Rlgl.Vertex2f(q.BottomLeft.X, q.BottomLeft.Y);
        Rlgl.TexCoord2f(q.UV.XMax, q.UV.YMax); Rlgl.Vertex2f(q.BottomRight.X, q.BottomRight.Y);
        Rlgl.TexCoord2f(q.UV.XMax, q.UV.Y); Rlgl.Vertex2f(q.TopRight.X, q.TopRight.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void RlglTriangles(Vertex2D[] vertices, int[] indices)
    {
        Rlgl.Begin(DrawMode.Triangles);
        foreach (int i in indices)
        {
            var v = vertices[i];
            Rlgl.Color4ub(v.Color.R8, v.Color.G8, v.Color.B8, v.Color.A8);
            Rlgl.TexCoord2f(v.UV.X, v.UV.Y);
            Rlgl.Vertex2f(v.Position.X, v.Position.Y);
        }
        Rlgl.End();
    }
}
