/*
 * Holds a table of function pointers that is filled once, when the type is initialised, and then
 * called like ordinary static methods. Each field passes its GL name to Load, which asks
 * Gl.GetProcAddress and throws if the answer is zero. That exception surfaces as a
 * TypeInitializationException, and the whole table stays unusable for the rest of the process. The
 * constants are compiled into their callers and do not trigger the loading.
 */
namespace Zel.Backend.Raylib;

/// <summary>
/// The OpenGL 3 calls of <see cref="VertexBatch"/>: vertex arrays, buffers and indexed draws, taken from the
/// context raylib made current through GL's own lookup (a core-profile driver need not export them).
/// </summary>
internal static unsafe class GlStreamCalls
{
    public const int ArrayBuffer = 0x8892, ElementArrayBuffer = 0x8893, StreamDraw = 0x88E0;
    public const int Float = 0x1406, UnsignedByte = 0x1401, UnsignedShort = 0x1403;
    public const int TriangleList = 0x0004, TextureTarget2D = 0x0DE1, Texture0 = 0x84C0;

    public static readonly delegate* unmanaged<int, uint*, void> GenVertexArrays = (delegate* unmanaged<int, uint*, void>)Load("glGenVertexArrays");
    public static readonly delegate* unmanaged<int, uint*, void> DeleteVertexArrays = (delegate* unmanaged<int, uint*, void>)Load("glDeleteVertexArrays");
    public static readonly delegate* unmanaged<uint, void> BindVertexArray = (delegate* unmanaged<uint, void>)Load("glBindVertexArray");
    public static readonly delegate* unmanaged<int, uint*, void> GenBuffers = (delegate* unmanaged<int, uint*, void>)Load("glGenBuffers");
    public static readonly delegate* unmanaged<int, uint*, void> DeleteBuffers = (delegate* unmanaged<int, uint*, void>)Load("glDeleteBuffers");
    public static readonly delegate* unmanaged<int, uint, void> BindBuffer = (delegate* unmanaged<int, uint, void>)Load("glBindBuffer");
    /// <summary>
    /// The size is in bytes, and each call replaces the buffer's whole storage. A null data pointer
    /// reserves space without filling it.
    /// </summary>
    public static readonly delegate* unmanaged<int, nint, void*, int, void> BufferData = (delegate* unmanaged<int, nint, void*, int, void>)Load("glBufferData");
    public static readonly delegate* unmanaged<uint, void> EnableVertexAttribArray = (delegate* unmanaged<uint, void>)Load("glEnableVertexAttribArray");
    /// <summary>
    /// Records the buffer bound to ArrayBuffer at the time of the call, so bind that first. The
    /// last argument is a byte offset into it, and a normalised flag of 1 turns an UnsignedByte of
    /// 255 into 1.0.
    /// </summary>
    public static readonly delegate* unmanaged<uint, int, int, byte, int, nint, void> VertexAttribPointer = (delegate* unmanaged<uint, int, int, byte, int, nint, void>)Load("glVertexAttribPointer");
    public static readonly delegate* unmanaged<uint, void> UseProgram = (delegate* unmanaged<uint, void>)Load("glUseProgram");
    public static readonly delegate* unmanaged<int, int, byte, float*, void> UniformMatrix4fv = (delegate* unmanaged<int, int, byte, float*, void>)Load("glUniformMatrix4fv");
    public static readonly delegate* unmanaged<int, int, void> Uniform1i = (delegate* unmanaged<int, int, void>)Load("glUniform1i");
    /// <summary>
    /// Takes Texture0 plus the unit, while a sampler set through Uniform1i takes the bare unit:
    /// unit 2 is 0x84C2 here and 2 there.
    /// </summary>
    public static readonly delegate* unmanaged<int, void> ActiveTexture = (delegate* unmanaged<int, void>)Load("glActiveTexture");
    public static readonly delegate* unmanaged<int, uint, void> BindTexture = (delegate* unmanaged<int, uint, void>)Load("glBindTexture");
    /// <summary>
    /// The last argument is a byte offset into the bound element buffer, so with UnsignedShort
    /// indices, starting at index 6 means passing 12.
    /// </summary>
    public static readonly delegate* unmanaged<int, int, int, nint, void> DrawElements = (delegate* unmanaged<int, int, int, nint, void>)Load("glDrawElements");

    private static nint Load(string name)
    {
        var address = Gl.GetProcAddress(name);
        return address != 0 ? address : throw new InvalidOperationException($"The OpenGL context has no {name}");
    }
}
