namespace Zel.Cli.Tests;

/// <summary>A test that runs a Windows player build under Wine: skipped, saying why, where Wine is not installed.</summary>
public sealed class NeedsWineFactAttribute : FactAttribute
{
    public const string Wine = "/usr/bin/wine";
    public const string WineServer = "/usr/bin/wineserver";

    public NeedsWineFactAttribute()
    {
        if (!File.Exists(Wine)) Skip = "Wine is not installed (apt-get install wine wine64): no way to run the Windows build here";
    }
}
