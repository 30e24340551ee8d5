using System.Runtime.InteropServices;

namespace Zel.Backend.Raylib;

/// <summary>
/// Each time an X input method opens (twice while the window opens, for typed text), Xlib reads the locale's
/// compose table, thousands of lines of text, which costs a start tens of milliseconds of the main thread's time.
/// Given a cache folder of the user's own (<c>XCOMPOSECACHE</c>), Xlib keeps the parsed table there and maps it
/// at later starts instead. Where the user names none, the window's opening names Zel's, under the user's cache
/// folder (<c>$XDG_CACHE_HOME/zel/compose</c> or <c>~/.cache/zel/compose</c>), made private to the user as Xlib
/// wants it. Only a speed-up: a folder that cannot be made leaves Xlib reading the table as before.
/// </summary>
internal static partial class X11ComposeCache
{
    private const string Variable = "XCOMPOSECACHE";

    public static void Use()
    {
        if (!OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(Variable))) return;
        var cache = Environment.GetEnvironmentVariable("XDG_CACHE_HOME") is { Length: > 0 } xdg && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
        if (!Path.IsPathRooted(cache)) return;
        var folder = Path.Combine(cache, "zel", "compose");
        try
        {
            if (!Directory.Exists(folder))
                Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        // Xlib reads the process's own environment, which Environment.SetEnvironmentVariable leaves as it is.
        try { SetEnv(Variable, folder, 0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);
}
