namespace Zel.Engine;

/// <summary>
/// One page of a font's glyph images: <see cref="Size"/> × <see cref="Size"/> coverage bytes that glyphs are
/// packed into as they are first needed. A glyph once placed never moves and its bytes never change, so a
/// backend only has to bring its copy up to date with what was added (<see cref="TakeChanges"/>).
/// </summary>
public sealed class GlyphAtlasPage : IDisposable
{
    public const int Size = 1024;

    private readonly byte[] _coverage = new byte[Size * Size];
    private int _changedX0 = Size, _changedY0 = Size, _changedX1, _changedY1;

    internal GlyphAtlasPage() { }

    /// <summary>How much of each pixel the glyphs cover, 0 to 255, rows top to bottom.</summary>
    public ReadOnlySpan<byte> Coverage => _coverage;

    /// <summary>What the backend draws this page with: made by the backend the first time it draws a glyph of it,
    /// released with the page.</summary>
    public ITextureData? Texture { get; set; }

    /// <summary>The rectangle that glyphs were written into since the last call; false when none was.</summary>
    public bool TakeChanges(out int x, out int y, out int width, out int height)
    {
        (x, y, width, height) = (_changedX0, _changedY0, _changedX1 - _changedX0, _changedY1 - _changedY0);
        if (width <= 0 || height <= 0) return false;
        (_changedX0, _changedY0, _changedX1, _changedY1) = (Size, Size, 0, 0);
        return true;
    }

    internal void Write(ReadOnlySpan<byte> coverage, int width, int height, int x, int y)
    {
        for (int row = 0; row < height; row++)
            coverage.Slice(row * width, width).CopyTo(_coverage.AsSpan((y + row) * Size + x, width));
        _changedX0 = System.Math.Min(_changedX0, x);
        _changedY0 = System.Math.Min(_changedY0, y);
        _changedX1 = System.Math.Max(_changedX1, x + width);
        _changedY1 = System.Math.Max(_changedY1, y + height);
    }

    public void Dispose()
    {
        Texture?.Dispose();
        Texture = null;
    }
}
