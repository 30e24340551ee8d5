/*
 * Takes each slot's image corners through bone, skeleton and world space to the screen, where the
 * caller's map decides the last step, so world and canvas figures share one loop.
 */
using System.Numerics;

namespace Zel.Engine.Skeletal;

/// <summary>Draws a posed skeleton's slots in order, one quad per region image; nothing is allocated.</summary>
internal static class SkeletonPainter
{
    public static void Draw<TMap>(IGraphics graphics, Skeleton skeleton, Matrix4x4 localToWorld, float scale, Color tint, TMap map)
        where TMap : struct, IScreenMap
    {
        // Reserved once outside the loop, since stack memory is freed only on return and would
        // otherwise grow with each slot.
        Span<Vector2> screen = stackalloc Vector2[4];
        var slots = skeleton.SlotArray;
        for (int s = 0; s < slots.Length; s++)
        {
            var slot = slots[s];
            if (slot.Image is not { Sprite: { IsDestroyed: false } sprite } image) continue;
            var corners = image.Corners;
            var bone = slot.Bone;
            for (int k = 0; k < 4; k++)
            {
                // Scaling comes before the world transform, so the object's own scale multiplies
                // it: 200 pixels at 0.01 become 2 local units.
                var p = bone.LocalToSkeleton(corners[k]) * scale;
                screen[k] = map.ToScreen(Vector3.Transform(new Vector3(p, 0f), localToWorld));
            }
            graphics.DrawQuad(sprite.Texture.Data, screen[0], screen[1], screen[2], screen[3], sprite.UV, tint * slot.Color);
        }
    }
}
