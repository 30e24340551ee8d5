using System.Runtime.InteropServices;

namespace Zel.Backend.Raylib;

/// <summary>
/// The few OpenGL calls raylib does not wrap (stencil state, reading the back buffer). They act on
/// the context raylib made current; rlgl's batch must be flushed before any of them. The library is
/// the system's OpenGL: libGL.so.1 on Linux, opengl32.dll on Windows (which exports only OpenGL 1.1:
/// later calls, the shader ones here among them, come through the context's own lookup).
/// </summary>
internal static unsafe partial class Gl
{
    private const string Lib = "libGL.so.1";
    private const string WindowsLib = "opengl32.dll";

    static Gl()
    {
        if (OperatingSystem.IsWindows())
            NativeLibrary.SetDllImportResolver(typeof(Gl).Assembly, (name, assembly, path) =>
                name == Lib ? NativeLibrary.Load(WindowsLib, assembly, path) : 0);
    }

    public const int StencilBufferBit = 0x0400;
    public const int StencilTest = 0x0B90, Blend = 0x0BE2;
    public const int Never = 0x0200, Equal = 0x0202, Always = 0x0207;
    /// <summary>
    /// Incr and Decr clamp at the ends of the stencil range and do not wrap. MaskStack counts its
    /// nesting depth with them.
    /// </summary>
    public const int Keep = 0x1E00, Incr = 0x1E02, Decr = 0x1E03;
    public const int Back = 0x0405;
    public const int Rgba = 0x1908, UnsignedByte = 0x1401;
    /// <summary>
    /// Stencil, not an attachment point, is the name by which the window's own framebuffer is asked
    /// about its stencil buffer.
    /// </summary>
    private const int Framebuffer = 0x8D40, Stencil = 0x1802, AttachmentStencilSize = 0x8217;
    private const int StencilBits = 0x0D57;

    [LibraryImport(Lib, EntryPoint = "glStencilFunc")] public static partial void StencilFunc(int func, int reference, uint mask);
    [LibraryImport(Lib, EntryPoint = "glStencilOp")] public static partial void StencilOp(int fail, int zfail, int zpass);
    [LibraryImport(Lib, EntryPoint = "glStencilMask")] public static partial void StencilMask(uint mask);
    [LibraryImport(Lib, EntryPoint = "glClearStencil")] public static partial void ClearStencil(int value);
    [LibraryImport(Lib, EntryPoint = "glClear")] public static partial void Clear(int mask);
    [LibraryImport(Lib, EntryPoint = "glColorMask")] public static partial void ColorMask(byte r, byte g, byte b, byte a);
    [LibraryImport(Lib, EntryPoint = "glEnable")] public static partial void Enable(int cap);
    [LibraryImport(Lib, EntryPoint = "glDisable")] public static partial void Disable(int cap);
    public const uint FragmentShader = 0x8B30, VertexShader = 0x8B31;
    public const int CompileStatus = 0x8B81, InfoLogLength = 0x8B84;
    private static readonly Lazy<nint> CreateShaderCall = new(() => Required("glCreateShader"));
    private static readonly Lazy<nint> ShaderSourceCall = new(() => Required("glShaderSource"));
    private static readonly Lazy<nint> CompileShaderCall = new(() => Required("glCompileShader"));
    private static readonly Lazy<nint> GetShaderivCall = new(() => Required("glGetShaderiv"));
    private static readonly Lazy<nint> GetShaderInfoLogCall = new(() => Required("glGetShaderInfoLog"));
    private static readonly Lazy<nint> DeleteShaderCall = new(() => Required("glDeleteShader"));
    private static uint CreateShader(uint type) => ((delegate* unmanaged<uint, uint>)CreateShaderCall.Value)(type);
    private static void ShaderSource(uint shader, int count, byte** strings, int* lengths) => ((delegate* unmanaged<uint, int, byte**, int*, void>)ShaderSourceCall.Value)(shader, count, strings, lengths);
    private static void CompileShader(uint shader) => ((delegate* unmanaged<uint, void>)CompileShaderCall.Value)(shader);
    private static void GetShaderiv(uint shader, int name, int* value) => ((delegate* unmanaged<uint, int, int*, void>)GetShaderivCall.Value)(shader, name, value);
    private static void GetShaderInfoLog(uint shader, int size, int* length, byte* log) => ((delegate* unmanaged<uint, int, int*, byte*, void>)GetShaderInfoLogCall.Value)(shader, size, length, log);
    private static void DeleteShader(uint shader) => ((delegate* unmanaged<uint, void>)DeleteShaderCall.Value)(shader);

    /// <summary>Compiles one stage on its own for its log: "" when it compiles.</summary>
    public static string CompileLog(uint stage, string source)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(source);
        uint shader = CreateShader(stage);
        try
        {
            // GL copies the source during ShaderSource, so the array needs pinning only for that
            // call. The explicit byte length replaces a terminating zero.
            fixed (byte* p = bytes)
            {
                byte* strings = p;
                int length = bytes.Length;
                ShaderSource(shader, 1, &strings, &length);
            }
            CompileShader(shader);
            int ok, logLength;
            GetShaderiv(shader, CompileStatus, &ok);
            if (ok != 0) return "";
            GetShaderiv(shader, InfoLogLength, &logLength);
            // The reported length may be 0, and the lower bound then still gives a one-byte buffer
            // with a valid address. The upper bound caps the allocation: a reported 200,000
            // becomes 65,536.
            var log = new byte[System.Math.Clamp(logLength, 1, 64 * 1024)];
            int written;
            fixed (byte* l = log) GetShaderInfoLog(shader, log.Length, &written, l);
            var text = System.Text.Encoding.UTF8.GetString(log, 0, System.Math.Clamp(written, 0, log.Length)).Trim();
            // An empty string means success to the caller, so a failure without a log must return
            // some text.
            return text.Length > 0 ? text : "the compiler gave no log";
        }
        finally { DeleteShader(shader); }
    }

    [LibraryImport(Lib, EntryPoint = "glReadBuffer")] public static partial void ReadBuffer(int mode);
    [LibraryImport(Lib, EntryPoint = "glReadPixels")] public static partial void ReadPixels(int x, int y, int w, int h, int format, int type, void* pixels);
    [LibraryImport(Lib, EntryPoint = "glGetIntegerv")] private static partial void GetIntegerv(int name, int* value);
    [LibraryImport(Lib, EntryPoint = "glGetError")] private static partial int GetError();
    [LibraryImport(Lib, EntryPoint = "glXGetProcAddressARB", StringMarshalling = StringMarshalling.Utf8)] private static partial nint GlxGetProcAddress(string name);
    [LibraryImport(WindowsLib, EntryPoint = "wglGetProcAddress", StringMarshalling = StringMarshalling.Utf8)] private static partial nint WglGetProcAddress(string name);

    /// <summary>The current context's entry point of <paramref name="name"/>, or 0 where it has none.</summary>
    public static nint GetProcAddress(string name)
    {
        if (!OperatingSystem.IsWindows()) return GlxGetProcAddress(name);
        // wglGetProcAddress answers 0 to 3 or -1 for what it lacks; OpenGL 1.1's calls are exports of the library.
        var address = WglGetProcAddress(name);
        if (address is >= -1 and <= 3)
            address = NativeLibrary.TryGetExport(NativeLibrary.Load(WindowsLib), name, out var export) ? export : 0;
        return address;
    }

    private static nint Required(string name)
    {
        var address = GetProcAddress(name);
        return address != 0 ? address : throw new InvalidOperationException($"The OpenGL context has no {name}");
    }

    /// <summary>Stencil bits of the window's framebuffer; 0 when it has none or the driver will not say.</summary>
    public static int QueryStencilBits()
    {
        // Errors left by earlier calls stay queued until read. Draining them first makes the check
        // after the query speak for the query alone.
        while (GetError() != 0) { }
        int bits = 0;
        // A core-profile context answers only through the framebuffer query; older ones know GL_STENCIL_BITS.
        var query = GetProcAddress("glGetFramebufferAttachmentParameteriv");
        if (query != 0)
        {
            ((delegate* unmanaged<int, int, int, int*, void>)query)(Framebuffer, Stencil, AttachmentStencilSize, &bits);
            if (GetError() == 0) return bits;
        }
        // A failed query must not leave a value behind. Its error flag was consumed by the check
        // above, so the last check covers only GetIntegerv.
        bits = 0;
        GetIntegerv(StencilBits, &bits);
        return GetError() == 0 ? bits : 0;
    }
}
