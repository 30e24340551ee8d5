using System.Numerics;

namespace Zel.Engine;

/// <summary>What a window (or a headless stand-in) must provide: a screen, a clock, input, drawing,
/// sound and screenshots. The engine never calls a native library itself; it goes through this.</summary>
public interface IBackend : IDisposable
{
    /// <summary>A short name for logs, e.g. "raylib" or "headless".</summary>
    string Name { get; }

    /// <summary>Opens the window (or virtual screen). Called once, before the first frame.</summary>
    void Open(WindowSettings settings);

    int ScreenWidth { get; }
    int ScreenHeight { get; }

    /// <summary>True once the user asked to close the window.</summary>
    bool CloseRequested { get; }

    /// <summary>Monotonic seconds since the backend opened.</summary>
    double Now { get; }

    /// <summary>Blocks until <see cref="Now"/> reaches <paramref name="time"/> (a manual clock jumps there).</summary>
    void WaitUntil(double time);

    /// <summary>Fills <paramref name="input"/> with this frame's pointer, touch, key and text events.</summary>
    void PollInput(InputState input);

    IGraphics Graphics { get; }
    IAudioDevice Audio { get; }

    /// <summary>Writes the last drawn frame to a PNG file.</summary>
    void SaveScreenshot(string path);

    /// <summary>Keeps the display awake; may do nothing on a desktop.</summary>
    bool NeverSleep { get; set; }
}

public sealed record WindowSettings(string Title, int Width, int Height, bool Resizable = true);

/// <summary>A vertex of a 2D mesh in screen pixels (y grows downwards).</summary>
public struct Vertex2D
{
    public Vector2 Position;
    public Vector2 UV;
    public Color Color;

    public Vertex2D(Vector2 position, Vector2 uv, Color color) { Position = position; UV = uv; Color = color; }
}

/// <summary>A texture living in the backend.</summary>
public interface ITextureData : IDisposable
{
    int Width { get; }
    int Height { get; }
}

/// <summary>A compiled GLSL program living in the backend.</summary>
public interface IShaderProgram : IDisposable
{
}

/// <summary>A loaded font; sizes are in pixels.</summary>
public interface IFontData : IDisposable
{
    /// <summary>Horizontal advance of one character at the given size.</summary>
    float GetAdvance(int codepoint, float size);

    /// <summary>Distance between two baselines at the given size.</summary>
    float GetLineHeight(float size);
}

/// <summary>Drawing in screen pixels. Calls between <see cref="BeginFrame"/> and <see cref="EndFrame"/>.</summary>
public interface IGraphics
{
    /// <summary>Decodes PNG or JPEG bytes. Throws <see cref="InvalidDataException"/> for data it cannot read.</summary>
    ITextureData CreateTexture(ReadOnlySpan<byte> encodedImage);

    /// <summary>A texture from raw RGBA pixels, 4 bytes each, rows top to bottom.</summary>
    ITextureData CreateTexture(int width, int height, ReadOnlySpan<byte> rgba);

    /// <summary>Loads a TrueType font. Throws <see cref="InvalidDataException"/> for data it cannot read.</summary>
    IFontData LoadFont(byte[] ttf);

    /// <summary>The backend's built-in font, used when none is given.</summary>
    IFontData DefaultFont { get; }

    /// <summary>Compiles a GLSL program (no vertex source: the backend's default vertex stage). Throws
    /// <see cref="InvalidDataException"/> with the compiler's log when it does not compile.</summary>
    IShaderProgram CompileShader(string? vertexSource, string fragmentSource);

    /// <summary>Draws what follows with <paramref name="program"/>; null goes back to the built-in drawing.</summary>
    void SetShader(IShaderProgram? program);

    void BeginFrame(Color clear);
    void EndFrame();

    /// <summary>A quad given by its four corners in order (top-left, top-right, bottom-right, bottom-left),
    /// textured with the UV rectangle (0..1, v downwards) and tinted. A null texture draws flat colour.</summary>
    void DrawQuad(ITextureData? texture, Vector2 topLeft, Vector2 topRight, Vector2 bottomRight, Vector2 bottomLeft,
        Rect uv, Color tint);

    /// <summary>An indexed triangle mesh (three indices per triangle).</summary>
    void DrawTriangles(ITextureData? texture, ReadOnlySpan<Vertex2D> vertices, ReadOnlySpan<int> indices);

    /// <summary>Draws a run of text with its top-left corner at <paramref name="position"/>, glyphs
    /// rasterised at <paramref name="size"/> pixels, then turned, slanted and thickened as <paramref name="style"/> says.</summary>
    void DrawText(IFontData font, ReadOnlySpan<char> text, Vector2 position, float size, Color color, TextStyle style = default);

    /// <summary>Clips later drawing to a screen rectangle; null removes the clip.</summary>
    void SetClip(Rect? screenRect);

    /// <summary>Restricts later drawing to the inside of a shape, within every mask pushed before it.</summary>
    void PushMask(ReadOnlySpan<Vertex2D> shape, ReadOnlySpan<int> indices);

    /// <summary>Removes the mask pushed last.</summary>
    void PopMask();
}

/// <summary>Sound output. A machine without a sound device gives an unavailable device whose sounds are silent.</summary>
public interface IAudioDevice
{
    bool IsAvailable { get; }

    /// <summary>Decodes a clip; <paramref name="format"/> is "wav", "ogg" or "mp3". Throws <see cref="InvalidDataException"/>.</summary>
    ISoundData LoadSound(byte[] data, string format);

    IVoice Play(ISoundData sound, float volume, bool loop);

    /// <summary>Called once per frame so that streamed or finished sounds are looked after.</summary>
    void Update();
}

public interface ISoundData : IDisposable
{
    /// <summary>Length in seconds (0 when unknown).</summary>
    float Length { get; }
}

/// <summary>One playing sound.</summary>
public interface IVoice
{
    bool IsPlaying { get; }
    float Volume { get; set; }
    void Stop();
}
