/*
 * Packs glyph images into textures and tells the caller where each one landed. Add picks a
 * position, opening a shelf or page when needed, expands the grey pixels to two bytes each and
 * uploads just that rectangle. The cursor fields describe only the last page, so space left on
 * earlier pages is not used again.
 */
using Raylib_cs;

namespace Zel.Backend.Raylib;

/// <summary>
/// Pages of glyph images (white with the glyph as alpha), filled shelf by shelf as glyphs are
/// first needed. A full page starts the next; glyphs already placed never move.
/// </summary>
internal sealed unsafe class GlyphAtlas : IDisposable
{
    public const int PageSize = 1024;
    /// <summary>
    /// The empty pixel between glyphs keeps bilinear filtering from blending in a neighbour's edge.
    /// </summary>
    private const int Padding = 1;

    private readonly RaylibGraphics _graphics;
    private readonly List<Texture2D> _pages = new();
    private int _x, _y, _shelfHeight;
    private byte[] _upload = Array.Empty<byte>();

    public GlyphAtlas(RaylibGraphics graphics) => _graphics = graphics;

    public int PageCount => _pages.Count;

    /// <summary>Copies a greyscale glyph image into the atlas and returns the page and the rectangle it took.</summary>
    public (Texture2D Page, Rectangle Source) Add(byte* gray, int width, int height)
    {
        if (width + 2 * Padding > PageSize || height + 2 * Padding > PageSize)
            throw new ArgumentException($"A {width}x{height} glyph does not fit an atlas page");
        if (_pages.Count == 0 || !FitsCurrentPage(width, height)) NewPage();

        var page = _pages[^1];
        // With _x at 1000, a 30-pixel glyph would end at 1031, past 1024, so it opens a new shelf.
        // From _y 1 and shelf height 20, that shelf starts at 22.
        if (_x + width + Padding > PageSize) { _x = Padding; _y += _shelfHeight + Padding; _shelfHeight = 0; }
        var rect = new Rectangle(_x, _y, width, height);
        _x += width + Padding;
        _shelfHeight = System.Math.Max(_shelfHeight, height);

        int needed = width * height * 2;
        if (_upload.Length < needed) _upload = new byte[System.Math.Max(needed, 4096)];
        // The source is read as tightly packed rows, with no stride between them.
        for (int i = 0; i < width * height; i++)
        {
            _upload[2 * i] = 255;
            _upload[2 * i + 1] = gray[i];
        }
        fixed (byte* data = _upload) Raylib_cs.Raylib.UpdateTextureRec(page, rect, data);
        return (page, rect);
    }

    private bool FitsCurrentPage(int width, int height)
    {
        // Must predict the same shelf change that Add makes, or a glyph could be placed past the
        // bottom edge.
        int y = _x + width + Padding > PageSize ? _y + _shelfHeight + Padding : _y;
        return y + height + Padding <= PageSize;
    }

    private void NewPage()
    {
        // Zeroed pixels are fully transparent, so the gaps between glyphs draw nothing.
        var blank = new byte[PageSize * PageSize * 2];
        Texture2D texture;
        fixed (byte* data = blank)
            texture = Raylib_cs.Raylib.LoadTextureFromImage(new Image
            {
                Data = data, Width = PageSize, Height = PageSize, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha,
            });
        if (!Raylib_cs.Raylib.IsTextureValid(texture)) throw new InvalidOperationException("The GPU refused a glyph atlas page");
        Raylib_cs.Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        _pages.Add(texture);
        _x = _y = Padding;
        _shelfHeight = 0;
    }

    public void Dispose()
    {
        // Textures are unloaded only while the graphics are open, but the list is cleared either
        // way, so a second call does nothing.
        if (_graphics.IsOpen)
            foreach (var page in _pages) Raylib_cs.Raylib.UnloadTexture(page);
        _pages.Clear();
    }
}
