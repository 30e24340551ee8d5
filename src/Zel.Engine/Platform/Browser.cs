using System.Diagnostics;

namespace Zel.Engine;

/// <summary>
/// Opens web addresses with the desktop's own URL opener (its default browser). Only absolute http and
/// https addresses are opened: anything else (javascript:, file:, a program's path) is refused and logged,
/// since the address usually comes from game content or the network.
/// </summary>
public static class Browser
{
    /// <summary>What opens an accepted address; the desktop opener by default, replaceable (tests, embedding).</summary>
    public static Action<Uri> Opener { get; set; } = OpenOnDesktop;

    /// <summary>Opens <paramref name="url"/> when it is an http or https address; false (logged) otherwise.</summary>
    public static bool Open(string? url)
    {
        if (!Uri.TryCreate(url?.Trim(), UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            ConsoleLog.Warning($"Not opening \"{url}\": only http and https addresses are opened");
            return false;
        }
        try
        {
            Opener(uri);
            return true;
        }
        catch (Exception e)
        {
            ConsoleLog.Error($"Opening {uri.AbsoluteUri} failed: {e.Message}");
            return false;
        }
    }

    // The address goes to the opener as one argument, never through a shell.
    private static void OpenOnDesktop(Uri uri)
    {
        var start = OperatingSystem.IsWindows()
            ? new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true }
            : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        if (!start.UseShellExecute) start.ArgumentList.Add(uri.AbsoluteUri);
        using var process = Process.Start(start);
    }
}
