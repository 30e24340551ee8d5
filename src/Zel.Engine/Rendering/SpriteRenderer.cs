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
        float w = sprite.PixelRect.Width / sprite.PixelsPerUnit, h = sprite.PixelRect.Height / sprite.PixelsPerUnit;
        float left = -sprite.Pivot.X * w, right = left + w;
        float top = sprite.Pivot.Y * h, bottom = top - h;
        // The corners in the world: the object's x and y axes from its matrix, scaled to the sprite's edges, added to
        // its place (what transforming each corner through the matrix gives, with half the work).
        var m = Transform.LocalToWorld;
        var origin = new Vector3(m.M41, m.M42, m.M43);
        Vector3 axisX = new(m.M11, m.M12, m.M13), axisY = new(m.M21, m.M22, m.M23);
        Vector3 l = axisX * left, r = axisX * right, t = axisY * top, b = axisY * bottom;
        var tl = view.ToScreen(l + t + origin);
        var tr = view.ToScreen(r + t + origin);
        var br = view.ToScreen(r + b + origin);
        var bl = view.ToScreen(l + b + origin);
        var uv = sprite.UV;
        if (FlipX) uv = new Rect(uv.XMax, uv.Y, -uv.Width, uv.Height);
        if (FlipY) uv = new Rect(uv.X, uv.YMax, uv.Width, -uv.Height);
        graphics.DrawQuad(sprite.Texture.Data, tl, tr, br, bl, uv, Color * MaterialTint);
    }
}
