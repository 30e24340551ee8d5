using System.Buffers.Binary;
using System.Text;
using Raylib_cs;
using Zel.Engine;

namespace Zel.Backend.Raylib;

/// <summary>
/// A TrueType font whose glyphs are rasterised when first needed, at whole pixel sizes, into a
/// shared atlas, so any text (CJK included) costs only the glyphs it uses. Glyphs the font lacks
/// come from the fallback font (the window's default font) when there is one.
/// </summary>
internal sealed unsafe class TrueTypeFont : RaylibFont
{
    /// <summary>Larger text is drawn from glyphs of this size, scaled.</summary>
    public const int MaxRasterSize = 160;

    private readonly RaylibGraphics _graphics;
    private readonly byte[] _ttf;
    private readonly TrueTypeFont? _fallback;
    private readonly GlyphAtlas _atlas;
    private readonly Dictionary<long, Glyph> _glyphs = new();
    private readonly HashSet<int> _missing = new();
    private readonly List<int> _toLoad = new();
    private readonly float _lineHeightPerSize, _baselinePerSize;
    private bool _disposed;

    public TrueTypeFont(RaylibGraphics graphics, byte[] ttf, TrueTypeFont? fallback)
    {
        _graphics = graphics;
        _ttf = ttf;
        _fallback = fallback;
        // The native rasteriser trusts every offset in the file.
        TrueTypeCheck.Check(ttf);
        (_lineHeightPerSize, _baselinePerSize) = ReadVerticalMetrics(ttf);
        _atlas = new GlyphAtlas(graphics);
        // Reading one glyph now turns data the rasteriser cannot use into an error here, not at draw time.
        _toLoad.Add(' ');
        Load(16);
    }

    public int AtlasPages => _atlas.PageCount;

    public override float GetLineHeight(float size) => size * _lineHeightPerSize;

    protected override float GetBaseline(float size) => size * _baselinePerSize;

    private static int RasterSize(float size) => System.Math.Clamp((int)MathF.Round(size), 1, MaxRasterSize);

    private static long Key(int codepoint, int rasterSize) => ((long)rasterSize << 32) | (uint)codepoint;

    protected override Glyph GlyphFor(int codepoint, float size, out float scale)
    {
        int raster = RasterSize(size);
        scale = size / raster;
        if (_glyphs.TryGetValue(Key(codepoint, raster), out var glyph)) return glyph;
        if (!_missing.Contains(codepoint))
        {
            _toLoad.Clear();
            _toLoad.Add(codepoint);
            Load(raster);
            if (_glyphs.TryGetValue(Key(codepoint, raster), out glyph)) return glyph;
        }
        if (_fallback != null) return _fallback.GlyphFor(codepoint, size, out scale);
        return codepoint == '?' ? default : GlyphFor('?', size, out scale);
    }

    protected override void Prepare(ReadOnlySpan<char> text, float size)
    {
        int raster = RasterSize(size);
        _toLoad.Clear();
        foreach (var rune in text.EnumerateRunes())
        {
            int cp = rune.Value;
            if (cp >= 0x20 && !_missing.Contains(cp) && !_glyphs.ContainsKey(Key(cp, raster)) && !_toLoad.Contains(cp))
                _toLoad.Add(cp);
        }
        if (_toLoad.Count > 0) Load(raster);
    }

    /// <summary>Rasterises the code points in <see cref="_toLoad"/> and places them in the atlas.</summary>
    private void Load(int raster)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var codepoints = _toLoad.ToArray();
        GlyphInfo* infos;
        fixed (byte* data = _ttf)
        fixed (int* cps = codepoints)
            infos = Raylib_cs.Raylib.LoadFontData(data, _ttf.Length, raster, cps, codepoints.Length, FontType.Default);
        if (infos == null) throw new InvalidDataException("The font data could not be read");
        try
        {
            for (int i = 0; i < codepoints.Length; i++)
            {
                ref var info = ref infos[i];
                int cp = codepoints[i];
                // raylib leaves a code point the font has no glyph for all zero.
                bool blank = Rune.IsWhiteSpace(new Rune(cp));
                if (!blank && info.Image.Data == null && info.AdvanceX == 0) { _missing.Add(cp); continue; }
                var glyph = new Glyph(default, default, info.OffsetX, info.OffsetY, info.AdvanceX);
                if (!blank && info.Image.Data != null && info.Image.Width > 0 && info.Image.Height > 0)
                {
                    var (page, source) = _atlas.Add((byte*)info.Image.Data, info.Image.Width, info.Image.Height);
                    glyph = glyph with { Texture = page, Source = source };
                }
                _glyphs[Key(cp, raster)] = glyph;
            }
        }
        finally { Raylib_cs.Raylib.UnloadFontData(infos, codepoints.Length); }
    }

    /// <summary>Reads the checked font's line spacing and the depth of its baseline, relative to the pixel
    /// size raylib rasterises at (ascent to descent).</summary>
    private static (float LineHeight, float Baseline) ReadVerticalMetrics(byte[] ttf)
    {
        int tables = BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(4));
        for (int t = 0; t < tables; t++)
        {
            int record = 12 + 16 * t;
            if (record + 16 > ttf.Length) break;
            if (BinaryPrimitives.ReadUInt32BigEndian(ttf.AsSpan(record)) != 0x68686561) continue; // "hhea"
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(ttf.AsSpan(record + 8));
            if (offset < 0 || offset + 10 > ttf.Length) break;
            int ascent = BinaryPrimitives.ReadInt16BigEndian(ttf.AsSpan(offset + 4));
            int descent = BinaryPrimitives.ReadInt16BigEndian(ttf.AsSpan(offset + 6));
            int lineGap = BinaryPrimitives.ReadInt16BigEndian(ttf.AsSpan(offset + 8));
            if (ascent - descent <= 0) break;
            float em = ascent - descent;
            return ((em + lineGap) / em, ascent / em);
        }
        throw new InvalidDataException("The font has no readable horizontal header (hhea table)");
    }

    public override void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _atlas.Dispose();
        _glyphs.Clear();
    }
}
