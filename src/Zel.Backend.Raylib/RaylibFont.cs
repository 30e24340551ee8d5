using System.Numerics;
using System.Text;
using Raylib_cs;
using Zel.Engine;
using RlColor = Raylib_cs.Color;

namespace Zel.Backend.Raylib;

/// <summary>One glyph ready to draw: where it sits in an atlas texture and how it is placed, at the
/// size it was rasterised.</summary>
internal readonly record struct Glyph(Texture2D Texture, Rectangle Source, float OffsetX, float OffsetY, float Advance)
{
    public bool HasImage => Source.Width > 0 && Source.Height > 0;
}

/// <summary>
/// A font the window can draw. Measuring and drawing share <see cref="GlyphFor"/>, so the advances a
/// layout adds up are exactly the steps the text is drawn with.
/// </summary>
internal abstract class RaylibFont : IFontData
{
    /// <summary>Gets a glyph for a code point at a size; <paramref name="scale"/> turns its numbers into
    /// pixels of that size.</summary>
    protected abstract Glyph GlyphFor(int codepoint, float size, out float scale);

    /// <summary>Makes every glyph of the text ready in one go before it is drawn.</summary>
    protected virtual void Prepare(ReadOnlySpan<char> text, float size) { }

    public abstract float GetLineHeight(float size);
    public abstract void Dispose();

    public float GetAdvance(int codepoint, float size)
    {
        if (codepoint < 0x20 || size <= 0) return 0;
        return GlyphFor(codepoint, size, out float scale).Advance * scale;
    }

    /// <summary>Draws text from its top-left corner; a newline starts the next line at the left edge.</summary>
    public void Draw(RaylibGraphics graphics, ReadOnlySpan<char> text, Vector2 position, float size, RlColor color)
    {
        Prepare(text, size);
        float lineHeight = GetLineHeight(size);
        float x = position.X, y = position.Y;
        int i = 0;
        while (i < text.Length)
        {
            Rune.DecodeFromUtf16(text[i..], out var rune, out int used);
            i += used;
            int cp = rune.Value;
            if (cp == '\n') { x = position.X; y += lineHeight; continue; }
            if (cp < 0x20) continue;
            var g = GlyphFor(cp, size, out float scale);
            if (g.HasImage)
            {
                // Whole pixels keep glyphs sharp; the pen itself keeps its fractions.
                var dest = new Rectangle(MathF.Round(x + g.OffsetX * scale), MathF.Round(y + g.OffsetY * scale),
                    g.Source.Width * scale, g.Source.Height * scale);
                graphics.DrawRect(g.Texture, g.Source, dest, color);
            }
            x += g.Advance * scale;
        }
    }
}

/// <summary>raylib's built-in bitmap font: Latin-1 only, drawn at any size by scaling its 10-pixel glyphs.</summary>
internal sealed unsafe class BuiltInFont : RaylibFont
{
    private readonly Font _font = Raylib_cs.Raylib.GetFontDefault();

    protected override Glyph GlyphFor(int codepoint, float size, out float scale)
    {
        scale = size / _font.BaseSize;
        int index = Raylib_cs.Raylib.GetGlyphIndex(_font, codepoint);
        var info = _font.Glyphs[index];
        var rec = _font.Recs[index];
        // raylib spaces its default font by a tenth of the size; the advance carries that spacing.
        float advance = (info.AdvanceX == 0 ? rec.Width : info.AdvanceX) + 1;
        return new Glyph(_font.Texture, rec, info.OffsetX, info.OffsetY, advance);
    }

    public override float GetLineHeight(float size) => size * 1.2f;

    public override void Dispose() { }
}
