using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Zel.Wire;

namespace Zel.DevServer.GameServer;

/// <summary>
/// One client of the development game server: the server side of the handshake, heartbeat
/// answers, requests handed to the server's routes, responses, pushes and kick. Packages are
/// read and written by the same transport the client uses.
/// </summary>
public sealed class GameSession
{
    private const int AwaitingHandshake = 0, Working = 1, Closed = 2;

    // Timestamps of the server's clock.
    private readonly long _openedAt;
    private long _lastReceived;
    private volatile bool _acknowledged;

    private readonly DevGameServer _server;
    private readonly Socket _socket;
    private readonly Transporter _transporter;
    private int _state = AwaitingHandshake;

    internal GameSession(DevGameServer server, Socket socket, int id)
    {
        _server = server;
        _socket = socket;
        Id = id;
        _openedAt = _lastReceived = server.Options.Time.GetTimestamp();
        RemoteEndPoint = socket.RemoteEndPoint;
        _transporter = new Transporter(socket, OnPackage, server.Log)
        {
            onDisconnect = _ => Close(),
            QueueLimit = server.Options.SendQueueLimit,
            QueueFull = CloseForNotReading,
        };
    }

    public int Id { get; }

    public EndPoint? RemoteEndPoint { get; }

    /// <summary>True once the handshake has been answered and until the session ends.</summary>
    public bool IsWorking => Volatile.Read(ref _state) == Working;

    public bool IsKicked { get; private set; }

    internal void Start() => _transporter.start();

    public void Respond(uint id, string route, JsonObject body) => SendData(_server.Codec.EncodeResponse(id, route, body));

    public void Push(string route, JsonObject body) => SendData(_server.Codec.EncodePush(route, body));

    /// <summary>Push with a body given as JSON text (what Lua handlers hand over).</summary>
    public void PushJson(string route, string json) => Push(route, JsonText.ParseObject(json));

    /// <summary>Response with a body given as JSON text.</summary>
    public void RespondJson(uint id, string route, string json) => Respond(id, route, JsonText.ParseObject(json));

    internal bool IsPlainJson(string route) => _server.Codec.IsPlainJson(route);

    /// <summary>Sends the kick; the client closes, and the server closes after a grace time if it does not.</summary>
    public void Kick()
    {
        IsKicked = true;
        _transporter.send(PackageProtocol.encode(PackageType.PKG_KICK));
        _ = Task.Delay(_server.Options.KickGrace, _server.Options.Time).ContinueWith(_ => Close(), TaskScheduler.Default);
    }

    /// <summary>Ends the session: the socket is shut down and closed.</summary>
    public void Close()
    {
        if (Interlocked.Exchange(ref _state, Closed) == Closed) return;
        _transporter.close();
        try { _socket.Shutdown(SocketShutdown.Both); }
        catch (SocketException) { }
        catch (ObjectDisposedException) { }
        _socket.Dispose();
        _server.SessionEnded(this);
    }

    /// <summary>Bytes waiting to be written to the client.</summary>
    public long QueuedBytes => _transporter.QueuedBytes;

    private void CloseForNotReading(long waiting)
    {
        _server.Log.Warning($"[game-server] session {Id} does not read what it is sent ({waiting / 1024} KB waiting, of the {_server.Options.SendQueueLimit / 1024} KB a session may hold): closed");
        Close();
    }

    /// <summary>Ends the session at once with a reset, as a crashed server would.</summary>
    internal void Abort()
    {
        if (Interlocked.Exchange(ref _state, Closed) == Closed) return;
        _transporter.close();
        try { _socket.LingerState = new LingerOption(true, 0); }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        _socket.Dispose();
        _server.SessionEnded(this);
    }

    private void SendData(byte[] message)
    {
        PackageProtocol.WriteHeader(message, PackageType.PKG_DATA, message.Length - PackageProtocol.HEADER_LENGTH);
        _transporter.send(message);
        // A client that cannot be written to any more is gone: the session ends here, since its receive side may
        // be busy (a handler pushing) and would notice only later.
        if (!_transporter.CanSend) Close();
    }

    /// <summary>
    /// Closes a client that has not acknowledged the handshake in time, or has since gone silent for
    /// longer than the silence limit.
    /// </summary>
    internal void CloseIfOverdue(long now)
    {
        var options = _server.Options;
        string? reason = null;
        if (!_acknowledged)
        {
            if (options.Time.GetElapsedTime(_openedAt, now) > options.HandshakeTimeout) reason = "did not finish the handshake";
        }
        else if (options.SilenceLimit is { } limit && options.Time.GetElapsedTime(Volatile.Read(ref _lastReceived), now) > limit)
            reason = "stopped heartbeating";
        if (reason is null || Volatile.Read(ref _state) == Closed) return;
        _server.Log.Info($"[game-server] session {Id} {reason}: closed");
        Close();
    }

    /// <summary>A package lent by the transport for this call only (see <see cref="Transporter"/>).</summary>
    private void OnPackage(ArraySegment<byte> package)
    {
        Volatile.Write(ref _lastReceived, _server.Options.Time.GetTimestamp());
        switch ((PackageType)package[0])
        {
            case PackageType.PKG_HANDSHAKE_ACK:
                if (IsWorking) _acknowledged = true;
                break;
            case PackageType.PKG_HANDSHAKE:
                if (Interlocked.CompareExchange(ref _state, Working, AwaitingHandshake) == AwaitingHandshake)
                    AnswerHandshake(package);
                break;
            case PackageType.PKG_HEARTBEAT:
                if (IsWorking && _server.Options.AnswerHeartbeats) _transporter.send(PackageProtocol.encode(PackageType.PKG_HEARTBEAT));
                break;
            case PackageType.PKG_DATA:
                if (IsWorking && !IsKicked) OnData(package);
                break;
        }
    }

    private void AnswerHandshake(ArraySegment<byte> package)
    {
        var options = _server.Options;
        int code = options.HandshakeCode;
        try
        {
            var request = JsonText.ParseObject(package.AsSpan(PackageProtocol.HEADER_LENGTH));
            if (request["sys"] is not JsonObject) code = 500;
        }
        catch (FormatException)
        {
            code = 500;
        }
        var dict = new JsonObject();
        foreach (var (route, routeCode) in options.Dict) dict[route] = routeCode;
        var response = new JsonObject
        {
            ["code"] = code,
            ["sys"] = new JsonObject
            {
                ["heartbeat"] = options.HeartbeatSeconds,
                ["dict"] = dict,
                ["protos"] = new JsonObject
                {
                    ["server"] = options.ServerProtos.DeepClone(),
                    ["client"] = options.ClientProtos.DeepClone(),
                },
            },
            ["user"] = options.User.DeepClone(),
        };
        _transporter.send(PackageProtocol.encode(PackageType.PKG_HANDSHAKE, JsonText.WriteUtf8(response).ToArray()));
        if (code != 200) Close();
    }

    private void OnData(ArraySegment<byte> package)
    {
        var bytes = package.Array!;
        int end = package.Offset + package.Count;
        try
        {
            var codec = _server.Codec;
            var header = codec.DecodeHeader(bytes, package.Offset + PackageProtocol.HEADER_LENGTH, end);
            if (header is not var (id, route, bodyStart)) return;
            // Handlers may keep the request and read its body later: it gets bytes of its own.
            byte[] body = bytes.AsSpan(bodyStart, end - bodyStart).ToArray();
            var request = new GameRequest(this, id, route, body, () => codec.DecodeBody(route, body, 0, body.Length));
            _server.Dispatch(request);
        }
        catch (FormatException e)
        {
            _server.Log.Warning($"[game-server] session {Id}: dropped a message that does not decode: {e.Message}");
        }
    }

    /// <summary>Answers a request with its raw body bytes (the echo of a plain JSON route).</summary>
    internal void RespondRaw(uint id, ReadOnlySpan<byte> rawBody) => SendData(_server.Codec.EncodeResponse(id, rawBody));
}
