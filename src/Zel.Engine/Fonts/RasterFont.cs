using System.Numerics;
using System.Text;

namespace Zel.Engine;

/// <summary>
/// A TrueType or OpenType font as every backend draws it: glyphs rasterised on first use, at whole pixel sizes up
/// to <see cref="MaxRasterSize"/> (larger text scales those), into atlas pages; and one layout, so the advances a
/// text's layout adds up are the steps it is drawn with, and a window and a headless screen put the same pixels in
/// the same places. A code point the font lacks comes from the fallback font, else shows as '?'.
/// </summary>
public sealed class RasterFont : IFontData
{
    /// <summary>Larger text is drawn from glyphs of this size, scaled.</summary>
    public const int MaxRasterSize = 160;

    private const string BuiltInResource = "Zel.Engine.Fonts.DefaultFont.ttf";
    private static readonly Lazy<byte[]> BuiltInData = new(ReadBuiltIn);

    private readonly FontFace _face;
    private readonly RasterFont? _fallback;
    private readonly GlyphAtlas _atlas = new();
    private readonly GlyphRasterizer _rasterizer = new();
    private readonly GlyphOutline _outline = new();
    private readonly Dictionary<long, Glyph> _glyphs = new();
    private readonly Dictionary<int, float> _advances = new();
    private bool _disposed;

    /// <summary>A glyph ready to draw at one raster size: its image in an atlas page (none for a blank glyph), the
    /// image's place from the pen on the baseline, and its advance per pixel of font size.</summary>
    private readonly record struct Glyph(GlyphAtlasPage? Page, int X, int Y, int Width, int Height, int Left, int Top, float Advance);

    /// <summary>Reads a font; throws <see cref="InvalidDataException"/> naming what is wrong with data that is not one.</summary>
    /// <param name="data">A TrueType or OpenType (CFF) font file.</param>
    /// <param name="fallback">Where glyphs this font lacks come from (the backend's default font).</param>
    public RasterFont(byte[] data, RasterFont? fallback = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        _face = new FontFace(data);
        _fallback = fallback;
    }

    /// <summary>The engine's own font (DejaVu Sans: Latin, Greek, Cyrillic, punctuation, arrows, box drawing), the
    /// default of every backend.</summary>
    public static RasterFont LoadBuiltIn() => new(BuiltInData.Value);

    private static byte[] ReadBuiltIn()
    {
        using var stream = typeof(RasterFont).Assembly.GetManifestResourceStream(BuiltInResource)
            ?? throw new InvalidOperationException($"The engine's built-in font ({BuiltInResource}) is missing from its assembly");
        var data = new byte[stream.Length];
        stream.ReadExactly(data);
        return data;
    }

    /// <summary>Atlas pages made so far.</summary>
    public int AtlasPages => _atlas.PageCount;

    public float GetLineHeight(float size) => size * (_face.Height + _face.LineGap) / _face.Height;

    /// <summary>Distance from the top of a line to its baseline; slanted glyphs lean about it.</summary>
    public float GetBaseline(float size) => size * _face.Ascent / _face.Height;

    public float GetAdvance(int codepoint, float size)
    {
        if (codepoint < 0x20 || !IsSize(size)) return 0;
        if (!_advances.TryGetValue(codepoint, out float perSize))
        {
            var (font, glyph) = Resolve(codepoint);
            perSize = font is null ? 0 : font._face.Advance(glyph) / (float)font._face.Height;
            _advances[codepoint] = perSize;
        }
        return perSize * size;
    }

    /// <summary>Lays a run of text out from its top-left corner and hands each glyph to <paramref name="sink"/>: a
    /// newline starts the next line at the left edge; the style turns, slants and thickens the glyphs.</summary>
    public void Draw<TSink>(ReadOnlySpan<char> text, Vector2 position, float size, in TextStyle style, ref TSink sink)
        where TSink : struct, IGlyphSink
    {
        if (!IsSize(size)) return;
        int raster = RasterSize(size);
        float scale = size / raster;
        float lineHeight = GetLineHeight(size), baseline = GetBaseline(size);
        // Glyph images stand on the baseline of their raster size, at a whole pixel.
        float imageBaseline = MathF.Round(_face.Ascent * (float)raster / _face.Height) * scale;
        // Bold lays each glyph down twice, the second a little along the line: thinner than a stroke, so strokes widen
        // without doubling.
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
            var g = GlyphFor(cp, raster);
            if (g.Page is { } page)
            {
                float left = x + g.Left * scale, top = y + imageBaseline + g.Top * scale;
                // Whole pixels keep upright glyphs sharp; the pen itself keeps its fractions.
                if (style.IsUpright)
                {
                    left = MathF.Round(position.X + left) - position.X;
                    top = MathF.Round(position.Y + top) - position.Y;
                }
                float width = g.Width * scale, height = g.Height * scale;
                Emit(ref sink, g, page, position, left, top, width, height, y + baseline, style);
                if (thicken > 0) Emit(ref sink, g, page, position, left + thicken, top, width, height, y + baseline, style);
            }
            x += g.Advance * size;
        }
    }

    private static void Emit<TSink>(ref TSink sink, in Glyph g, GlyphAtlasPage page, Vector2 origin, float left, float top,
        float width, float height, float baseline, in TextStyle style) where TSink : struct, IGlyphSink
    {
        float right = left + width, bottom = top + height;
        sink.Glyph(page, g.X, g.Y, g.Width, g.Height,
            style.Place(origin, left, top, baseline), style.Place(origin, right, top, baseline),
            style.Place(origin, right, bottom, baseline), style.Place(origin, left, bottom, baseline));
    }

    // A degenerate transform can make a size that is no number at all: such text takes no room and draws nothing.
    private static bool IsSize(float size) => float.IsFinite(size) && size > 0;

    private static int RasterSize(float size) => System.Math.Clamp((int)MathF.Round(size), 1, MaxRasterSize);

    private Glyph GlyphFor(int codepoint, int raster)
    {
        long key = ((long)raster << 32) | (uint)codepoint;
        if (_glyphs.TryGetValue(key, out var glyph)) return glyph;
        ObjectDisposedException.ThrowIf(_disposed, this);
        var (font, index) = Resolve(codepoint);
        glyph = font is null ? default : font.Rasterize(index, raster, codepoint);
        _glyphs[key] = glyph;
        return glyph;
    }

    /// <summary>The font and glyph that show a code point: this font's, the fallback's, else a question mark.</summary>
    private (RasterFont? Font, int Glyph) Resolve(int codepoint)
    {
        for (var font = this; font != null; font = font._fallback)
            if (font._face.GlyphIndex(codepoint) is var glyph and > 0) return (font, glyph);
        if (codepoint != '?') return Resolve('?');
        return (null, 0);
    }

    /// <summary>One of this font's glyphs at a raster size, its image placed in this font's atlas.</summary>
    private Glyph Rasterize(int glyph, int raster, int codepoint)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        float advance = _face.Advance(glyph) / (float)_face.Height;
        try { _face.ReadOutline(glyph, _outline); }
        catch (InvalidDataException e)
        {
            ConsoleLog.Warning($"The glyph of U+{codepoint:X4} (glyph {glyph} of its font) cannot be drawn and is left blank: {e.Message}");
            return new Glyph(null, 0, 0, 0, 0, 0, 0, advance);
        }
        float scale = (float)raster / _face.Height;
        // The largest glyph that fits a page; anything larger is a damaged box, not a glyph.
        if (!_rasterizer.Rasterize(_outline, scale, GlyphAtlasPage.Size - 2) || _rasterizer.Width == 0)
            return new Glyph(null, 0, 0, 0, 0, 0, 0, advance);
        var (page, x, y) = _atlas.Add(_rasterizer.Coverage, _rasterizer.Width, _rasterizer.Height);
        return new Glyph(page, x, y, _rasterizer.Width, _rasterizer.Height,
            _rasterizer.Left, _rasterizer.Top, advance);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _atlas.Dispose();
        _glyphs.Clear();
    }
}
