/*
 * Builds the sprite's rectangle around its pivot in local units, carries the four corners through
 * the object's matrix to the screen, and draws them as one quad tinted by both its own colour and
 * the material's.
 */
using System.Numerics;

namespace Zel.Engine;

/// <summary>Draws a sprite at its object's place: pivot at the object's position, sized by the sprite's pixels per unit.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite;
    public Color Color = Color.White;
    public bool FlipX;
    public bool FlipY;

    internal override void Draw(IGraphics graphics, in ScreenMapping view, WorldRenderSystem system)
    {
        var sprite = Sprite;
        if (sprite is null || sprite.IsDestroyed) return;
        // A 64 by 32 pixel sprite at 32 pixels per unit is 2 by 1 units. Pivot (0.5, 0) then spans
        // x from -1 to 1 and y from 0 down to -1, so pivot Y counts from the top edge.
        float w = sprite.PixelRect.Width / sprite.PixelsPerUnit, h = sprite.PixelRect.Height / sprite.PixelsPerUnit;
        float left = -sprite.Pivot.X * w, right = left + w;
        float top = sprite.Pivot.Y * h, bottom = top - h;
        var m = Transform.LocalToWorld;
        var tl = view.ToScreen(Vector3.Transform(new Vector3(left, top, 0), m));
        var tr = view.ToScreen(Vector3.Transform(new Vector3(right, top, 0), m));
        var br = view.ToScreen(Vector3.Transform(new Vector3(right, bottom, 0), m));
        var bl = view.ToScreen(Vector3.Transform(new Vector3(left, bottom, 0), m));
        var uv = sprite.UV;
        // Flipping reads the texture backwards from its far edge and leaves the corners alone, so
        // the sprite stays in the same place even with an off-centre pivot.
        if (FlipX) uv = new Rect(uv.XMax, uv.Y, -uv.Width, uv.Height);
        if (FlipY) uv = new Rect(uv.X, uv.YMax, uv.Width, -uv.Height);
        graphics.DrawQuad(sprite.Texture.Data, tl, tr, br, bl, uv, Color * MaterialTint);
    }
}
