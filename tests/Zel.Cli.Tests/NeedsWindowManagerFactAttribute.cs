namespace Zel.Cli.Tests;

/// <summary>A window test that needs a window manager on its own X server (minimising is the window manager's
/// work): skipped, saying why, without Xvfb, xdotool or twm.</summary>
public sealed class NeedsWindowManagerFactAttribute : FactAttribute
{
    public const string WindowManager = "/usr/bin/twm";

    public NeedsWindowManagerFactAttribute()
    {
        Skip = new NeedsXInputFactAttribute().Skip;
        if (Skip == null && !File.Exists(WindowManager))
            Skip = "twm is not installed (apt-get install twm): no window manager to minimise the window";
    }
}
