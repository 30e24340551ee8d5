using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using Zel.Build;
using Zel.DevServer.GameServer;
using Zel.DevServer.UpdateServer;

namespace Zel.Cli;

/// <summary>
/// The development servers of a game folder. <c>zel serve</c> runs the game server until Ctrl+C; <c>zel run</c>
/// without a game starts the sample's in the same process. Route handlers come from the game's
/// <c>server/*.lua</c>, the handshake (route dictionary, schemas, heartbeat, code) from <c>server/server.json</c>.
/// With <c>--http</c>, <c>zel serve</c> also serves the built game's StreamingAssets folder to the update flow.
/// </summary>
public static class DevServers
{
    public const string HandlersFolder = "server";

    public static int Serve(ServeCommand serve, TextWriter stdout, TextWriter stderr)
    {
        var game = serve.Game ?? GameLocator.FindSample();
        var server = StartGameServer(game, serve.GamePort);
        DevUpdateServer? updates = null;
        try
        {
            if (serve.HttpPort is { } httpPort) updates = StartUpdateServer(game, httpPort, stdout, stderr);
        }
        catch
        {
            server.StopAsync().GetAwaiter().GetResult();
            throw;
        }
        stdout.WriteLine(DevGameServer.HelpText);
        if (updates != null) stdout.WriteLine(DevUpdateServer.HelpText);
        stdout.WriteLine(Describe(server));
        if (updates != null) stdout.WriteLine($"update server: {updates.BaseUrl}");
        stdout.WriteLine("press Ctrl+C to stop");

        using var stop = new ManualResetEventSlim();
        ConsoleCancelEventHandler onCancel = (_, e) => { e.Cancel = true; stop.Set(); };
        Console.CancelKeyPress += onCancel;
        using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context => { context.Cancel = true; stop.Set(); });
        try { stop.Wait(); }
        finally
        {
            Console.CancelKeyPress -= onCancel;
            server.StopAsync().GetAwaiter().GetResult();
            updates?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
        return 0;
    }

    /// <summary>Serves the game's built StreamingAssets (a source folder is built first) on loopback
    /// <paramref name="port"/>, under the path of its a__update_url; says so when that URL names another server.</summary>
    public static DevUpdateServer StartUpdateServer(string game, int port, TextWriter stdout, TextWriter stderr)
    {
        var built = GameLocator.Prepare(game, new ConsoleBuildLog(stdout));
        var (streaming, gameUrl) = UpdateFolder(built);
        var server = new DevUpdateServer(streaming, gameUrl?.AbsolutePath ?? "/", port);
        try { server.StartAsync().GetAwaiter().GetResult(); }
        catch (IOException e)
        {
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            throw new UserError($"update server: port {port} cannot be listened on: {e.Message}");
        }
        if (gameUrl is null)
            stderr.WriteLine($"zel serve: the game has no a__update_url in its version entries; its update flow will not find {server.BaseUrl}");
        else if (!gameUrl.IsLoopback || gameUrl.Port != server.Port)
            stderr.WriteLine($"zel serve: the game's a__update_url is {gameUrl}, not this server ({server.BaseUrl})");
        return server;
    }

    /// <summary>Starts the sample's update server on a free loopback port without waiting for it: the base URL the
    /// scripts are to use is known at once, the server itself comes up on a worker thread.</summary>
    public static (Task<DevUpdateServer> Server, string BaseUrl) StartUpdateServerInBackground(string builtGame)
    {
        var (streaming, gameUrl) = UpdateFolder(builtGame);
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        var prefix = DevUpdateServer.PrefixOf(gameUrl?.AbsolutePath ?? "/");
        var server = Task.Run(async () =>
        {
            var started = new DevUpdateServer(streaming, prefix, port);
            try { await started.StartAsync(); }
            catch
            {
                await started.DisposeAsync();
                throw;
            }
            return started;
        });
        return (server, $"http://127.0.0.1:{port}{prefix}");
    }

    private static (string Streaming, Uri? GameUrl) UpdateFolder(string builtGame)
    {
        var settings = GameSettings.Load(Path.Combine(builtGame, GameSettings.FileName));
        var url = settings.VersionEntries.FirstOrDefault(e => e.Key == VersionFile.UpdateUrlKey).Value;
        return (Path.Combine(builtGame, GameBuilder.StreamingFolder), Uri.TryCreate(url, UriKind.Absolute, out var uri) ? uri : null);
    }

    /// <summary>The game folder's game server, listening on <paramref name="port"/> (0: a free one).</summary>
    public static DevGameServer StartGameServer(string game, int port)
    {
        if (!Directory.Exists(game)) throw new UserError($"{game}: game folder not found");
        var handlers = Path.Combine(game, HandlersFolder);
        var handlersFolder = Directory.Exists(handlers) ? handlers : null;
        var settings = Path.Combine(handlers, ServerSettingsFile.FileName);

        DevGameServerOptions options;
        try
        {
            options = File.Exists(settings) ? ServerSettingsFile.Read(settings, handlersFolder) : new DevGameServerOptions { HandlersFolder = handlersFolder };
        }
        catch (InvalidDataException e) { throw new UserError(e.Message); }

        DevGameServer server;
        try
        {
            server = new DevGameServer(options, ConsoleServerLog.Instance);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new UserError($"{handlers}: the route handlers cannot be loaded: {e.Message}");
        }

        try { server.Start(port); }
        catch (SocketException e)
        {
            server.StopAsync().GetAwaiter().GetResult();
            throw new UserError($"game server: port {port} cannot be listened on: {e.Message}");
        }
        return server;
    }

    /// <summary>Where a started server listens, as the scripts are given it: HOST:PORT ([::1]:PORT for IPv6).</summary>
    public static string AddressOf(DevGameServer server) => new IPEndPoint(server.Options.Address, server.Port).ToString();

    public static string Describe(DevGameServer server) =>
        $"game server listening on {AddressOf(server)}" +
        (server.LuaRoutes.Count > 0 ? $", Lua routes: {string.Join(", ", server.LuaRoutes)}" : "");
}
