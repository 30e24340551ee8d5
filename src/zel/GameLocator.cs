using Zel.Build;
using Zel.Engine;

namespace Zel.Cli;

/// <summary>
/// Finds the game a command names: a built folder (it has StreamingAssets/) is used as it is; a source
/// folder is built first, incrementally, into its cache folder GAME/.zel/build. Without a name, the
/// sample game of the repository.
/// </summary>
public static class GameLocator
{
    public const string SampleRelativePath = "samples/skidlane";
    public const string CacheFolder = ".zel/build";

    /// <summary>The built folder to run, after building a source folder when anything changed.</summary>
    public static string Prepare(string? game, IBuildLog log)
    {
        var folder = game ?? FindSample();
        if (!Directory.Exists(folder)) throw new UserError($"{folder}: game folder not found");
        if (IsBuilt(folder)) return folder;
        if (!File.Exists(Path.Combine(folder, GameSettings.FileName)))
            throw new UserError($"{folder}: not a game folder (it has neither a {GameSettings.FileName} nor a {GameBuilder.StreamingFolder} folder)");
        return new GameBuilder(log, HostComponents.Catalog).Build(folder, DefaultOutput(folder)).OutputFolder;
    }

    /// <summary>The source folder of the game a run names (GAME, or the sample), or null for a built folder.</summary>
    public static string? SourceFolderOf(string? game)
    {
        var folder = game ?? FindSample();
        return IsBuilt(folder) ? null : Path.GetFullPath(folder);
    }

    public static string DefaultOutput(string sourceFolder) => Path.Combine(sourceFolder, CacheFolder);

    public static bool IsBuilt(string folder) =>
        Directory.Exists(Path.Combine(folder, GameBuilder.StreamingFolder)) && File.Exists(Path.Combine(folder, GameSettings.FileName));

    /// <summary>The sample folder, looked for above the working directory, above the program and in the clone it was built in.</summary>
    public static string FindSample() => FindSample([Directory.GetCurrentDirectory(), AppContext.BaseDirectory, .. BuiltIn()]);

    // The clone this program was built in, when it was built as the zel command: an installed zel tool lives elsewhere.
    private static string[] BuiltIn() =>
        typeof(GameLocator).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyMetadataAttribute), false)
            .Cast<System.Reflection.AssemblyMetadataAttribute>().Where(a => a.Key == "ZelSourceRoot" && a.Value is { Length: > 0 })
            .Select(a => a.Value!).ToArray();

    /// <summary>The sample folder above one of <paramref name="starts"/>; outside the repository, a hint at making a game instead.</summary>
    public static string FindSample(IReadOnlyList<string> starts)
    {
        foreach (var start in starts)
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, SampleRelativePath);
                if (File.Exists(Path.Combine(candidate, GameSettings.FileName))) return candidate;
            }
        }
        throw new UserError($"no game given, and no sample game ({SampleRelativePath}) above {starts[0]}: " +
                            "name a game folder (zel run GAME), or make one with zel new NAME");
    }

    /// <summary>Where a game keeps what it writes: $XDG_DATA_HOME/zel/&lt;company&gt;/&lt;game&gt; (~/.local/share when unset).</summary>
    public static string DefaultPersistentFolder(GameSettings settings) => Paths.DefaultPersistent(settings.Company, settings.Name);
}
