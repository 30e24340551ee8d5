using Zel.Tests;

namespace Zel.Cli.Tests;

/// <summary>A test that sends real X input to a window on an X server of its own: skipped, saying why, without Xvfb or xdotool.</summary>
public sealed class NeedsXInputFactAttribute : FactAttribute
{
    public NeedsXInputFactAttribute()
    {
        if (!File.Exists(PrivateDisplay.Server))
            Skip = "Xvfb is not installed (apt-get install xvfb): no X server to open the window on";
        else if (!File.Exists("/usr/bin/xdotool"))
            Skip = "xdotool is not installed (apt-get install xdotool): no X input to send";
    }
}
