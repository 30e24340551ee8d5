using System.Numerics;

namespace Zel.Engine;

/// <summary>Where <see cref="RasterFont.Draw"/> puts the glyphs of a run of text: a backend draws each as a quad
/// textured with its rectangle of an atlas page.</summary>
public interface IGlyphSink
{
    /// <summary>One glyph: the rectangle (<paramref name="x"/>, <paramref name="y"/>, <paramref name="width"/>,
    /// <paramref name="height"/>) of <paramref name="page"/> in pixels, on the screen quad given by its corners.</summary>
    void Glyph(GlyphAtlasPage page, int x, int y, int width, int height,
        Vector2 topLeft, Vector2 topRight, Vector2 bottomRight, Vector2 bottomLeft);
}
