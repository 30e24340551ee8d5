using System.Runtime.InteropServices;

namespace Zel.Backend.Raylib;

/// <summary>
/// rlgl's per-vertex calls, taken straight from the raylib library as unmanaged function pointers
/// without the GC transition: they only store a few floats in the batch, and a frame of 10,000
/// sprites makes well over 100,000 of them. The vertex call may flush a full batch, which is
/// bounded work on the render thread.
/// </summary>
internal static unsafe class RlglCalls
{
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<float, float, void> Vertex2f;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<float, float, void> TexCoord2f;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<byte, byte, byte, byte, void> Color4ub;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<int, void> Begin;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<void> End;
    public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<uint, void> SetTexture;

    static RlglCalls()
    {
        var lib = NativeLibrary.Load("raylib", typeof(Raylib_cs.Raylib).Assembly, null);
        Vertex2f = (delegate* unmanaged[Cdecl, SuppressGCTransition]<float, float, void>)NativeLibrary.GetExport(lib, "rlVertex2f");
        TexCoord2f = (delegate* unmanaged[Cdecl, SuppressGCTransition]<float, float, void>)NativeLibrary.GetExport(lib, "rlTexCoord2f");
        Color4ub = (delegate* unmanaged[Cdecl, SuppressGCTransition]<byte, byte, byte, byte, void>)NativeLibrary.GetExport(lib, "rlColor4ub");
        Begin = (delegate* unmanaged[Cdecl, SuppressGCTransition]<int, void>)NativeLibrary.GetExport(lib, "rlBegin");
        End = (delegate* unmanaged[Cdecl, SuppressGCTransition]<void>)NativeLibrary.GetExport(lib, "rlEnd");
        SetTexture = (delegate* unmanaged[Cdecl, SuppressGCTransition]<uint, void>)NativeLibrary.GetExport(lib, "rlSetTexture");
    }
}
