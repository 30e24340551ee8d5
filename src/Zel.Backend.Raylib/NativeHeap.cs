using System.Runtime.InteropServices;

namespace Zel.Backend.Raylib;

/// <summary>
/// How the C heap gives memory back to the system. The software GL renderer allocates its frame's
/// binning memory on the C heap and frees it once the frame is rasterised: about 4.5 MB a frame for
/// 10,000 sprites. By default glibc hands the freed top of the heap back to the kernel at once, so
/// every frame faulted the same pages in again (over 1,000 page faults a frame, a few milliseconds of
/// the main thread). Keeping up to <see cref="RetainedBytes"/> of freed heap for the next frame ends
/// that; memory is still returned past that size, and large blocks keep their own mappings.
/// </summary>
internal static partial class NativeHeap
{
    public const int RetainedBytes = 64 << 20;
    // glibc's mallopt parameters.
    private const int TrimThreshold = -1, MmapThreshold = -3;
    // glibc's default for blocks mapped on their own (fixed once another parameter is set).
    private const int OwnMappingFrom = 128 << 10;

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int parameter, int value);

    /// <summary>Sets the retention where the C library is glibc; elsewhere does nothing.</summary>
    public static void RetainFreedMemory()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            MallOpt(MmapThreshold, OwnMappingFrom);
            MallOpt(TrimThreshold, RetainedBytes);
        }
        catch (EntryPointNotFoundException) { } // a C library without mallopt keeps its own policy
        catch (DllNotFoundException) { }
    }
}
