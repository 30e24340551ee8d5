namespace Zel.Cli.Tests;

/// <summary>A test that opens a window on an X server of its own and sends it no input: skipped, saying why, without Xvfb.</summary>
public sealed class NeedsXServerFactAttribute : FactAttribute
{
    public NeedsXServerFactAttribute()
    {
        if (!File.Exists(PrivateDisplay.Server))
            Skip = "Xvfb is not installed (apt-get install xvfb): no X server to open the window on";
    }
}
