using System.Net;
using System.Net.Sockets;
using Zel.DevServer.GameServer;

namespace Zel.Cli;

/// <summary>
/// The development servers of a game folder. <c>zel serve</c> runs the game server until Ctrl+C; <c>zel run</c>
/// without a game starts the sample's in the same process. Route handlers come from the game's
/// <c>server/*.lua</c>, the handshake (route dictionary, schemas, heartbeat, code) from <c>server/server.json</c>. The update server (<c>--http</c>) arrives with the update flow.
/// </summary>
public static class DevServers
{
    public const string HandlersFolder = "server";

    public static int Serve(ServeCommand serve, TextWriter stdout, TextWriter stderr)
    {
        var server = StartGameServer(serve.Game ?? GameLocator.FindSample(), serve.GamePort);
        stdout.WriteLine(DevGameServer.HelpText);
        stdout.WriteLine(Describe(server));
        stderr.WriteLine($"zel serve: the development update server (--http {serve.HttpPort}) is not part of this build yet");
        stdout.WriteLine("press Ctrl+C to stop");

        using var stop = new ManualResetEventSlim();
        ConsoleCancelEventHandler onCancel = (_, e) => { e.Cancel = true; stop.Set(); };
        Console.CancelKeyPress += onCancel;
        try { stop.Wait(); }
        finally
        {
            Console.CancelKeyPress -= onCancel;
            server.StopAsync().GetAwaiter().GetResult();
        }
        return 0;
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
            server = new DevGameServer(options);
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
