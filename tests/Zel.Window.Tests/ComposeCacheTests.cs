/*
 * Checks what `X11ComposeCache.Use` does to the process's environment, once with no cache folder
 * named by the user and once with one. On Unix, .NET keeps its own copy of the environment, so the
 * test sets variables through `Environment` but reads and clears the native ones through libc. The
 * finally block puts the managed values back and deletes the temporary folder.
 */
using System.Runtime.InteropServices;
using Zel.Backend.Raylib;

namespace Zel.Window.Tests;

/// <summary>The folder that Xlib keeps the parsed compose table in: the user's own, private, and named in the process's
/// native environment (where Xlib reads it), never over one the user named.</summary>
public sealed class ComposeCacheTests
{
    [Fact]
    public void The_cache_folder_is_private_and_reaches_the_native_environment_unless_the_user_named_one()
    {
        if (!OperatingSystem.IsLinux()) return;
        var cache = Directory.CreateTempSubdirectory("zel-compose").FullName;
        string? xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME"), named = Environment.GetEnvironmentVariable("XCOMPOSECACHE");
        try
        {
            Environment.SetEnvironmentVariable("XDG_CACHE_HOME", cache);
            Environment.SetEnvironmentVariable("XCOMPOSECACHE", null);
            // Setting the managed value to null leaves the native variable alone, so it is cleared
            // separately.
            unsetenv("XCOMPOSECACHE");
            X11ComposeCache.Use();
            var folder = Path.Combine(cache, "zel", "compose");
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
            Assert.Equal(folder, Marshal.PtrToStringUTF8(getenv("XCOMPOSECACHE")));

            Environment.SetEnvironmentVariable("XCOMPOSECACHE", "/somewhere/of/the/users");
            unsetenv("XCOMPOSECACHE");
            X11ComposeCache.Use();
            // `Use` must see the user's managed value and write nothing, so the native variable
            // stays unset.
            Assert.Equal(IntPtr.Zero, getenv("XCOMPOSECACHE"));
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_CACHE_HOME", xdg);
            Environment.SetEnvironmentVariable("XCOMPOSECACHE", named);
            unsetenv("XCOMPOSECACHE");
            Directory.Delete(cache, recursive: true);
        }
    }

    [DllImport("libc")] private static extern IntPtr getenv(string name);
    [DllImport("libc")] private static extern int unsetenv(string name);
}
