using Zel.DevServer.GameServer;
using Zel.DevServer.UpdateServer;

namespace Zel.Cli;

/// <summary>
/// The sample's development servers for <c>zel run</c> without a game: its game server in this process on a free
/// loopback port (unless <c>--game-server</c> names another), and its update server over the built folder, started
/// on a worker thread so that the first frame does not wait for it. Disposing stops both, after the game has quit.
/// </summary>
public sealed class SampleServers : IDisposable
{
    private readonly DevGameServer? _gameServer;
    private readonly Task<DevUpdateServer>? _updateServer;
    private readonly TextWriter _stdout;

    private SampleServers(DevGameServer? gameServer, (Task<DevUpdateServer> Server, string BaseUrl) updates, TextWriter stdout)
    {
        _gameServer = gameServer;
        _updateServer = updates.Server;
        UpdateBaseUrl = updates.BaseUrl;
        _stdout = stdout;
        if (gameServer != null) stdout.WriteLine(DevServers.Describe(gameServer));
        stdout.WriteLine($"update server: {UpdateBaseUrl} (rebuild with zel build {GameLocator.SampleRelativePath} to offer an update)");
    }

    /// <summary>The servers of a run of the sample, or null for any other run.</summary>
    public static SampleServers? StartFor(RunCommand options, string builtFolder, TextWriter stdout)
    {
        if (options.Game != null) return null;
        var gameServer = options.GameServer is null ? DevServers.StartGameServer(GameLocator.FindSample(), 0) : null;
        return new SampleServers(gameServer, DevServers.StartUpdateServerInBackground(builtFolder), stdout);
    }

    /// <summary>HOST:PORT of the in-process game server, or null when the run names its own.</summary>
    public string? GameServerAddress => _gameServer is null ? null : DevServers.AddressOf(_gameServer);

    public string UpdateBaseUrl { get; }

    public void Dispose()
    {
        _gameServer?.StopAsync().GetAwaiter().GetResult();
        if (_updateServer is null) return;
        DevUpdateServer server;
        try { server = _updateServer.GetAwaiter().GetResult(); }
        catch (IOException e)
        {
            _stdout.WriteLine($"update server: did not start: {e.Message}");
            return;
        }
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
