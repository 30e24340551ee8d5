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

    /// <summary>Distance from the top of a line to its baseline at the given size; slanted glyphs lean about it.</summary>
    protected abstract float GetBaseline(float size);

    /// <summary>Draws text from its top-left corner; a newline starts the next line at the left edge.</summary>
    public void Draw(RaylibGraphics graphics, ReadOnlySpan<char> text, Vector2 position, float size, RlColor color, in TextStyle style)
    {
        Prepare(text, size);
        float lineHeight = GetLineHeight(size), baseline = GetBaseline(size);
        // Bold lays each glyph down twice, the second a little along the line: thinner than a stroke, so
        // strokes widen without doubling.
        float thicken = style.Bold ? MathF.Max(1f, MathF.Round(size / 20f)) : 0;
        float x = 0, y = 0;
        int i = 0;
        while (i < text.Length)
        {
            Rune.DecodeFromUtf16(text[i..], out var rune, out int used);
            i += used;
            int cp = rune.Value;
            if (cp == '\n') { x = 0; y += lineHeight; continue; }
            if (cp < 0x20) continue;
            var g = GlyphFor(cp, size, out float scale);
            if (g.HasImage)
            {
                float left = x + g.OffsetX * scale, top = y + g.OffsetY * scale;
                // Whole pixels keep upright glyphs sharp; the pen itself keeps its fractions.
                if (style.IsUpright)
                {
                    left = MathF.Round(position.X + left) - position.X;
                    top = MathF.Round(position.Y + top) - position.Y;
                }
                float width = g.Source.Width * scale, height = g.Source.Height * scale;
                DrawGlyph(graphics, g, position, left, top, width, height, y + baseline, color, style);
                if (thicken > 0) DrawGlyph(graphics, g, position, left + thicken, top, width, height, y + baseline, color, style);
            }
            x += g.Advance * scale;
        }
    }

    /// <summary>One glyph image over the box at (left, top) in the text's own frame, placed on the screen by the style.</summary>
    private static void DrawGlyph(RaylibGraphics graphics, in Glyph g, Vector2 origin, float left, float top, float width, float height,
        float baseline, RlColor color, in TextStyle style)
    {
        float right = left + width, bottom = top + height;
        graphics.DrawQuad(g.Texture, g.Source,
            style.Place(origin, left, top, baseline), style.Place(origin, right, top, baseline),
            style.Place(origin, right, bottom, baseline), style.Place(origin, left, bottom, baseline), color);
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

    // Its 10-pixel glyphs stand on the eighth row.
    protected override float GetBaseline(float size) => size * 0.8f;

    public override void Dispose() { }
}
