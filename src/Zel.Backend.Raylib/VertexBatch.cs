using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Zel.Engine;
using static Zel.Backend.Raylib.GlStreamCalls;
using RlColor = Raylib_cs.Color;

namespace Zel.Backend.Raylib;

/// <summary>
/// The built-in drawing's own vertex batch: quads and triangles gather in one interleaved vertex array
/// (position, texture coordinate, colour: 20 bytes a vertex) with 16-bit indices, and a flush hands the
/// whole of it to GL in one upload and one draw call per texture run.
/// - Each upload gives the buffers new storage, so the CPU never waits for the software rasteriser to
///   finish the draw made from the last contents (rlgl refills the storage its last draw still reads).
/// - The fragment stage multiplies the texel by the vertex colour only (rlgl's default also multiplies
///   by a uniform colour, always white here).
/// - Quads that cover what is below (an opaque texture at full tint alpha) draw with blending off, which
///   gives the same pixels without reading the pixel under each one; they share a blended run of their
///   texture when one is open, so a texture costs at most two draw calls where opaque quads come first.
/// Drawing follows the GL state of the moment: scissor, stencil and rlgl's screen projection.
/// </summary>
internal sealed unsafe class VertexBatch : IDisposable
{
    /// <summary>The most vertices one draw can index with 16 bits.</summary>
    public const int MaxVertices = 65536;
    private const int MaxIndices = MaxVertices / 4 * 6;

    private const string VertexStage = """
        #version 330
        in vec2 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 0.0, 1.0);
        }
        """;

    private const string FragmentStage = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() { finalColor = texture(texture0, fragTexCoord) * fragColor; }
        """;

    [StructLayout(LayoutKind.Sequential)]
    private struct Vertex
    {
        public float X, Y, U, V;
        public uint Rgba;
    }

    /// <summary>Indices <see cref="Count"/> long from <see cref="First"/>, drawn with one texture, blended or not.</summary>
    private struct Run
    {
        public uint Texture;
        public bool Blend;
        public int First, Count;
    }

    private readonly Raylib_cs.Shader _shader;
    private readonly int _mvp;
    private readonly uint _vertexArray, _vertexBuffer, _indexBuffer;
    private Vertex[] _vertices = new Vertex[4096];
    private ushort[] _indices = new ushort[6144];
    private Run[] _runs = new Run[64];
    private int _vertexCount, _indexCount, _runCount;
    private bool _disposed;

    public VertexBatch()
    {
        _shader = Raylib_cs.Raylib.LoadShaderFromMemory(VertexStage, FragmentStage);
        if (!Raylib_cs.Raylib.IsShaderValid(_shader) || _shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("The window's OpenGL did not build the sprite shader");
        _mvp = Raylib_cs.Raylib.GetShaderLocation(_shader, "mvp");
        int position = Attribute("vertexPosition"), texCoord = Attribute("vertexTexCoord"), color = Attribute("vertexColor");

        uint array, buffers;
        GenVertexArrays(1, &array);
        _vertexArray = array;
        BindVertexArray(_vertexArray);
        GenBuffers(1, &buffers);
        _vertexBuffer = buffers;
        GenBuffers(1, &buffers);
        _indexBuffer = buffers;
        BindBuffer(ArrayBuffer, _vertexBuffer);
        BindBuffer(ElementArrayBuffer, _indexBuffer); // kept by the vertex array
        int stride = sizeof(Vertex);
        EnableVertexAttribArray((uint)position);
        VertexAttribPointer((uint)position, 2, Float, 0, stride, 0);
        EnableVertexAttribArray((uint)texCoord);
        VertexAttribPointer((uint)texCoord, 2, Float, 0, stride, 8);
        EnableVertexAttribArray((uint)color);
        VertexAttribPointer((uint)color, 4, UnsignedByte, 1, stride, 16);
        BindVertexArray(0);
        BindBuffer(ArrayBuffer, 0);

        UseProgram(_shader.Id);
        Uniform1i(Raylib_cs.Raylib.GetShaderLocation(_shader, "texture0"), 0);
        UseProgram(0);
    }

    public bool IsEmpty => _indexCount == 0;

    private int Attribute(string name)
    {
        int location = Raylib_cs.Raylib.GetShaderLocationAttrib(_shader, name);
        return location >= 0 ? location : throw new InvalidOperationException($"The sprite shader lost its {name} input");
    }

    /// <summary>A textured quad from its four corners; <paramref name="u0"/>..<paramref name="v1"/> span the texture
    /// from the top-left corner. <paramref name="opaqueTexture"/>: every texel's alpha is full.</summary>
    public void Quad(uint texture, bool opaqueTexture, float u0, float v0, float u1, float v1,
        Vector2 topLeft, Vector2 topRight, Vector2 bottomRight, Vector2 bottomLeft, RlColor tint)
    {
        int first = Reserve(texture, blend: !opaqueTexture || tint.A != 255, 4, 6);
        uint rgba = Pack(tint.R, tint.G, tint.B, tint.A);
        var v = _vertices.AsSpan(first, 4);
        v[0] = new Vertex { X = topLeft.X, Y = topLeft.Y, U = u0, V = v0, Rgba = rgba };
        v[1] = new Vertex { X = bottomLeft.X, Y = bottomLeft.Y, U = u0, V = v1, Rgba = rgba };
        v[2] = new Vertex { X = bottomRight.X, Y = bottomRight.Y, U = u1, V = v1, Rgba = rgba };
        v[3] = new Vertex { X = topRight.X, Y = topRight.Y, U = u1, V = v0, Rgba = rgba };
        var i = _indices.AsSpan(_indexCount, 6);
        ushort f = (ushort)first;
        i[0] = f; i[1] = (ushort)(f + 1); i[2] = (ushort)(f + 2);
        i[3] = f; i[4] = (ushort)(f + 2); i[5] = (ushort)(f + 3);
        _indexCount += 6;
    }

    /// <summary>Triangles of an indexed mesh whose indices were checked against its vertices. A mesh of
    /// any size fits: it is cut between triangles where the batch fills.</summary>
    public void Triangles(uint texture, ReadOnlySpan<Vertex2D> vertices, ReadOnlySpan<int> indices)
    {
        while (!indices.IsEmpty)
        {
            int count = System.Math.Min(indices.Length, MaxVertices / 3 * 3); // each index makes a vertex of its own
            int first = Reserve(texture, blend: true, count, count);
            for (int k = 0; k < count; k++)
            {
                ref readonly var s = ref vertices[indices[k]];
                _vertices[first + k] = new Vertex
                {
                    X = s.Position.X, Y = s.Position.Y, U = s.UV.X, V = s.UV.Y,
                    Rgba = Pack(s.Color.R8, s.Color.G8, s.Color.B8, s.Color.A8),
                };
                _indices[_indexCount + k] = (ushort)(first + k);
            }
            _indexCount += count;
            indices = indices[count..];
        }
    }

    private static uint Pack(byte r, byte g, byte b, byte a) => (uint)(r | g << 8 | b << 16 | a << 24);

    // Makes room for the vertices and indices of one draw with the texture, flushing a full batch first;
    // returns the first vertex's place. Opaque quads join a blended run of their texture (the same pixels,
    // and no extra draw call); a see-through one after opaque ones starts a blended run.
    private int Reserve(uint texture, bool blend, int vertices, int indices)
    {
        if (_vertexCount + vertices > MaxVertices || _indexCount + indices > MaxIndices) Flush();
        if (_vertexCount + vertices > _vertices.Length)
            Array.Resize(ref _vertices, System.Math.Min(MaxVertices, System.Math.Max(_vertices.Length * 2, _vertexCount + vertices)));
        if (_indexCount + indices > _indices.Length)
            Array.Resize(ref _indices, System.Math.Min(MaxIndices, System.Math.Max(_indices.Length * 2, _indexCount + indices)));
        if (_runCount == 0 || _runs[_runCount - 1].Texture != texture || (blend && !_runs[_runCount - 1].Blend))
        {
            if (_runCount == _runs.Length) Array.Resize(ref _runs, _runs.Length * 2);
            _runs[_runCount++] = new Run { Texture = texture, Blend = blend, First = _indexCount };
        }
        _runs[_runCount - 1].Count += indices;
        int first = _vertexCount;
        _vertexCount += vertices;
        return first;
    }

    /// <summary>Draw calls made since the batch was made.</summary>
    public long DrawCalls { get; private set; }

    /// <summary>Draws everything gathered so far, in order, and empties the batch.</summary>
    public void Flush()
    {
        if (_indexCount == 0) return;
        BindVertexArray(_vertexArray);
        BindBuffer(ArrayBuffer, _vertexBuffer);
        fixed (Vertex* v = _vertices) BufferData(ArrayBuffer, _vertexCount * sizeof(Vertex), v, StreamDraw);
        fixed (ushort* i = _indices) BufferData(ElementArrayBuffer, _indexCount * sizeof(ushort), i, StreamDraw);
        UseProgram(_shader.Id);
        // rlgl's projection and view, as its own draws use them (raylib's matrices multiply row by row).
        var mvp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        UniformMatrix4fv(_mvp, 1, 1, (float*)&mvp);
        ActiveTexture(Texture0);
        bool blending = true; // rlgl keeps blending on
        for (int r = 0; r < _runCount; r++)
        {
            ref readonly var run = ref _runs[r];
            if (run.Blend != blending)
            {
                if (run.Blend) Gl.Enable(Gl.Blend); else Gl.Disable(Gl.Blend);
                blending = run.Blend;
            }
            BindTexture(TextureTarget2D, run.Texture);
            DrawElements(TriangleList, run.Count, UnsignedShort, run.First * sizeof(ushort));
        }
        DrawCalls += _runCount;
        if (!blending) Gl.Enable(Gl.Blend);
        BindTexture(TextureTarget2D, 0);
        BindVertexArray(0);
        BindBuffer(ArrayBuffer, 0);
        UseProgram(0);
        _vertexCount = _indexCount = _runCount = 0;
    }

    /// <summary>Frees the GL objects; call while the window's context is still current.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        uint array = _vertexArray, vertexBuffer = _vertexBuffer, indexBuffer = _indexBuffer;
        DeleteVertexArrays(1, &array);
        DeleteBuffers(1, &vertexBuffer);
        DeleteBuffers(1, &indexBuffer);
        Raylib_cs.Raylib.UnloadShader(_shader);
    }
}
