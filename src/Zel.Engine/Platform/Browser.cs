using System.Diagnostics;

namespace Zel.Engine;

/// <summary>
/// Opens web addresses with the desktop's own URL opener (its default browser). Only absolute http and
/// https addresses are opened, unless the caller names other schemes (mail links): anything else (javascript:,
/// file:, a program's path) is refused and logged, since the address usually comes from game content or the network.
/// </summary>
public static class Browser
{
    /// <summary>What opens an accepted address; the desktop opener by default, replaceable (tests, embedding).</summary>
    public static Action<Uri> Opener { get; set; } = OpenOnDesktop;

    private static readonly string[] WebSchemes = [Uri.UriSchemeHttp, Uri.UriSchemeHttps];

    /// <summary>Opens <paramref name="url"/> when it is an http or https address; false (logged) otherwise.</summary>
    public static bool Open(string? url) => Open(url, WebSchemes);

    /// <summary>Opens <paramref name="url"/> when it is an absolute address of one of <paramref name="schemes"/>
    /// (lower case, such as "mailto"); false (logged) otherwise.</summary>
    public static bool Open(string? url, IReadOnlyList<string> schemes)
    {
        if (!Uri.TryCreate(url?.Trim(), UriKind.Absolute, out var uri) || !schemes.Contains(uri.Scheme))
        {
            var names = schemes.Count > 1 ? string.Join(", ", schemes.Take(schemes.Count - 1)) + " and " + schemes[^1] : string.Join("", schemes);
            ConsoleLog.Warning($"Not opening \"{url}\": only {names} addresses are opened");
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
