namespace Zel.Cli.Tests;

/// <summary>A test that sends real X input to a window on an X server of its own: skipped, saying why, without Xvfb,
/// xdotool or another X program it names (xmessage, xprop: apt-get install x11-utils).</summary>
public sealed class NeedsXInputFactAttribute : FactAttribute
{
    public NeedsXInputFactAttribute(params string[] programs)
    {
        if (!File.Exists(PrivateDisplay.Server))
            Skip = "Xvfb is not installed (apt-get install xvfb): no X server to open the window on";
        else if (!File.Exists("/usr/bin/xdotool"))
            Skip = "xdotool is not installed (apt-get install xdotool): no X input to send";
        else if (programs.FirstOrDefault(p => !File.Exists(p)) is { } missing)
            Skip = $"{missing} is not installed (apt-get install x11-utils)";
    }
}
