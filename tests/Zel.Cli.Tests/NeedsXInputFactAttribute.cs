namespace Zel.Cli.Tests;

/// <summary>A test that sends real X input to a window: skipped, saying why, without a display or xdotool.</summary>
public sealed class NeedsXInputFactAttribute : FactAttribute
{
    public NeedsXInputFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No DISPLAY: this test opens a window (run it under xvfb-run)";
        else if (!File.Exists("/usr/bin/xdotool"))
            Skip = "xdotool is not installed (apt-get install xdotool): no X input to send";
    }
}
