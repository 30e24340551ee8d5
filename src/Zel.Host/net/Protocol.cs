using System.Globalization;
using System.Net.Sockets;
using System.Text.Json;
using System.Text.Json.Nodes;
using Zel.Engine;
using Zel.Wire;

namespace zel.proj;

/// <summary>
/// The protocol of one TCP connection: handshake, heartbeats, data packages through the message
/// codec, kick. A new one is made for every connection and never reused. Everything but start()
/// and the owner's sends runs on the receive or the timer thread.
/// </summary>
public sealed class Protocol
{
    public const string HANDSHAKE_ERROR = "Handshake error! Please check your handshake config.";

    private volatile MessageProtocol? _messageProtocol;
    private int _state = (int)ProtocolState.start;
    private readonly Transporter _transporter;
    private readonly HandShakeService _handshake;
    private volatile HeartBeatService? _heartBeatService;
    private readonly Connection _torvikClient;
    private readonly TimeProvider _time;
    private ITimer? _handshakeTimer;
    // The messages of the read being handled (receive thread only); the connection gets them in one hand-over a read.
    private readonly List<Message> _received = new();

    public Protocol(Connection owner, Socket socket)
    {
        _torvikClient = owner;
        _time = owner.Time;
        _transporter = new Transporter(socket, processMessage, ConsoleWireLog.Instance) { onDisconnect = onDisconnect, onReadHandled = HandOverReceived };
        _handshake = new HandShakeService(this);
    }

    public ProtocolState state => (ProtocolState)Volatile.Read(ref _state);

    internal Transporter Transporter => _transporter;

    internal HeartBeatService? HeartBeatService => _heartBeatService;

    public Connection getTorvikClient() => _torvikClient;

    /// <summary>Sends the handshake request and starts reading; a server that has not answered within
    /// the connection's handshake timeout ends the attempt with a "Disconnect".</summary>
    public void start(JsonObject? user, Action<JsonObject>? callback)
    {
        // Handshaking before the request leaves, so a quick response is never taken for a stray one.
        if (!Advance(ProtocolState.start, ProtocolState.handshaking))
            throw new InvalidOperationException("Protocol was already started");
        StartHandshakeTimer(_torvikClient.HandshakeTimeout);
        // The callback is stored with the request, before the first read: a server may answer at once.
        _handshake.request(user, callback);
        _transporter.start();
    }

    private void StartHandshakeTimer(TimeSpan timeout)
    {
        if (timeout <= TimeSpan.Zero) return;
        var seconds = timeout.TotalSeconds.ToString(CultureInfo.InvariantCulture);
        _handshakeTimer = _time.CreateTimer(_ =>
        {
            if (state == ProtocolState.handshaking) Fail("Handshake timed out: the game server gave no answer within " + seconds + " s");
        }, null, timeout, Timeout.InfiniteTimeSpan);
    }

    public void send(string route, JsonObject msg) => send(route, 0, msg);

    /// <summary>A request (id &gt; 0) or notification; dropped unless the handshake is done.</summary>
    public void send(string route, uint id, JsonObject msg)
    {
        var messageProtocol = _messageProtocol;
        if (state != ProtocolState.working || messageProtocol == null) return;
        Send(messageProtocol.encode(route, id, msg, PackageProtocol.HEADER_LENGTH));
    }

    /// <summary>As <see cref="send(string, uint, JsonObject)"/>, with the body as compact JSON text (<see cref="JsonText.CompactObject"/>).</summary>
    internal void Send(string route, uint id, byte[] json)
    {
        var messageProtocol = _messageProtocol;
        if (state != ProtocolState.working || messageProtocol == null) return;
        Send(messageProtocol.encode(route, id, json, PackageProtocol.HEADER_LENGTH));
    }

    private void Send(byte[] message)
    {
        PackageProtocol.WriteHeader(message, PackageType.PKG_DATA, message.Length - PackageProtocol.HEADER_LENGTH);
        _transporter.send(message);
    }

    public void send(PackageType type)
    {
        if (state != ProtocolState.closed) _transporter.send(PackageProtocol.encode(type));
    }

    /// <summary>A system package with a JSON body; data packages go through the message codec instead.</summary>
    public void send(PackageType type, JsonObject msg)
    {
        if (type == PackageType.PKG_DATA) return;
        send(type, JsonText.WriteUtf8(msg).ToArray());
    }

    public void send(PackageType type, byte[] body)
    {
        if (state != ProtocolState.closed) _transporter.send(PackageProtocol.encode(type, body));
    }

    /// <summary>
    /// One whole package from the transport (receive thread), lent for this call: everything kept
    /// from it (the handshake response, decoded messages) is parsed out into objects of its own.
    /// </summary>
    public void processMessage(ArraySegment<byte> bytes)
    {
        var package = PackageProtocol.decode(bytes);
        switch (package.type)
        {
            case PackageType.PKG_HANDSHAKE:
                if (state != ProtocolState.handshaking) return;
                JsonObject response;
                try
                {
                    response = JsonText.ParseObject(package.body);
                }
                catch (FormatException e)
                {
                    Fail("Handshake response is unreadable: " + e.Message);
                    return;
                }
                ProcessHandshakeData(response);
                break;
            case PackageType.PKG_HEARTBEAT:
                if (state == ProtocolState.working) _heartBeatService?.resetTimeout();
                break;
            case PackageType.PKG_DATA:
                if (state != ProtocolState.working) return;
                _heartBeatService?.resetTimeout();
                Message? message;
                try
                {
                    message = _messageProtocol!.decode(package.body);
                }
                catch (Exception e) when (e is FormatException or InvalidOperationException or ArgumentException)
                {
                    // The framing is intact, so one bad message costs only itself.
                    ConsoleLog.Warning("Dropped a game-server message that does not decode: " + e.Message);
                    return;
                }
                if (message != null) _received.Add(message);
                break;
            case PackageType.PKG_KICK:
                ConsoleLog.Info("Kicked by the game server");
                _torvikClient.DisconnectFrom(this);
                close();
                break;
        }
    }

    private void ProcessHandshakeData(JsonObject msg)
    {
        if (!msg.ContainsKey("code") || msg["sys"] is not JsonObject sys || !IsCode200(msg["code"]))
        {
            Fail(HANDSHAKE_ERROR);
            return;
        }
        int interval;
        try
        {
            var dict = sys["dict"] as JsonObject ?? new JsonObject();
            JsonObject serverProtos, clientProtos;
            if (sys["protos"] is JsonObject protos)
            {
                serverProtos = protos["server"] as JsonObject ?? throw new FormatException("Handshake protos lack \"server\"");
                clientProtos = protos["client"] as JsonObject ?? throw new FormatException("Handshake protos lack \"client\"");
            }
            else
            {
                serverProtos = new JsonObject();
                clientProtos = new JsonObject();
            }
            _messageProtocol = new MessageProtocol(dict, serverProtos, clientProtos);
            interval = sys.ContainsKey("heartbeat") ? ToInt(sys["heartbeat"]) : 0;
        }
        catch (FormatException e)
        {
            Fail(HANDSHAKE_ERROR + " " + e.Message);
            return;
        }
        var heartBeat = new HeartBeatService(interval, this, _time);
        _heartBeatService = heartBeat;
        _handshake.ack();
        if (!Advance(ProtocolState.handshaking, ProtocolState.working)) return;
        _handshakeTimer?.Dispose();
        heartBeat.start();
        var user = msg["user"] as JsonObject;
        if (user != null) msg.Remove("user");
        try
        {
            _handshake.invokeCallback(user ?? new JsonObject());
        }
        catch (Exception e)
        {
            ConsoleLog.Error("Game-server handshake callback failed: " + e);
            _torvikClient.OnError("Handshake callback failed: " + e.Message);
        }
    }

    /// <summary>The read is handled: what it brought goes to the connection's queue at once, under one lock.</summary>
    private void HandOverReceived()
    {
        if (_received.Count == 0) return;
        try
        {
            _torvikClient.ProcessMessages(this, _received);
        }
        finally
        {
            _received.Clear();
        }
    }

    /// <summary>Transport lost: nothing more can flow, so the heartbeat stops here and cannot touch a later connection.
    /// What arrived before the loss still reaches the queue ahead of it.</summary>
    public void onDisconnect(string reason)
    {
        HandOverReceived();
        close();
        _torvikClient.OnDisconnect(this, reason);
    }

    internal void HeartbeatTimedOut()
    {
        _torvikClient.DisconnectFrom(this);
        close();
    }

    /// <summary>Ends the attempt from the receive thread: logged, closed, and reported as a disconnect.</summary>
    private void Fail(string reason)
    {
        ConsoleLog.Error(reason);
        close();
        _torvikClient.OnDisconnect(this, reason);
    }

    public void close()
    {
        _transporter.close();
        _handshakeTimer?.Dispose();
        _heartBeatService?.stop();
        Volatile.Write(ref _state, (int)ProtocolState.closed);
    }

    private bool Advance(ProtocolState from, ProtocolState to) =>
        Interlocked.CompareExchange(ref _state, (int)to, (int)from) == (int)from;

    private static bool IsCode200(JsonNode? code)
    {
        try { return ToInt(code) == 200; }
        catch (FormatException) { return false; }
    }

    private static int ToInt(JsonNode? node)
    {
        if (node is JsonValue v)
        {
            if (v.GetValueKind() == JsonValueKind.Number)
            {
                if (v.TryGetValue(out int i)) return i;
                if (v.TryGetValue(out double d) && d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue) return (int)d;
            }
            else if (v.GetValueKind() == JsonValueKind.String
                     && int.TryParse(v.GetValue<string>(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int parsed))
                return parsed;
        }
        throw new FormatException("Not an integer: " + (node?.ToJsonString() ?? "null"));
    }
}
