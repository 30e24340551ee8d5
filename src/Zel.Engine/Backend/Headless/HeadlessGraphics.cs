using System.Numerics;

namespace Zel.Engine;

/// <summary>
/// Drawing without a window: every frame's draws are recorded and counted, and a software rasterizer
/// turns them into pixels only when they are read (<see cref="GetPixel"/>, a screenshot), so a headless
/// run that reads no pixels pays nothing for them.
/// </summary>
public sealed class HeadlessGraphics : IGraphics
{
    private readonly SoftwareRaster _raster = new();
    private readonly HeadlessDrawList _draws = new();
    // The text runs of the frame being recorded and of the last one: their characters in one buffer, each run by its
    // place in it. The strings are made only when someone reads TextLastFrame, so recording allocates nothing.
    private char[] _chars = new char[256], _lastChars = new char[256];
    private int _charCount;
    private List<(int Start, int Length)> _runs = new(), _lastRuns = new();
    private List<string>? _lastText;
    private int _quads, _triangles, _texts;
    private int _maskDepth;
    private Rect? _clip;
    private Color _clear = Color.Black;
    // False until the raster has been cleared for the frame being recorded.
    private bool _rasterCurrent;

    public HeadlessGraphics(int width = 1280, int height = 720) { _raster.Resize(width, height); }

    public int QuadsLastFrame { get; private set; }
    public int TrianglesLastFrame { get; private set; }
    public int TextRunsLastFrame { get; private set; }

    /// <summary>The draws the frame was recorded in, as the window would submit them: each run of one texture and
    /// clip, each mask pushed or popped.</summary>
    public int DrawCallsLastFrame { get; private set; }
    /// <summary>The text runs the last frame drew, in order.</summary>
    public IReadOnlyList<string> TextLastFrame => _lastText ??= _lastRuns.ConvertAll(r => new string(_lastChars, r.Start, r.Length));
    public int MaskDepth => _maskDepth;

    /// <summary>The engine's built-in font, as the window's default (read when first used).</summary>
    public IFontData DefaultFont => _defaultFont ??= RasterFont.LoadBuiltIn();
    private RasterFont? _defaultFont;

    internal void Resize(int width, int height)
    {
        if (width == _raster.Width && height == _raster.Height) return;
        _raster.Resize(width, height);
        _rasterCurrent = false;
    }

    /// <summary>Decodes at once, as the window does, so both refuse the same damaged images.</summary>
    public ITextureData CreateTexture(ReadOnlySpan<byte> encodedImage)
    {
        var (w, h, rgba) = ImageDecoder.Decode(encodedImage);
        return new HeadlessTexture(w, h, rgba);
    }

    public ITextureData CreateTexture(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length < (long)width * height * 4)
            throw new ArgumentException($"{rgba.Length} bytes do not make a {width}x{height} RGBA image");
        return new HeadlessTexture(width, height, rgba[..(width * height * 4)].ToArray());
    }

    /// <summary>The same font the window makes of the data, so a damaged one fails alike and a good one is drawn alike.</summary>
    public IFontData LoadFont(byte[] ttf) => new RasterFont(ttf ?? throw new ArgumentNullException(nameof(ttf)), (RasterFont)DefaultFont);

    public void BeginFrame(Color clear)
    {
        _quads = _triangles = _texts = 0;
        _runs.Clear();
        _charCount = 0;
        _clear = clear;
        _clip = null;
        _maskDepth = 0;
        _draws.Clear();
        _rasterCurrent = false;
    }

    public void EndFrame()
    {
        QuadsLastFrame = _quads;
        TrianglesLastFrame = _triangles;
        TextRunsLastFrame = _texts;
        DrawCallsLastFrame = _draws.CommandCount;
        (_chars, _lastChars) = (_lastChars, _chars);
        (_runs, _lastRuns) = (_lastRuns, _runs);
        _runs.Clear();
        _charCount = 0;
        _lastText = null;
    }

    public void DrawQuad(ITextureData? texture, Vector2 topLeft, Vector2 topRight, Vector2 bottomRight, Vector2 bottomLeft, Rect uv, Color tint)
    {
        _quads++;
        _draws.AddQuad(texture as HeadlessTexture, _clip,
            new Vertex2D(topLeft, new Vector2(uv.X, uv.Y), tint),
            new Vertex2D(topRight, new Vector2(uv.XMax, uv.Y), tint),
            new Vertex2D(bottomRight, new Vector2(uv.XMax, uv.YMax), tint),
            new Vertex2D(bottomLeft, new Vector2(uv.X, uv.YMax), tint));
    }

    public void DrawTriangles(ITextureData? texture, ReadOnlySpan<Vertex2D> vertices, ReadOnlySpan<int> indices)
    {
        _triangles += indices.Length / 3;
        _draws.AddTriangles(texture as HeadlessTexture, _clip, vertices, indices);
    }

    /// <summary>Text is laid out and its glyphs drawn as the window draws them (<see cref="RasterFont.Draw"/>), from the
    /// same atlas pages, so a headless screenshot shows what a player sees.</summary>
    public void DrawText(IFontData font, ReadOnlySpan<char> text, Vector2 position, float size, Color color, TextStyle style = default)
    {
        if (font is not RasterFont raster)
            throw new ArgumentException($"The font {font?.GetType().Name ?? "null"} was not loaded by this backend", nameof(font));
        _texts++;
        Record(text);
        if (text.IsEmpty || size <= 0 || color.A <= 0) return;
        var sink = new GlyphQuads(_draws, _clip, color);
        raster.Draw(text, position, size, style, ref sink);
    }

    /// <summary>Records each glyph as a quad of its atlas page.</summary>
    private readonly struct GlyphQuads(HeadlessDrawList draws, Rect? clip, Color color) : IGlyphSink
    {
        public void Glyph(GlyphAtlasPage page, int x, int y, int width, int height,
            Vector2 topLeft, Vector2 topRight, Vector2 bottomRight, Vector2 bottomLeft)
        {
            var texture = (HeadlessTexture)(page.Texture ??= new HeadlessTexture(page));
            const float texel = 1f / GlyphAtlasPage.Size;
            float u0 = x * texel, v0 = y * texel, u1 = (x + width) * texel, v1 = (y + height) * texel;
            draws.AddQuad(texture, clip,
                new Vertex2D(topLeft, new Vector2(u0, v0), color),
                new Vertex2D(topRight, new Vector2(u1, v0), color),
                new Vertex2D(bottomRight, new Vector2(u1, v1), color),
                new Vertex2D(bottomLeft, new Vector2(u0, v1), color));
        }
    }

    private void Record(ReadOnlySpan<char> text)
    {
        if (_charCount + text.Length > _chars.Length) Array.Resize(ref _chars, System.Math.Max(_chars.Length * 2, _charCount + text.Length));
        text.CopyTo(_chars.AsSpan(_charCount));
        _runs.Add((_charCount, text.Length));
        _charCount += text.Length;
    }

    public void SetClip(Rect? screenRect) => _clip = screenRect;

    public void PushMask(ReadOnlySpan<Vertex2D> shape, ReadOnlySpan<int> indices)
    {
        if (_maskDepth == byte.MaxValue) throw new InvalidOperationException("Masks are nested too deeply");
        _draws.AddPushMask(_clip, shape, indices);
        _maskDepth++;
    }

    public void PopMask()
    {
        if (_maskDepth == 0) return;
        _draws.AddPopMask();
        _maskDepth--;
    }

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
        Rasterize();
        return _raster.GetPixel(x, y);
    }

    /// <summary>The last frame's pixels (or the frame being drawn): its size and RGBA bytes row by row from the top, a copy.</summary>
    public (int Width, int Height, byte[] Rgba) ReadLastFrame()
    {
        Rasterize();
        return (_raster.Width, _raster.Height, _raster.ToRgba());
    }

    /// <summary>Writes the last frame as a PNG file.</summary>
    public void SaveLastFrame(string path)
    {
        Rasterize();
        AtomicFile.Write(path, PngCodec.Encode(_raster.Width, _raster.Height, _raster.ToRgba()));
    }

    /// <summary>Brings the raster up to the draws recorded so far in this frame.</summary>
    private void Rasterize()
    {
        if (!_rasterCurrent)
        {
            _raster.Clear(_clear);
            _draws.RestartReplay();
            _rasterCurrent = true;
        }
        _draws.ReplayNew(_raster);
    }
}
