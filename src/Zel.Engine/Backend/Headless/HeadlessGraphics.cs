using System.Numerics;

namespace Zel.Engine;

/// <summary>
/// Drawing without a window: a software rasterizer keeps the pixels of each frame (for screenshots and
/// pixel checks in tests) and the draws of the last frame are counted. A frame in which nothing is drawn
/// costs nothing: the screen is cleared only when the first draw of the frame arrives.
/// </summary>
public sealed class HeadlessGraphics : IGraphics
{
    private readonly SoftwareRaster _raster = new();
    private readonly List<string> _text = new();
    // Text drawn before, so recording a frame's text allocates only for text not seen yet.
    private readonly HashSet<string> _seenText = new(StringComparer.Ordinal);
    private int _quads, _triangles, _texts;
    private Color _clear = Color.Black;
    private bool _clearPending = true;

    public HeadlessGraphics(int width = 1280, int height = 720) { _raster.Resize(width, height); }

    public int QuadsLastFrame { get; private set; }
    public int TrianglesLastFrame { get; private set; }
    public int TextRunsLastFrame { get; private set; }
    public List<string> TextLastFrame { get; } = new();
    public int MaskDepth => _raster.MaskDepth;

    public IFontData DefaultFont { get; } = new HeadlessFont();

    internal void Resize(int width, int height)
    {
        if (width != _raster.Width || height != _raster.Height) _raster.Resize(width, height);
    }

    public ITextureData CreateTexture(ReadOnlySpan<byte> encodedImage)
    {
        var (w, h) = ImageHeader.ReadSize(encodedImage);
        if (w <= 0 || h <= 0) throw new InvalidDataException($"The image claims the size {w}x{h}");
        return new HeadlessTexture(w, h, encodedImage.ToArray(), null);
    }

    public ITextureData CreateTexture(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4)
            throw new ArgumentException($"{rgba.Length} bytes do not make a {width}x{height} RGBA image");
        return new HeadlessTexture(width, height, null, rgba[..(width * height * 4)].ToArray());
    }

    public IFontData LoadFont(byte[] ttf)
    {
        if (ttf.Length < 12) throw new InvalidDataException("Font data is too short to be a TrueType font");
        return new HeadlessFont();
    }

    public void BeginFrame(Color clear)
    {
        _quads = _triangles = _texts = 0;
        _text.Clear();
        _clear = clear;
        _clearPending = true;
        _raster.Clip = null;
    }

    public void EndFrame()
    {
        QuadsLastFrame = _quads;
        TrianglesLastFrame = _triangles;
        TextRunsLastFrame = _texts;
        TextLastFrame.Clear();
        TextLastFrame.AddRange(_text);
    }

    public void DrawQuad(ITextureData? texture, Vector2 topLeft, Vector2 topRight, Vector2 bottomRight, Vector2 bottomLeft, Rect uv, Color tint)
    {
        _quads++;
        Prepare();
        var tex = texture as HeadlessTexture;
        var a = new Vertex2D(topLeft, new Vector2(uv.X, uv.Y), tint);
        var b = new Vertex2D(topRight, new Vector2(uv.XMax, uv.Y), tint);
        var c = new Vertex2D(bottomRight, new Vector2(uv.XMax, uv.YMax), tint);
        var d = new Vertex2D(bottomLeft, new Vector2(uv.X, uv.YMax), tint);
        _raster.Triangle(tex, a, b, c);
        _raster.Triangle(tex, a, c, d);
    }

    public void DrawTriangles(ITextureData? texture, ReadOnlySpan<Vertex2D> vertices, ReadOnlySpan<int> indices)
    {
        _triangles += indices.Length / 3;
        Prepare();
        var tex = texture as HeadlessTexture;
        for (int t = 0; t + 2 < indices.Length; t += 3)
            _raster.Triangle(tex, vertices[indices[t]], vertices[indices[t + 1]], vertices[indices[t + 2]]);
    }

    /// <summary>Text shows as one block per visible character (the headless font has no glyphs), standing on
    /// the baseline, turned and slanted with the text; bold widens the blocks.</summary>
    public void DrawText(IFontData font, ReadOnlySpan<char> text, Vector2 position, float size, Color color, TextStyle style = default)
    {
        _texts++;
        _text.Add(Recorded(text));
        Prepare();
        float x = 0, top = size * 0.2f, baseline = size * 0.9f;
        float thicken = style.Bold ? MathF.Max(1f, size / 20f) : 0;
        foreach (var ch in text)
        {
            float advance = font.GetAdvance(ch, size);
            if (!char.IsWhiteSpace(ch))
            {
                float left = x + advance * 0.1f, right = x + advance * 0.9f + thicken;
                var a = new Vertex2D(style.Place(position, left, top, baseline), default, color);
                var b = new Vertex2D(style.Place(position, right, top, baseline), default, color);
                var c = new Vertex2D(style.Place(position, right, baseline, baseline), default, color);
                var d = new Vertex2D(style.Place(position, left, baseline, baseline), default, color);
                _raster.Triangle(null, a, b, c);
                _raster.Triangle(null, a, c, d);
            }
            x += advance;
        }
    }

    private string Recorded(ReadOnlySpan<char> text)
    {
        if (_seenText.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(text, out var known)) return known;
        if (_seenText.Count >= 4096) _seenText.Clear();
        var s = text.ToString();
        _seenText.Add(s);
        return s;
    }

    public void SetClip(Rect? screenRect) => _raster.Clip = screenRect;

    public void PushMask(ReadOnlySpan<Vertex2D> shape, ReadOnlySpan<int> indices)
    {
        Prepare();
        _raster.PushMask(shape, indices);
    }

    public void PopMask() => _raster.PopMask();

    /// <summary>GLSL does not run here: every program is taken as given and drawn like the built-in shaders.</summary>
    public IShaderProgram CompileShader(string? vertexSource, string fragmentSource)
    {
        ArgumentException.ThrowIfNullOrEmpty(fragmentSource);
        ProgramsCompiled++;
        return new HeadlessShaderProgram();
    }

    public void SetShader(IShaderProgram? program) => CurrentShader = program;

    /// <summary>How many programs were compiled since the backend opened.</summary>
    public int ProgramsCompiled { get; private set; }

    /// <summary>The program later draws would use; null for the built-in drawing.</summary>
    public IShaderProgram? CurrentShader { get; private set; }

    private sealed class HeadlessShaderProgram : IShaderProgram
    {
        public void Dispose() { }
    }

    /// <summary>A pixel of the last frame drawn (or of the frame being drawn).</summary>
    public Color GetPixel(int x, int y)
    {
        if ((uint)x >= (uint)_raster.Width || (uint)y >= (uint)_raster.Height) throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) is off the {_raster.Width}x{_raster.Height} screen");
        return _clearPending ? _clear : _raster.GetPixel(x, y);
    }

    /// <summary>Writes the last frame as a PNG file.</summary>
    public void SaveLastFrame(string path)
    {
        Prepare();
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir != null) Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, PngCodec.Encode(_raster.Width, _raster.Height, _raster.ToRgba()));
    }

    private void Prepare()
    {
        if (!_clearPending) return;
        var clip = _raster.Clip;
        _raster.Clear(_clear);
        _raster.Clip = clip;
        _clearPending = false;
    }

    /// <summary>A fixed-pitch stand-in: half the size for narrow characters, the full size for wide (CJK) ones.</summary>
    private sealed class HeadlessFont : IFontData
    {
        public float GetAdvance(int codepoint, float size) => codepoint >= 0x1100 ? size : size * 0.5f;
        public float GetLineHeight(float size) => size * 1.2f;
        public void Dispose() { }
    }
}
