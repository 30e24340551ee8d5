namespace Zel.Engine;

/// <summary>
/// The game's directories. The application data directory is the built game's folder; the streaming
/// directory is its read-only "StreamingAssets/"; the persistent directory is per user and writable:
/// $XDG_DATA_HOME/zel/&lt;company&gt;/&lt;game&gt; (~/.local/share when unset), unless the host overrides it.
/// Each engine has its own (<see cref="Engine.Paths"/>); until the host configures them they are those of a
/// game of no name beside the program.
/// </summary>
public sealed class GamePaths
{
    private string _dataDirectory = AppContext.BaseDirectory.TrimEnd('/', '\\');
    private string? _persistent;
    private string _company = "DefaultCompany";
    private string _product = "Game";

    /// <summary>Sets the directories for a game. <paramref name="persistentOverride"/> replaces the per-user directory.</summary>
    public void Configure(string gameDirectory, string company, string product, string? persistentOverride = null)
    {
        _dataDirectory = Path.GetFullPath(gameDirectory).TrimEnd('/', '\\');
        _company = company;
        _product = product;
        _persistent = persistentOverride is null ? null : Path.GetFullPath(persistentOverride);
    }

    public string DataDirectory => _dataDirectory;

    public string StreamingDirectory => Path.Combine(_dataDirectory, "StreamingAssets");

    /// <summary>Created on first use.</summary>
    public string PersistentDirectory
    {
        get
        {
            var dir = _persistent ?? DefaultPersistent(_company, _product);
            Directory.CreateDirectory(dir);
            return dir;
        }
    }

    /// <summary>The per-user directory a game gets when none is given.</summary>
    public static string DefaultPersistent(string company, string product)
    {
        var root = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(root) || !Path.IsPathRooted(root))
            root = OperatingSystem.IsWindows()
                ? Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData) // %LOCALAPPDATA%, where Windows games keep theirs
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "zel", SafeSegment(company), SafeSegment(product));
    }

    /// <summary>Company and game names come from game.json: keep them one plain folder name each.</summary>
    private static string SafeSegment(string name)
    {
        var chars = name.Trim().Select(c => c is '/' or '\\' or '\0' || char.IsControl(c) ? '_' : c).ToArray();
        var s = new string(chars);
        return s is "" or "." or ".." ? "_" : s;
    }
}
