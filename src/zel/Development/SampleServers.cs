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

    private SampleServers(DevGameServer? gameServer, (Task<DevUpdateServer> Server, string BaseUrl) updates, string sample, TextWriter stdout)
    {
        _gameServer = gameServer;
        _updateServer = updates.Server;
        UpdateBaseUrl = updates.BaseUrl;
        _stdout = stdout;
        if (gameServer != null) stdout.WriteLine(DevServers.Describe(gameServer));
        stdout.WriteLine($"update server: {UpdateBaseUrl} (rebuild with zel build {AsTyped(sample)} to offer an update)");
    }

    // The sample's folder as it is typed from the working folder: below it, relative; elsewhere (an installed zel run
    // from a game maker's own folder), whole.
    private static string AsTyped(string folder)
    {
        var relative = Path.GetRelativePath(Directory.GetCurrentDirectory(), folder);
        bool outside = relative == ".." || relative.StartsWith(".." + Path.DirectorySeparatorChar, StringComparison.Ordinal) || Path.IsPathRooted(relative);
        return ShellWords.Quote(outside ? folder : relative);
    }

    /// <summary>The servers of a run of the sample, or null for any other run.</summary>
    public static SampleServers? StartFor(RunCommand options, string builtFolder, TextWriter stdout)
    {
        if (options.Game != null) return null;
        var sample = GameLocator.FindSample();
        var gameServer = options.GameServer is null ? DevServers.StartGameServer(sample, 0) : null;
        return new SampleServers(gameServer, DevServers.StartUpdateServerInBackground(builtFolder), sample, stdout);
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
