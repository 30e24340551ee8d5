using System.Numerics;
using Zel.Engine;
using Zel.Engine.UI;

/// <summary>What the outline images share: the mask's outline seen from the image, the change check and the mesh build.</summary>
internal static class OutlineMesh
{
    /// <summary>The mask's outline moved into <paramref name="self"/>'s local space (through world space, z dropped).</summary>
    public static void OutlineIn(MeshMask mask, Transform self, List<Vector2> into)
    {
        into.Clear();
        var toSelf = mask.Transform.LocalToWorld * self.WorldToLocal;
        foreach (var v in mask.vertices)
        {
            var p = Vector3.Transform(new Vector3(v, 0), toSelf);
            into.Add(new Vector2(p.X, p.Y));
        }
    }

    /// <summary>True, storing the new values, when the transform's local position, rotation or scale changed.</summary>
    public static bool Moved(Transform t, ref Vector3 lastPos, ref Quaternion lastRot, ref Vector3 lastScale)
    {
        if (t.LocalPosition == lastPos && t.LocalRotation == lastRot && t.LocalScale == lastScale) return false;
        lastPos = t.LocalPosition;
        lastRot = t.LocalRotation;
        lastScale = t.LocalScale;
        return true;
    }

    /// <summary>
    /// The texture coordinate of outline point <paramref name="p"/> in a <paramref name="w"/> × <paramref name="h"/>
    /// rectangle with <paramref name="pivot"/>, within <paramref name="uv"/> = (uMin, vMin, uMax, vMax), v upwards.
    /// </summary>
    public static Vector2 TextureCoordinate(Vector2 p, float w, float h, Vector2 pivot, Vector4 uv) => new(
        uv.X + (uv.Z - uv.X) * (pivot.X + (w != 0 ? p.X / w : 0)),
        uv.Y + (uv.W - uv.Y) * (pivot.Y + (h != 0 ? p.Y / h : 0)));

    /// <summary>A texture rectangle (v downwards, as the engine keeps them) as (uMin, vMin, uMax, vMax) with v upwards.</summary>
    public static Vector4 UpwardsUV(Rect r) => new(r.XMin, 1 - r.YMax, r.XMax, 1 - r.YMin);

    /// <summary>
    /// Replaces <paramref name="vh"/> by the mask's outline with its triangles: cut to the rectangle and
    /// triangulated again when <paramref name="clipToRect"/> and the cut finds an overlap. No mask: nothing is drawn.
    /// </summary>
    public static void Build(UIMesh vh, List<UIVertex> uiVertices, List<Vector2> outlineBuffer, MeshMask? mask,
        RectTransform rt, bool clipToRect, Vector4 uv, Color color)
    {
        vh.Clear();
        uiVertices.Clear();
        if (mask is null || mask.IsDestroyed || mask.vertices is null) return;
        OutlineIn(mask, rt, outlineBuffer);
        IReadOnlyList<Vector2> outline = outlineBuffer;
        IReadOnlyList<int>? triangles = mask.triangles;
        var rect = rt.Rect;
        if (clipToRect)
        {
            var box = new List<Vector2>
            {
                new(rect.XMin, rect.YMin), new(rect.XMin, rect.YMax), new(rect.XMax, rect.YMax), new(rect.XMax, rect.YMin),
            };
            if (ImageUtil.PolygonClip(outlineBuffer, box, out var clipped))
            {
                if (clipped.Count > 1 && EdgeUtil.Same(clipped[^1], clipped[0])) clipped.RemoveAt(clipped.Count - 1);
                outline = clipped;
                triangles = new Triangulator(clipped.ToArray()).Triangulate();
            }
        }
        if (triangles is null) return;
        var pivot = rt.Pivot;
        foreach (var p in outline)
        {
            var tc = TextureCoordinate(p, rect.Width, rect.Height, pivot, uv);
            uiVertices.Add(new UIVertex(new Vector3(p, 0), color, new Vector2(tc.X, 1 - tc.Y)));
        }
        vh.SetStream(uiVertices, triangles);
    }
}
