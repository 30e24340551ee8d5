using System.Runtime.InteropServices;

namespace Zel.Tests;

/// <summary>
/// The X display the tests open windows on: the one DISPLAY names, or else an Xvfb of the test process's own,
/// started on first use and stopped when the process ends, so that a plain `dotnet test` runs the window tests
/// too. When neither is there, <see cref="SkipReason"/> says why, for the tests' skip text.
/// </summary>
public static class TestDisplay
{
    private static readonly Lazy<string?> Missing = new(Provide);

    /// <summary>Null once this process has a display (set in DISPLAY for it and what it starts); else why not.</summary>
    public static string? SkipReason => Missing.Value;

    private static string? Provide()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        if (!File.Exists(PrivateDisplay.Server))
            return "No DISPLAY, and no Xvfb to start one: apt-get install xvfb (or run the tests under xvfb-run)";
        PrivateDisplay server;
        try { server = new PrivateDisplay(); }
        catch (Exception e) when (e is InvalidOperationException or TimeoutException or System.ComponentModel.Win32Exception)
        {
            return "No DISPLAY, and Xvfb did not start: " + e.Message;
        }
        AppDomain.CurrentDomain.ProcessExit += (_, _) => server.Dispose();
        // The managed copy reaches the processes the tests start; the window library in this process reads the C one.
        Environment.SetEnvironmentVariable("DISPLAY", server.Name);
        if (setenv("DISPLAY", server.Name, 1) != 0) return "No DISPLAY, and DISPLAY could not be set for the private Xvfb";
        return null;
    }

    [DllImport("libc")]
    private static extern int setenv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);
}
