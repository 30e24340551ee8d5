namespace Zel.Engine;

/// <summary>
/// Packs glyph images into pages, shelf by shelf: a glyph goes on the current shelf while it fits across, else a
/// new shelf starts below the tallest glyph of the last; a full page starts the next. A pixel of space is kept
/// around each glyph so that filtered sampling never reaches a neighbour.
/// </summary>
internal sealed class GlyphAtlas : IDisposable
{
    private const int Padding = 1;
    private const int Size = GlyphAtlasPage.Size;

    private readonly List<GlyphAtlasPage> _pages = new();
    private int _x, _y, _shelfHeight;

    public int PageCount => _pages.Count;

    /// <summary>Copies a coverage image into the atlas; where it went.</summary>
    public (GlyphAtlasPage Page, int X, int Y) Add(ReadOnlySpan<byte> coverage, int width, int height)
    {
        if (width + 2 * Padding > Size || height + 2 * Padding > Size)
            throw new ArgumentException($"A {width}x{height} glyph does not fit an atlas page");
        if (_pages.Count == 0 || !FitsCurrentPage(width, height)) NewPage();
        if (_x + width + Padding > Size) { _x = Padding; _y += _shelfHeight + Padding; _shelfHeight = 0; }
        var page = _pages[^1];
        int x = _x, y = _y;
        page.Write(coverage, width, height, x, y);
        _x += width + Padding;
        _shelfHeight = System.Math.Max(_shelfHeight, height);
        return (page, x, y);
    }

    private bool FitsCurrentPage(int width, int height)
    {
        int y = _x + width + Padding > Size ? _y + _shelfHeight + Padding : _y;
        return y + height + Padding <= Size;
    }

    private void NewPage()
    {
        _pages.Add(new GlyphAtlasPage());
        _x = _y = Padding;
        _shelfHeight = 0;
    }

    public void Dispose()
    {
        foreach (var page in _pages) page.Dispose();
        _pages.Clear();
    }
}
