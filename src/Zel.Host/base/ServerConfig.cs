namespace zel.proj;

/// <summary>
/// The configuration the scripts read as <c>Game.serverConfigDic</c> and <c>Game.serverConfigJson</c>: the "a__"
/// entries of the version file in use, with what the launcher names laid over them (the game server's address as
/// <see cref="GameServerEntry"/>, an update server of its own in place of "a__update_url"). The scripts may replace
/// either.
/// </summary>
internal sealed class ServerConfig
{
    /// <summary>The entry that tells the scripts where the game server is (HOST:PORT).</summary>
    public const string GameServerEntry = "a__game_server";

    /// <summary>The entry that holds the update server's base URL.</summary>
    public const string UpdateUrlEntry = "a__update_url";

    private readonly string? _gameServer;
    private readonly string? _updateServer;

    /// <summary>Starts with only the launcher's game server (when it names one) in both forms.</summary>
    public ServerConfig(string? gameServer, string? updateServer)
    {
        _gameServer = gameServer;
        _updateServer = updateServer;
        Publish([]);
    }

    public Dictionary<string, string> Table { get; set; } = new();

    public string Json { get; set; } = "";

    /// <summary>Makes <paramref name="entries"/> the configuration, the launcher's addresses laid over them.</summary>
    public void Publish(IEnumerable<KeyValuePair<string, string>> entries)
    {
        var config = new Dictionary<string, string>();
        foreach (var (name, value) in entries) config[name] = value;
        if (_updateServer is { } updateServer) config[UpdateUrlEntry] = updateServer;
        if (_gameServer is { } gameServer) config[GameServerEntry] = gameServer;
        Table = config;
        Json = JsonStrings.WriteObject(config);
    }
}
