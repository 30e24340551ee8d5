using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Zel.Wire;

namespace Zel.DevServer.GameServer;

/// <summary>
/// A development game server speaking the game-server socket protocol on loopback: handshake
/// with heartbeat interval, route dictionary and schemas, heartbeat answers, requests,
/// notifications, pushes and kick. Routes are answered by registered handlers and the built-in
/// routes "dev.echo" (answers with the request body), "dev.push" ({"route", "count", "body"}:
/// pushes body count times on route, then answers {"code":200,"pushed":count}) and "dev.kick"
/// (kicks the caller). A route with no handler is answered {"code":404,"error":…}, a request whose
/// body does not decode {"code":400,"error":…}. Clients that do not finish the handshake in time, or
/// fall silent past the silence limit, are closed.
/// It is a development tool, not a production game server.
/// </summary>
public sealed class DevGameServer : IAsyncDisposable
{
    public const string HelpText =
        "zel serve --game-port PORT\n" +
        "  Runs the development game server on loopback port PORT (0 picks a free port). It speaks\n" +
        "  the game-server socket protocol (handshake, heartbeats, requests, notifications, pushes,\n" +
        "  kick) and answers routes with the game folder's server/*.lua handlers and the built-in\n" +
        "  routes dev.echo, dev.push and dev.kick; server/server.json sets the handshake (heartbeat,\n" +
        "  route dictionary, schemas, code, user).\n" +
        "  This is a development tool, not a production game server: one process, no accounts,\n" +
        "  no authentication, no persistence, loopback only.";

    public const string EchoRoute = "dev.echo";
    public const string PushRoute = "dev.push";
    public const string KickRoute = "dev.kick";

    private readonly ConcurrentDictionary<string, GameRouteHandler> _handlers = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<int, GameSession> _sessions = new();
    private readonly CancellationTokenSource _stop = new();
    private Socket? _listener;
    private Task _acceptLoop = Task.CompletedTask;
    private ITimer? _watchdog;
    private int _nextSessionId;
    private readonly LuaRouteHandlers? _luaHandlers;

    public DevGameServer(DevGameServerOptions options, IGameServerLog log)
    {
        Options = options ?? throw new ArgumentNullException(nameof(options));
        Log = log ?? throw new ArgumentNullException(nameof(log));
        Codec = new ServerMessageCodec(Options.Dict, Options.ServerProtos, Options.ClientProtos);
        Handle(PushRoute, PushGenerator);
        Handle(KickRoute, request =>
        {
            request.Session.Kick();
            return null;
        });
        if (Options.HandlersFolder != null)
        {
            _luaHandlers = LuaRouteHandlers.Load(Options.HandlersFolder, log);
            _luaHandlers.Install(this);
        }
    }

    /// <summary>Routes answered by the handler folder's Lua files.</summary>
    public IReadOnlyList<string> LuaRoutes => _luaHandlers?.Routes ?? [];

    public DevGameServerOptions Options { get; }

    internal IGameServerLog Log { get; }

    internal ServerMessageCodec Codec { get; }

    /// <summary>The port listened on, once started.</summary>
    public int Port { get; private set; }

    public IReadOnlyCollection<GameSession> Sessions => _sessions.Values.ToArray();

    /// <summary>Raised on the session's thread when a client connects.</summary>
    public event Action<GameSession>? SessionOpened;

    /// <summary>Sets the handler of a route, replacing any earlier one (built-in routes included).</summary>
    public void Handle(string route, GameRouteHandler handler) => _handlers[route] = handler;

    /// <summary>Starts listening; returns the port (useful with 0, which picks a free one).</summary>
    public int Start(int port)
    {
        if (_listener != null) throw new InvalidOperationException("The development game server is already started");
        var listener = new Socket(Options.Address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            listener.Bind(new IPEndPoint(Options.Address, port));
            listener.Listen(512);
        }
        catch
        {
            listener.Dispose();
            throw;
        }
        _listener = listener;
        Port = ((IPEndPoint)listener.LocalEndPoint!).Port;
        _acceptLoop = Task.Run(() => AcceptLoop(listener));
        var every = WatchInterval();
        _watchdog = Options.Time.CreateTimer(_ => CloseOverdueSessions(), null, every, every);
        Log.Info($"[game-server] development game server listening on {Options.Address}:{Port}");
        return Port;
    }

    private async Task AcceptLoop(Socket listener)
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await listener.AcceptAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }
            socket.NoDelay = true;
            var session = new GameSession(this, socket, Interlocked.Increment(ref _nextSessionId));
            _sessions[session.Id] = session;
            SessionOpened?.Invoke(session);
            session.Start();
        }
    }

    // Often enough that a client is closed soon after its limit, rarely enough to cost nothing.
    private TimeSpan WatchInterval()
    {
        var shortest = Options.SilenceLimit is { } silence && silence < Options.HandshakeTimeout ? silence : Options.HandshakeTimeout;
        return TimeSpan.FromMilliseconds(Math.Clamp(shortest.TotalMilliseconds / 4, 10, 1000));
    }

    private void CloseOverdueSessions()
    {
        long now = Options.Time.GetTimestamp();
        foreach (var session in _sessions.Values) session.CloseIfOverdue(now);
    }

    public void PushAll(string route, JsonObject body)
    {
        foreach (var session in _sessions.Values)
            if (session.IsWorking) session.Push(route, body);
    }

    public void KickAll()
    {
        foreach (var session in _sessions.Values) session.Kick();
    }

    /// <summary>Stops at once as a crashed server would: listener closed, every connection reset.</summary>
    public void Kill()
    {
        _stop.Cancel();
        _watchdog?.Dispose();
        _listener?.Dispose();
        foreach (var session in _sessions.Values) session.Abort();
        _luaHandlers?.Dispose();
    }

    /// <summary>Stops accepting, closes every session, and waits for the accept loop to end.</summary>
    public async Task StopAsync()
    {
        _stop.Cancel();
        _watchdog?.Dispose();
        _listener?.Dispose();
        foreach (var session in _sessions.Values) session.Close();
        await _acceptLoop.ConfigureAwait(false);
        _luaHandlers?.Dispose();
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync().ConfigureAwait(false);
        _stop.Dispose();
    }

    internal void SessionEnded(GameSession session) => _sessions.TryRemove(session.Id, out _);

    /// <summary>Runs the route's handler on the session's receive thread and sends its response.</summary>
    internal void Dispatch(GameRequest request)
    {
        // Every handler reads the body as JSON: one that does not decode is answered here, with an
        // error the client delivers, rather than echoed as it came or handed on as nothing.
        if (!BodyDecodes(request, out var decodeError))
        {
            Log.Warning($"[game-server] {request.Route}: {decodeError}");
            if (!request.IsNotify)
                request.Session.Respond(request.Id, request.Route, new JsonObject { ["code"] = 400, ["error"] = decodeError });
            return;
        }
        if (IsBuiltInEcho(request.Route))
        {
            Echo(request);
            return;
        }
        JsonObject? response;
        if (!_handlers.TryGetValue(request.Route, out var handler))
        {
            if (request.IsNotify) Log.Info($"[game-server] notification to unknown route {request.Route}");
            response = new JsonObject { ["code"] = 404, ["error"] = "No handler for route " + request.Route };
        }
        else
        {
            try
            {
                response = handler(request);
            }
            catch (Exception e)
            {
                Log.Error($"[game-server] handler of {request.Route} failed: {e}");
                response = new JsonObject { ["code"] = 500, ["error"] = e.Message };
            }
        }
        if (response == null || request.IsNotify) return;
        try
        {
            request.Session.Respond(request.Id, request.Route, response);
        }
        catch (FormatException e)
        {
            Log.Error($"[game-server] response of {request.Route} does not encode: {e.Message}");
        }
    }

    private bool BodyDecodes(GameRequest request, out string error)
    {
        try
        {
            // The echo of a plain JSON route answers with the bytes as they came: it needs them to hold an object, not
            // the object built.
            if (IsBuiltInEcho(request.Route) && Codec.IsPlainJson(request.Route)) JsonText.CheckObject(request.RawBody);
            else _ = request.Body;
            error = "";
            return true;
        }
        catch (FormatException e)
        {
            error = "the request body does not decode: " + e.Message;
            return false;
        }
    }

    private bool IsBuiltInEcho(string route) => route == EchoRoute && !_handlers.ContainsKey(EchoRoute);

    private void Echo(GameRequest request)
    {
        if (request.IsNotify) return;
        if (Codec.IsPlainJson(request.Route)) request.Session.RespondRaw(request.Id, request.RawBody.Span);
        else request.Session.Respond(request.Id, request.Route, request.Body);
    }

    private JsonObject? PushGenerator(GameRequest request)
    {
        var body = request.Body;
        string route = body["route"]?.GetValue<string>() ?? throw new FormatException("dev.push needs a \"route\"");
        int count = body["count"]?.GetValue<int>() ?? 1;
        var pushBody = body["body"] as JsonObject ?? new JsonObject();
        var session = request.Session;
        for (int i = 0; i < count; i++)
        {
            // A session that ended (closed by its client, or for not reading) stops the pushes it asked for.
            if (!session.IsWorking)
            {
                Log.Info($"[game-server] {PushRoute}: session {session.Id} ended after {i} of {count} pushes");
                return null;
            }
            session.Push(route, pushBody);
        }
        return new JsonObject { ["code"] = 200, ["pushed"] = count };
    }
}
