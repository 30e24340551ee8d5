using System.Numerics;
using Raylib_cs;
using Zel.Engine;
using static Raylib_cs.Raylib;
using Color = Zel.Engine.Color;
using RlColor = Raylib_cs.Color;

namespace Zel.Backend.Raylib;

/// <summary>
/// Drawing into the raylib window: quads, meshes and text glyphs all join one vertex batch that is
/// flushed only when the clip, the mask or the shader changes, with one draw call per run of one
/// texture. The built-in drawing uses the backend's own <see cref="VertexBatch"/>; while a game's
/// shader is set, drawing goes through rlgl's batch, which sets that shader's uniforms as raylib
/// documents them, with consecutive quads of one texture in one open rlgl run.
/// </summary>
internal sealed unsafe class RaylibGraphics : IGraphics
{
    private const int Triangles = 0x0004, Quads = 0x0007;
    private readonly MaskStack _masks;
    private readonly uint _whiteTexture;
    private readonly VertexBatch _batch = new();
    // Quads drawn one after another nearly always share a tint (most sprites draw white): its bytes are worked
    // out when it changes, not for every quad.
    private Color _lastTint = Color.White;
    private RlColor _lastTintBytes = ToRl(Color.White);
    private bool _gameShader;
    private Rect? _clip;
    private bool _scissorOn;
    private bool _framePresentable;
    private int _framesShown;
    private bool _warnedNoStencil;
    // The open run: rlBegin was called for this mode and texture and rlEnd not yet.
    private int _runMode = -1;
    private uint _runTexture;
    // Draw calls counted since the frame began: the own batch's from this count on, and each run begun in rlgl's.
    private long _batchCallsAtBegin;
    private int _rlglRuns;

    public RaylibGraphics(int stencilBits)
    {
        _masks = new MaskStack(stencilBits > 0);
        _whiteTexture = Rlgl.GetTextureIdDefault();
        _defaultFont = RasterFont.LoadBuiltIn();
        IsOpen = true;
    }

    public bool IsOpen { get; private set; }
    public bool HasStencil => _masks.HasStencil;
    /// <summary>The engine's built-in font until <see cref="UseDefaultFont"/> gives another.</summary>
    public IFontData DefaultFont => _defaultFont;
    private RasterFont _defaultFont;

    /// <summary>Makes a font the default and the fallback of fonts loaded later.</summary>
    public void UseDefaultFont(byte[] ttf)
    {
        var font = new RasterFont(ttf);
        _defaultFont.Dispose();
        _defaultFont = font;
    }

    /// <summary>Decodes through the engine's decoder, so the window and headless runs read the same images
    /// and no unchecked bytes reach native code.</summary>
    public ITextureData CreateTexture(ReadOnlySpan<byte> encodedImage)
    {
        var (w, h, rgba) = ImageDecoder.Decode(encodedImage);
        return CreateTexture(w, h, rgba);
    }

    public ITextureData CreateTexture(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length < (long)width * height * 4)
            throw new ArgumentException($"{rgba.Length} bytes do not make a {width}x{height} RGBA image");
        rgba = rgba[..(width * height * 4)];
        fixed (byte* pixels = rgba)
            return Upload(new Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 }, AllOpaque(rgba));
    }

    private static bool AllOpaque(ReadOnlySpan<byte> rgba)
    {
        foreach (uint pixel in System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(rgba))
            if ((pixel & 0xFF000000u) != 0xFF000000u) return false; // alpha is the fourth byte
        return true;
    }

    private RaylibTexture Upload(Image image, bool isOpaque)
    {
        var texture = LoadTextureFromImage(image);
        if (!IsTextureValid(texture))
            throw new InvalidOperationException($"The GPU refused a {image.Width}x{image.Height} texture");
        SetTextureFilter(texture, TextureFilter.Bilinear);
        SetTextureWrap(texture, TextureWrap.Clamp);
        return new RaylibTexture(this, texture, isOpaque);
    }

    private static ReadOnlySpan<byte> PngType => ".png\0"u8;

    public IFontData LoadFont(byte[] ttf) => new RasterFont(ttf ?? throw new ArgumentNullException(nameof(ttf)), _defaultFont);

    public void BeginFrame(Color clear)
    {
        EndBatches(); // a frame cut short by an error may have left one open
        Present();
        BeginDrawing();
        ClearBackground(ToRl(clear));
        if (_masks.HasStencil) Gl.Clear(Gl.StencilBufferBit);
        // Mirrored sprites and meshes come in either winding.
        Rlgl.DisableBackfaceCulling();
        _masks.Reset();
        _clip = null;
        ApplyScissor();
        _batchCallsAtBegin = _batch.DrawCalls;
        _rlglRuns = 0;
    }

    public void EndFrame()
    {
        Flush();
        if (_masks.Depth > 0) _masks.Reset();
        _clip = null;
        ApplyScissor();
        _framePresentable = true;
        DrawCallsLastFrame = (int)(_batch.DrawCalls - _batchCallsAtBegin) + _rlglRuns;
    }

    public int DrawCallsLastFrame { get; private set; }

    /// <summary>Shows the last finished frame. It is held back until now so that a screenshot
    /// taken at the end of the frame can still read it from the back buffer.</summary>
    public void Present()
    {
        if (!_framePresentable) return;
        _framePresentable = false;
        SwapScreenBuffer();
        if (StartupMarks.Enabled && _framesShown < 12) StartupMarks.Mark($"frame {++_framesShown} shown");
    }

    public void DrawQuad(ITextureData? texture, Vector2 topLeft, Vector2 topRight, Vector2 bottomRight, Vector2 bottomLeft, Rect uv, Color tint) =>
        EmitQuad(TextureId(texture), texture is null or RaylibTexture { IsOpaque: true }, uv.X, uv.Y, uv.XMax, uv.YMax, topLeft, topRight, bottomRight, bottomLeft, TintBytes(tint));

    private RlColor TintBytes(Color tint)
    {
        if (!tint.Equals(_lastTint)) { _lastTint = tint; _lastTintBytes = ToRl(tint); }
        return _lastTintBytes;
    }

    /// <summary>A part of a texture (<paramref name="source"/> in texture pixels) on a quad given by its corners.</summary>
    internal void DrawQuad(Texture2D texture, Rectangle source, Vector2 topLeft, Vector2 topRight, Vector2 bottomRight, Vector2 bottomLeft, RlColor tint) =>
        EmitQuad(texture.Id, opaqueTexture: false, source.X / texture.Width, source.Y / texture.Height,
            (source.X + source.Width) / texture.Width, (source.Y + source.Height) / texture.Height,
            topLeft, topRight, bottomRight, bottomLeft, tint);

    private void EmitQuad(uint texture, bool opaqueTexture, float u0, float v0, float u1, float v1,
        Vector2 topLeft, Vector2 topRight, Vector2 bottomRight, Vector2 bottomLeft, RlColor tint)
    {
        if (!_gameShader)
        {
            _batch.Quad(texture, opaqueTexture, u0, v0, u1, v1, topLeft, topRight, bottomRight, bottomLeft, tint);
            return;
        }
        Run(Quads, texture);
        RlglCalls.Color4ub(tint.R, tint.G, tint.B, tint.A);
        RlglCalls.TexCoord2f(u0, v0); RlglCalls.Vertex2f(topLeft.X, topLeft.Y);
        RlglCalls.TexCoord2f(u0, v1); RlglCalls.Vertex2f(bottomLeft.X, bottomLeft.Y);
        RlglCalls.TexCoord2f(u1, v1); RlglCalls.Vertex2f(bottomRight.X, bottomRight.Y);
        RlglCalls.TexCoord2f(u1, v0); RlglCalls.Vertex2f(topRight.X, topRight.Y);
    }

    public void DrawTriangles(ITextureData? texture, ReadOnlySpan<Vertex2D> vertices, ReadOnlySpan<int> indices)
    {
        CheckMesh(vertices, indices);
        EmitTriangles(TextureId(texture), vertices, indices);
    }

    // Keeps the open run when mode and texture stay; otherwise ends it and begins another. rlgl gives a new
    // draw call the default texture when the primitive kind changes (quads after triangles and back), so the
    // texture is set both before the draw starts (a new call when the texture changes) and after (kept when
    // the kind changed).
    private void Run(int mode, uint textureId)
    {
        if (_runMode == mode && _runTexture == textureId) return;
        if (_runMode >= 0) RlglCalls.End();
        RlglCalls.SetTexture(textureId);
        RlglCalls.Begin(mode);
        RlglCalls.SetTexture(textureId);
        _rlglRuns++;
        _runMode = mode;
        _runTexture = textureId;
    }

    /// <summary>Draws what the own batch holds and ends the open rlgl run, before anything else
    /// reaches rlgl or GL state.</summary>
    private void EndBatches()
    {
        _batch.Flush();
        EndRun();
    }

    private void EndRun()
    {
        if (_runMode < 0) return;
        RlglCalls.End();
        _runMode = -1;
    }

    /// <summary>Draws everything batched so far.</summary>
    private void Flush()
    {
        EndBatches();
        Rlgl.DrawRenderBatchActive();
    }

    private void EmitTriangles(uint textureId, ReadOnlySpan<Vertex2D> vertices, ReadOnlySpan<int> indices)
    {
        if (!_gameShader)
        {
            _batch.Triangles(textureId, vertices, indices);
            return;
        }
        Run(Triangles, textureId);
        foreach (int i in indices)
        {
            ref readonly var v = ref vertices[i];
            RlglCalls.Color4ub(v.Color.R8, v.Color.G8, v.Color.B8, v.Color.A8);
            RlglCalls.TexCoord2f(v.UV.X, v.UV.Y);
            RlglCalls.Vertex2f(v.Position.X, v.Position.Y);
        }
    }

    private static void CheckMesh(ReadOnlySpan<Vertex2D> vertices, ReadOnlySpan<int> indices)
    {
        if (indices.Length % 3 != 0)
            throw new ArgumentException($"A triangle mesh needs three indices per triangle, not {indices.Length}", nameof(indices));
        foreach (int i in indices)
            if ((uint)i >= (uint)vertices.Length)
                throw new ArgumentOutOfRangeException(nameof(indices), $"Index {i} is outside the mesh's {vertices.Length} vertices");
    }

    /// <summary>Text is laid out and rasterised by the engine's <see cref="RasterFont"/>, as headless, so both show the same
    /// pixels; each glyph is a quad of its atlas page, whose texture takes what the font added before the quad is batched.</summary>
    public void DrawText(IFontData font, ReadOnlySpan<char> text, Vector2 position, float size, Color color, TextStyle style = default)
    {
        if (font is not RasterFont raster)
            throw new ArgumentException($"The font {font?.GetType().Name ?? "null"} was not loaded by the window", nameof(font));
        if (text.IsEmpty || size <= 0 || color.A <= 0) return;
        var sink = new GlyphQuads(this, ToRl(color));
        raster.Draw(text, position, size, style, ref sink);
    }

    private readonly struct GlyphQuads(RaylibGraphics graphics, RlColor tint) : IGlyphSink
    {
        public void Glyph(GlyphAtlasPage page, int x, int y, int width, int height,
            Vector2 topLeft, Vector2 topRight, Vector2 bottomRight, Vector2 bottomLeft)
        {
            var texture = graphics.PageTexture(page);
            graphics.DrawQuad(texture, new Rectangle(x, y, width, height), topLeft, topRight, bottomRight, bottomLeft, tint);
        }
    }

    private byte[] _glyphUpload = Array.Empty<byte>();

    /// <summary>The page's texture, made the first time and brought up to date with the glyphs added since (white with
    /// the coverage as alpha).</summary>
    private Texture2D PageTexture(GlyphAtlasPage page)
    {
        if (page.Texture is not RaylibTexture texture)
        {
            const int size = GlyphAtlasPage.Size;
            var blank = new byte[size * size * 2];
            Texture2D native;
            fixed (byte* data = blank)
                native = LoadTextureFromImage(new Image { Data = data, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha });
            if (!IsTextureValid(native)) throw new InvalidOperationException("The GPU refused a glyph atlas page");
            SetTextureFilter(native, TextureFilter.Bilinear);
            SetTextureWrap(native, TextureWrap.Clamp);
            texture = new RaylibTexture(this, native, isOpaque: false);
            page.Texture = texture;
        }
        if (page.TakeChanges(out int x, out int y, out int width, out int height))
        {
            if (_glyphUpload.Length < width * height * 2) _glyphUpload = new byte[width * height * 2];
            var coverage = page.Coverage;
            for (int row = 0; row < height; row++)
            {
                var source = coverage.Slice((y + row) * GlyphAtlasPage.Size + x, width);
                var target = _glyphUpload.AsSpan(row * width * 2, width * 2);
                for (int i = 0; i < width; i++) { target[2 * i] = 255; target[2 * i + 1] = source[i]; }
            }
            fixed (byte* data = _glyphUpload) UpdateTextureRec(texture.Native, new Rectangle(x, y, width, height), data);
        }
        return texture.Native;
    }

    public void SetClip(Rect? screenRect)
    {
        _clip = screenRect;
        ApplyScissor();
    }

    public void PushMask(ReadOnlySpan<Vertex2D> shape, ReadOnlySpan<int> indices)
    {
        CheckMesh(shape, indices);
        var bounds = BoundsOf(shape, indices);
        Flush();
        _masks.BeginPush(bounds);
        if (_masks.HasStencil)
        {
            EmitTriangles(_whiteTexture, shape, indices);
            Flush();
            _masks.EndPush();
        }
        else
        {
            if (!_warnedNoStencil)
            {
                _warnedNoStencil = true;
                ConsoleLog.Warning("The window has no stencil buffer: masks clip to their bounding rectangles");
            }
            ApplyScissor();
        }
    }

    public IShaderProgram CompileShader(string? vertexSource, string fragmentSource)
    {
        ArgumentException.ThrowIfNullOrEmpty(fragmentSource);
        Flush();
        // raylib only prints a failed compile's log; compiling each stage once more gets the log to report.
        var log = Gl.CompileLog(Gl.FragmentShader, fragmentSource);
        if (log.Length == 0 && vertexSource != null) log = Gl.CompileLog(Gl.VertexShader, vertexSource);
        if (log.Length > 0) throw new InvalidDataException(log);
        var shader = Raylib_cs.Raylib.LoadShaderFromMemory(vertexSource!, fragmentSource);
        if (!Raylib_cs.Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidDataException("the stages compile but do not link into one program (do the vertex outputs match the fragment inputs?)");
        return new RaylibShaderProgram(shader);
    }

    public void SetShader(IShaderProgram? program)
    {
        Flush();
        Raylib_cs.Raylib.EndShaderMode();
        _gameShader = program is RaylibShaderProgram;
        if (program is RaylibShaderProgram p) Raylib_cs.Raylib.BeginShaderMode(p.Native);
    }

    private sealed class RaylibShaderProgram : IShaderProgram
    {
        public RaylibShaderProgram(Raylib_cs.Shader native) { Native = native; }
        public Raylib_cs.Shader Native { get; }
        public void Dispose() => Raylib_cs.Raylib.UnloadShader(Native);
    }

    public void PopMask()
    {
        Flush();
        if (_masks.BeginPop() is not { } bounds) return;
        if (_masks.HasStencil)
        {
            // Grown by a pixel so that every pixel the shape touched is inside.
            float x0 = bounds.X - 1, y0 = bounds.Y - 1, x1 = bounds.XMax + 1, y1 = bounds.YMax + 1;
            EmitQuad(_whiteTexture, opaqueTexture: true, 0, 0, 1, 1, new Vector2(x0, y0), new Vector2(x1, y0), new Vector2(x1, y1), new Vector2(x0, y1), RlColor.White);
            Flush();
            _masks.EndPop();
        }
        else ApplyScissor();
    }

    private static Rect BoundsOf(ReadOnlySpan<Vertex2D> shape, ReadOnlySpan<int> indices)
    {
        if (indices.IsEmpty) return default;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (int i in indices)
        {
            min = Vector2.Min(min, shape[i].Position);
            max = Vector2.Max(max, shape[i].Position);
        }
        return Rect.FromMinMax(min, max);
    }

    /// <summary>Sets the scissor to the clip, narrowed by the masks' rectangles when there is no stencil.</summary>
    private void ApplyScissor()
    {
        EndBatches();
        Rect? area = _clip;
        if (!_masks.HasStencil)
            foreach (var b in _masks.Bounds)
                area = area is { } a ? Rect.Intersect(a, b) : b;
        if (area is not { } r)
        {
            if (_scissorOn) EndScissorMode();
            _scissorOn = false;
            return;
        }
        int x0 = (int)MathF.Floor(r.X), y0 = (int)MathF.Floor(r.Y);
        int x1 = (int)MathF.Ceiling(r.XMax), y1 = (int)MathF.Ceiling(r.YMax);
        BeginScissorMode(x0, y0, System.Math.Max(0, x1 - x0), System.Math.Max(0, y1 - y0));
        _scissorOn = true;
    }

    /// <summary>Writes the last finished frame to a PNG file.</summary>
    public void SaveLastFrame(string path)
    {
        int w = GetRenderWidth(), h = GetRenderHeight();
        var pixels = new byte[w * h * 4];
        fixed (byte* p = pixels)
        {
            Gl.ReadBuffer(Gl.Back);
            Gl.ReadPixels(0, 0, w, h, Gl.Rgba, Gl.UnsignedByte, p);
        }
        FlipRowsAndMakeOpaque(pixels, w, h);
        byte[] png;
        fixed (byte* p = pixels)
        fixed (byte* type = PngType)
        {
            var image = new Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            int size = 0;
            byte* encoded = (byte*)ExportImageToMemory(image, (sbyte*)type, &size);
            if (encoded == null) throw new IOException($"Could not encode the {w}x{h} screenshot as PNG");
            png = new ReadOnlySpan<byte>(encoded, size).ToArray();
            MemFree(encoded);
        }
        AtomicFile.Write(path, png);
    }

    /// <summary>GL rows run bottom to top; the window's alpha is not meaningful in a picture of it.</summary>
    private static void FlipRowsAndMakeOpaque(byte[] pixels, int w, int h)
    {
        int stride = w * 4;
        var row = new byte[stride];
        for (int y = 0; y < h / 2; y++)
        {
            var top = pixels.AsSpan(y * stride, stride);
            var bottom = pixels.AsSpan((h - 1 - y) * stride, stride);
            top.CopyTo(row);
            bottom.CopyTo(top);
            row.CopyTo(bottom);
        }
        for (int i = 3; i < pixels.Length; i += 4) pixels[i] = 255;
    }

    private uint TextureId(ITextureData? texture) => texture switch
    {
        null => _whiteTexture,
        RaylibTexture { IsDisposed: false } t => t.Native.Id,
        RaylibTexture => throw new ObjectDisposedException("texture", "The texture was released"),
        _ => throw new ArgumentException($"The texture {texture.GetType().Name} was not made by the window", nameof(texture)),
    };

    internal static RlColor ToRl(Color c) => new(c.R8, c.G8, c.B8, c.A8);

    /// <summary>The window is closing: its GL objects go now, and later releases of textures and fonts
    /// have nothing to free.</summary>
    public void Close()
    {
        if (!IsOpen) return;
        _batch.Dispose();
        IsOpen = false;
    }
}
