using System.Diagnostics;

namespace Zel.Tests;

/// <summary>
/// An X server of the test's own (Xvfb on a free display number), so that the pointer and key events a
/// test sends reach only its window: other test assemblies open windows on the shared display at the
/// same time, and without a window manager every window sits at the top-left corner.
/// </summary>
public sealed class PrivateDisplay : IDisposable
{
    public const string Server = "/usr/bin/Xvfb";
    private readonly Process _server;

    /// <summary>A server whose one screen is <paramref name="width"/> × <paramref name="height"/> pixels (a fullscreen
    /// window's size).</summary>
    public PrivateDisplay(int width = 1280, int height = 720)
    {
        var psi = new ProcessStartInfo(Server) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        _server = Process.Start(psi)!;
        _server.ErrorDataReceived += (_, _) => { };
        _server.BeginErrorReadLine();
        var number = _server.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(15)).GetAwaiter().GetResult();
        if (string.IsNullOrWhiteSpace(number)) throw new InvalidOperationException("Xvfb did not say which display it opened");
        Name = ":" + number.Trim();
    }

    /// <summary>The DISPLAY value of this server.</summary>
    public string Name { get; }

    public void Dispose()
    {
        if (!_server.HasExited) _server.Kill();
        _server.WaitForExit(5000);
        _server.Dispose();
    }
}
