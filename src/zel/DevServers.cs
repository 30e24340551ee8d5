using System.Net.Sockets;
using Zel.DevServer.GameServer;

namespace Zel.Cli;

/// <summary>
/// <c>zel serve</c>: runs the development game server for a game folder until Ctrl+C. Route handlers come
/// from the game's <c>server/*.lua</c>. The update server (<c>--http</c>) arrives with the update flow.
/// </summary>
public static class DevServers
{
    public const string HandlersFolder = "server";

    public static int Serve(ServeCommand serve, TextWriter stdout, TextWriter stderr)
    {
        var game = serve.Game ?? GameLocator.FindSample();
        if (!Directory.Exists(game)) throw new UserError($"{game}: game folder not found");
        var handlers = Path.Combine(game, HandlersFolder);

        DevGameServer server;
        try
        {
            server = new DevGameServer(new DevGameServerOptions { HandlersFolder = Directory.Exists(handlers) ? handlers : null });
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new UserError($"{handlers}: the route handlers cannot be loaded: {e.Message}");
        }

        int port;
        try { port = server.Start(serve.GamePort); }
        catch (SocketException e) { throw new UserError($"game server: port {serve.GamePort} cannot be listened on: {e.Message}"); }

        stdout.WriteLine(DevGameServer.HelpText);
        stdout.WriteLine($"game server listening on 127.0.0.1:{port}" +
                         (server.LuaRoutes.Count > 0 ? $", Lua routes: {string.Join(", ", server.LuaRoutes)}" : ""));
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
}
