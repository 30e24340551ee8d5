namespace Zel.Engine;

/// <summary>The running engine's <see cref="GamePaths"/>; while no engine runs, those of a game that set none.</summary>
public static class Paths
{
    private static readonly GamePaths Unconfigured = new();

    private static GamePaths Current => Engine.Current?.Paths ?? Unconfigured;

    /// <summary>Sets the running engine's directories; see <see cref="GamePaths.Configure"/>.</summary>
    public static void Configure(string gameDirectory, string company, string product, string? persistentOverride = null) =>
        (Engine.Current ?? throw new InvalidOperationException("Cannot set the game's directories: no engine is running"))
            .Paths.Configure(gameDirectory, company, product, persistentOverride);

    public static string DataDirectory => Current.DataDirectory;

    public static string StreamingDirectory => Current.StreamingDirectory;

    /// <summary>Created on first use.</summary>
    public static string PersistentDirectory => Current.PersistentDirectory;

    /// <inheritdoc cref="GamePaths.DefaultPersistent"/>
    public static string DefaultPersistent(string company, string product) => GamePaths.DefaultPersistent(company, product);
}
