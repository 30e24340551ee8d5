namespace zel.proj;

/// <summary>Where the three resource directories are for this run. The launcher points them at the game
/// folder; until then they sit below the working directory.</summary>
public static class ResourceRoots
{
    public static string DataPath { get; set; } = Path.GetFullPath(".");
    public static string StreamingPath { get; set; } = Path.GetFullPath("StreamingAssets");
    public static string PersistentPath { get; set; } = Path.GetFullPath("persistent");
}
