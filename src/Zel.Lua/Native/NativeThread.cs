using System.Runtime.InteropServices;

namespace Zel.Lua.Native;

/// <summary>
/// Starts a background thread without waiting for it: <see cref="Thread.Start()"/> blocks its caller until
/// the new thread runs, which costs milliseconds on a busy machine, on the path that creates the first Lua
/// environment. The thread is created by the OS and enters managed code through its entry; threads that
/// enter from native code are background threads. Where the OS call is not found it falls back to a
/// managed thread.
/// </summary>
internal static unsafe class NativeThread
{
    public static void Start(delegate* unmanaged<IntPtr, IntPtr> entry, ThreadStart fallback, string name)
    {
        if (OperatingSystem.IsWindows() ? StartWindows(entry) : StartPosix(entry)) return;
        new Thread(fallback) { IsBackground = true, Name = name }.Start();
    }

    private static bool StartPosix(delegate* unmanaged<IntPtr, IntPtr> entry)
    {
        // The C library is loaded already: its symbols are in the program's global scope.
        IntPtr lib = NativeLibrary.GetMainProgramHandle();
        if (!NativeLibrary.TryGetExport(lib, "pthread_create", out IntPtr create) ||
            !NativeLibrary.TryGetExport(lib, "pthread_detach", out IntPtr detach))
            return false;
        IntPtr thread;
        if (((delegate* unmanaged[SuppressGCTransition]<IntPtr*, IntPtr, IntPtr, IntPtr, int>)create)(&thread, IntPtr.Zero, (IntPtr)entry, IntPtr.Zero) != 0) return false;
        ((delegate* unmanaged[SuppressGCTransition]<IntPtr, int>)detach)(thread);
        return true;
    }

    private static bool StartWindows(delegate* unmanaged<IntPtr, IntPtr> entry)
    {
        if (!NativeLibrary.TryLoad("kernel32.dll", out IntPtr lib) ||
            !NativeLibrary.TryGetExport(lib, "CreateThread", out IntPtr create) ||
            !NativeLibrary.TryGetExport(lib, "CloseHandle", out IntPtr close))
            return false;
        uint id;
        IntPtr handle = ((delegate* unmanaged[SuppressGCTransition]<IntPtr, nuint, IntPtr, IntPtr, uint, uint*, IntPtr>)create)(IntPtr.Zero, 0, (IntPtr)entry, IntPtr.Zero, 0, &id);
        if (handle == IntPtr.Zero) return false;
        ((delegate* unmanaged[SuppressGCTransition]<IntPtr, int>)close)(handle);
        return true;
    }
}
