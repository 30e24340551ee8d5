using System.Numerics;

namespace Zel.Engine;

/// <summary>
/// Drawing without a window: counts what was drawn in each frame so that tests can check it.
/// </summary>
public sealed class HeadlessGraphics : IGraphics
{
    public int QuadsLastFrame { get; private set; }
    public int TrianglesLastFrame { get; private set; }
    public int TextRunsLastFrame { get; private set; }
    public List<string> TextLastFrame { get; } = new();
    private int _quads, _triangles, _texts;
    private readonly List<string> _text = new();
    private int _maskDepth;

    public IFontData DefaultFont { get; } = new HeadlessFont();

    public ITextureData CreateTexture(ReadOnlySpan<byte> encodedImage)
    {
        var (w, h) = ImageHeader.ReadSize(encodedImage);
        return new HeadlessTexture(w, h);
    }

    public ITextureData CreateTexture(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4)
            throw new ArgumentException($"{rgba.Length} bytes do not make a {width}x{height} RGBA image");
        return new HeadlessTexture(width, height);
    }

    public IFontData LoadFont(byte[] ttf)
    {
        if (ttf.Length < 12) throw new InvalidDataException("Font data is too short to be a TrueType font");
        return new HeadlessFont();
    }

    public void BeginFrame(Color clear) { _quads = _triangles = _texts = 0; _text.Clear(); _maskDepth = 0; }

    public void EndFrame()
    {
        QuadsLastFrame = _quads;
        TrianglesLastFrame = _triangles;
        TextRunsLastFrame = _texts;
        TextLastFrame.Clear();
        TextLastFrame.AddRange(_text);
    }

    public void DrawQuad(ITextureData? texture, Vector2 topLeft, Vector2 topRight, Vector2 bottomRight, Vector2 bottomLeft, Rect uv, Color tint) => _quads++;

    public void DrawTriangles(ITextureData? texture, ReadOnlySpan<Vertex2D> vertices, ReadOnlySpan<int> indices) => _triangles += indices.Length / 3;

    public void DrawText(IFontData font, ReadOnlySpan<char> text, Vector2 position, float size, Color color)
    {
        _texts++;
        _text.Add(text.ToString());
    }

    public void SetClip(Rect? screenRect) { }
    public void PushMask(ReadOnlySpan<Vertex2D> shape, ReadOnlySpan<int> indices) => _maskDepth++;
    public void PopMask() { if (_maskDepth > 0) _maskDepth--; }
    public int MaskDepth => _maskDepth;

    public void SaveLastFrame(string path) =>
        throw new NotSupportedException("The headless backend keeps no pixels");

    private sealed class HeadlessTexture(int width, int height) : ITextureData
    {
        public int Width { get; } = width;
        public int Height { get; } = height;
        public void Dispose() { }
    }

    /// <summary>A fixed-pitch stand-in: half the size for narrow characters, the full size for wide (CJK) ones.</summary>
    private sealed class HeadlessFont : IFontData
    {
        public float GetAdvance(int codepoint, float size) => codepoint >= 0x1100 ? size : size * 0.5f;
        public float GetLineHeight(float size) => size * 1.2f;
        public void Dispose() { }
    }
}
