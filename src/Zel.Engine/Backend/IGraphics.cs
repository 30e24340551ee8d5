using System.Numerics;

namespace Zel.Engine;

/// <summary>Drawing in screen pixels. Calls between <see cref="BeginFrame"/> and <see cref="EndFrame"/>.</summary>
public interface IGraphics
{
    /// <summary>Decodes PNG or JPEG bytes. Throws <see cref="InvalidDataException"/> for data it cannot read.</summary>
    ITextureData CreateTexture(ReadOnlySpan<byte> encodedImage);

    /// <summary>A texture from raw RGBA pixels, 4 bytes each, rows top to bottom.</summary>
    ITextureData CreateTexture(int width, int height, ReadOnlySpan<byte> rgba);

    /// <summary>Loads a TrueType or OpenType font. Throws <see cref="InvalidDataException"/> for a font
    /// <see cref="TrueTypeCheck"/> refuses and for data it cannot read.</summary>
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

    /// <summary>The draws the last frame was submitted in (each run of one texture, clip, mask or shader is one).</summary>
    int DrawCallsLastFrame { get; }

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
