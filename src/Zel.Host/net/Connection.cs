using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Zel.Engine;
using Zel.Wire;

namespace zel.proj;

/// <summary>
/// The game-server connection: opens the socket, numbers requests and keeps their callbacks,
/// keeps push listeners by route, and moves everything the worker threads produce into one
/// queue that the main thread drains in <see cref="Update"/>. One re-entrant lock guards the
/// queue and every other piece of state, so callbacks running inside the drain may send,
/// register listeners or disconnect; a request is encoded and written after the lock is let go
/// (unless a drain holds it), and the receive thread hands over what one read brought under one
/// taking of it. Work from an attempt or a protocol that is no longer the current one is ignored,
/// so a late connect or an old heartbeat never acts on a newer connection.
/// With a run journal (<see cref="Journal"/>) each drain's arrivals go into a recording, and a replay opens no socket:
/// its drains deliver what the record says arrived, in the order it did.
/// </summary>
public sealed class Connection
{
    public const string DisconnectEvent = "Disconnect";
    public const string ErrorEvent = "Error";
    public const uint SYS_MSG_CONNECTED = 1;
    public const string HEARTBEAT_ROUTE = "connector.entryHandler.heartbeat";
    public const string NETWORK_DOWN = "Network is down, cannot send request now!";
    public const uint FIRST_REQUEST_ID = 100;

    private volatile NetWorkState _netWorkState = NetWorkState.DISCONNECTED;
    private readonly object _gate = new();
    private readonly Queue<Arrival> _receiveQueue = new();
    /// <summary>Set with every message queued, cleared by the drain that takes it.</summary>
    private volatile bool _arrived;
    private readonly Dictionary<string, uint> _neetTimestampReqIdDic = new(StringComparer.Ordinal);
    private readonly EventManager _eventManager = new();
    private Socket? _socket;
    private Protocol? _protocol;
    private uint _reqId = FIRST_REQUEST_ID;
    private bool _isipv6;
    private readonly JsonObject _emptyMessage = new();
    // A replay's handshake answer goes here when the record says the server gave it.
    private Action<JsonObject>? _replayedHandshake;

    /// <summary>Where a recording notes each drain's arrivals, and a replay takes them.</summary>
    public const string JournalPoint = "game server";

    /// <summary>The run's journal (<see cref="Engine.Journal"/>), or null for a plain run.</summary>
    internal RunJournal? Journal { get; init; }

    private bool Replaying => Journal is { Replaying: true };

    /// <summary>The handshake timeout of a connection made without one.</summary>
    public static readonly TimeSpan DefaultHandshakeTimeout = TimeSpan.FromSeconds(10);

    public Connection() : this(DefaultHandshakeTimeout) { }

    /// <summary>A connection whose handshake must be answered within <paramref name="handshakeTimeout"/> (zero: no limit).</summary>
    internal Connection(TimeSpan handshakeTimeout) => HandshakeTimeout = handshakeTimeout;

    internal TimeSpan HandshakeTimeout { get; }

    public NetWorkState netWorkState => _netWorkState;

    /// <summary>The clock of the handshake limit and the heartbeats; tests give a manual one.</summary>
    internal TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>True when the current attempt's socket is IPv6 (a literal IPv6 host, or a name with no IPv4 address).</summary>
    public bool isIpv6
    {
        get { lock (_gate) return _isipv6; }
    }

    internal Protocol? CurrentProtocol
    {
        get { lock (_gate) return _protocol; }
    }

    internal uint NextRequestId
    {
        get { lock (_gate) return _reqId; }
        set { lock (_gate) _reqId = value; }
    }

    internal int QueuedCount
    {
        get { lock (_gate) return _receiveQueue.Count; }
    }

    internal int PendingCallbacks
    {
        get { lock (_gate) return _eventManager.PendingCount - (_eventManager.HasInt(SYS_MSG_CONNECTED) ? 1 : 0); }
    }

    /// <summary>
    /// Starts a connection attempt. callback runs in a later <see cref="Update"/> once the TCP
    /// connection is up; a failure to connect arrives as a "Disconnect" event.
    /// </summary>
    public void InitSocket(string host, int port, Action<Message> callback)
    {
        lock (_gate)
        {
            Assert(_netWorkState == NetWorkState.DISCONNECTED, "");
            ConsoleLog.Info("Connect to " + host + " with port " + port);
            if (port is < IPEndPoint.MinPort or > IPEndPoint.MaxPort)
                throw new ArgumentOutOfRangeException(nameof(port), port, "Port must be 0 to 65535");
            _netWorkState = NetWorkState.CONNECTING;
            _isipv6 = false;
            if (Replaying)
            {
                // No socket and no name look-up: the connection's news comes from the record.
                if (string.IsNullOrWhiteSpace(host))
                {
                    _netWorkState = NetWorkState.DISCONNECTED;
                    throw new InvalidOperationException("Cannot parse host : " + host);
                }
                KeepCallbacksOfQueuedResponses();
                _eventManager.Int_AddEvent(SYS_MSG_CONNECTED, callback);
                return;
            }
            IPAddress? address;
            try
            {
                address = Resolve(host);
            }
            catch (Exception e)
            {
                Disconnected(e.Message);
                return;
            }
            if (address == null)
            {
                _netWorkState = NetWorkState.DISCONNECTED;
                throw new InvalidOperationException("Cannot parse host : " + host);
            }
            _isipv6 = address.AddressFamily == AddressFamily.InterNetworkV6;
            ConsoleLog.Info((_isipv6 ? "ipv6" : "ipv4") + " Connect to:" + address + " ,with port:" + port);
            var socket = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            _socket = socket;
            KeepCallbacksOfQueuedResponses();
            _eventManager.Int_AddEvent(SYS_MSG_CONNECTED, callback);
            var endPoint = new IPEndPoint(address, port);
            new Thread(() => Connect(socket, endPoint)) { IsBackground = true, Name = "Game-server connect" }.Start();
        }
    }

    // What an ended connection left queued (its "Disconnect", responses to its own callbacks) is still delivered, ahead
    // of a new attempt's news. Its other callbacks can never be answered and go; request ids go on from where they were,
    // so a queued response never reaches a request of the new attempt. The lock is held.
    private void KeepCallbacksOfQueuedResponses() =>
        _eventManager.Int_KeepOnly(_receiveQueue.Where(a => a.Message is { type: MessageType.MSG_RESPONSE }).Select(a => a.Message!.id).ToHashSet());

    /// <summary>A literal address, else the first IPv4 address of the name, else its first IPv6 address.</summary>
    private static IPAddress? Resolve(string host)
    {
        if (string.IsNullOrWhiteSpace(host)) return null;
        if (IPAddress.TryParse(host, out var literal)) return literal;
        var addresses = Dns.GetHostAddresses(host);
        return addresses.FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork)
               ?? addresses.FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetworkV6);
    }

    // A connect of its own thread, not an asynchronous one: a socket that has had an asynchronous operation is
    // watched by the runtime's socket event thread, which would then pass every arrival through the thread pool
    // although the transport's own thread reads it.
    private void Connect(Socket socket, IPEndPoint endPoint)
    {
        Exception? error = null;
        try
        {
            socket.Connect(endPoint);
        }
        // The reason is the socket error's own text (the blocking connect adds the address to it).
        catch (SocketException e)
        {
            error = new SocketException((int)e.SocketErrorCode);
        }
        catch (Exception e)
        {
            error = e;
        }
        OnConnectCallback(socket, error);
    }

    private void OnConnectCallback(Socket socket, Exception? error)
    {
        lock (_gate)
        {
            if (!ReferenceEquals(socket, _socket))
            {
                // An attempt abandoned by Disconnect or replaced by a newer one.
                socket.Dispose();
                return;
            }
            _netWorkState = NetWorkState.CONNECTED;
            if (error != null)
            {
                Disconnected(error.Message);
                return;
            }
            _protocol = new Protocol(this, socket);
            Enqueue(new Message(MessageType.MSG_SYS, SYS_MSG_CONNECTED));
        }
    }

    /// <summary>Starts the handshake; handshakeCallback gets the server's "user" object on the receive thread.</summary>
    public bool Start(JsonObject? user, Action<JsonObject>? handshakeCallback)
    {
        try
        {
            lock (_gate)
            {
                if (Replaying)
                {
                    if (_netWorkState != NetWorkState.CONNECTED) throw new InvalidOperationException("No connection to start a handshake on");
                    _replayedHandshake = handshakeCallback;
                    return true;
                }
                var protocol = _protocol ?? throw new InvalidOperationException("No connection to start a handshake on");
                // A recording notes in the queue where the answer came, for its replay to give it there.
                protocol.start(user, Journal is null || handshakeCallback is null ? handshakeCallback : answer =>
                {
                    lock (_gate) Enqueue(new Arrival(ArrivalKind.Handshake, User: answer));
                    handshakeCallback(answer);
                });
            }
            return true;
        }
        catch (Exception e)
        {
            ConsoleLog.Error("Game-server handshake could not start: " + e.Message);
            return false;
        }
    }

    public void request(string route, JsonObject msg, Action<Message> action) => Request(route, new Body(msg, null), action);

    /// <summary>As <see cref="request(string, JsonObject, Action{Message})"/>, with the body as compact JSON text
    /// (<see cref="JsonText.CompactObject"/>): the scripts' bodies go out without being built as objects.</summary>
    internal void Request(string route, byte[] json, Action<Message> action) => Request(route, new Body(null, json), action);

    /// <summary>A request whose response carries its receive time.</summary>
    public void requestNeedTimestamp(string route, JsonObject msg, Action<Message> action) =>
        RequestNeedTimestamp(route, new Body(msg, null), action);

    internal void RequestNeedTimestamp(string route, byte[] json, Action<Message> action) =>
        RequestNeedTimestamp(route, new Body(null, json), action);

    public void requestNoParam(string route, Action<Message> action)
    {
        lock (_gate)
        {
            if (_netWorkState != NetWorkState.CONNECTED)
            {
                OnError(NETWORK_DOWN);
                return;
            }
        }
        ConsoleLog.Info(string.Format("--- Send: {0} data: empty", route));
        request(route, _emptyMessage, action);
    }

    /// <summary>A notification: no id, no response.</summary>
    public void requestNoCall(string route, JsonObject msg) => Notify(route, new Body(msg, null));

    internal void RequestNoCall(string route, byte[] json) => Notify(route, new Body(null, json));

    private void RequestNeedTimestamp(string route, Body body, Action<Message> action)
    {
        lock (_gate) _neetTimestampReqIdDic.TryAdd(route, 0);
        Request(route, body, action);
    }

    private void Request(string route, Body body, Action<Message> action)
    {
        Protocol? protocol;
        uint id;
        lock (_gate)
        {
            if (_netWorkState != NetWorkState.CONNECTED)
            {
                OnError(NETWORK_DOWN);
                return;
            }
            if (route != HEARTBEAT_ROUTE && LogBodies) ConsoleLog.Info(string.Format("--- Send: {0} data: {1}", route, body.Text));
            id = _reqId;
            _reqId = id + 1 == uint.MaxValue ? FIRST_REQUEST_ID : id + 1;
            _eventManager.Int_AddEvent(id, action);
            protocol = _protocol;
        }
        // Encoded and written outside the lock: the receive thread hands its messages over meanwhile.
        try
        {
            if (protocol != null) body.SendOn(protocol, route, id);
        }
        catch
        {
            // Nothing was sent: the id must not stay taken (unless a new connection has begun since, which owns ids anew).
            lock (_gate)
            {
                if (ReferenceEquals(protocol, _protocol)) _eventManager.Int_RemoveEvent(id);
            }
            throw;
        }
    }

    private void Notify(string route, Body body)
    {
        Protocol? protocol;
        lock (_gate)
        {
            if (_netWorkState != NetWorkState.CONNECTED)
            {
                OnError(NETWORK_DOWN);
                return;
            }
            if (route != HEARTBEAT_ROUTE && LogBodies) ConsoleLog.Info(string.Format("--- Send: {0} data: {1}", route, body.Text));
            protocol = _protocol;
        }
        if (protocol != null) body.SendOn(protocol, route, 0);
    }

    /// <summary>A request's body: an object, or the compact JSON text of one.</summary>
    private readonly record struct Body(JsonObject? Object, byte[]? Json)
    {
        public string Text => Object is { } obj ? JsonText.Write(obj) : System.Text.Encoding.UTF8.GetString(Json!);

        public void SendOn(Protocol protocol, string route, uint id)
        {
            if (Object is { } obj) protocol.send(route, id, obj);
            else protocol.Send(route, id, Json!);
        }
    }

    public void OnEvent(string eventName, Action<Message> action)
    {
        lock (_gate) _eventManager.Str_AddEvent(eventName, action);
    }

    /// <summary>As <see cref="OnEvent"/>, and every push of that route carries its receive time.</summary>
    public void OnEventNeedTimestamp(string eventName, Action<Message> action)
    {
        lock (_gate)
        {
            _neetTimestampReqIdDic.TryAdd(eventName, 0);
            _eventManager.Str_AddEvent(eventName, action);
        }
    }

    public void OffEvent(string eventName)
    {
        lock (_gate)
        {
            _eventManager.Str_RemoveEvent(eventName);
            _neetTimestampReqIdDic.Remove(eventName);
        }
    }

    /// <summary>
    /// Main thread, each frame: delivers everything queued, in arrival order, callbacks included
    /// (also what they queue themselves). A callback that throws leaves the rest for the next call.
    /// </summary>
    public void Update()
    {
        if (Journal is { Replaying: true } replay)
        {
            UpdateFromRecord(replay);
            return;
        }
        // Nothing arrived since the last drain: no lock is taken, so a script that calls Update often never holds
        // up the receive thread's hand-over.
        if (!_arrived) return;
        // A recording notes what the drain takes, in order, whatever a callback does.
        var taken = Journal is null ? null : new List<Arrival>();
        try
        {
            lock (_gate)
            {
                while (_receiveQueue.TryDequeue(out var arrival))
                {
                    taken?.Add(arrival);
                    if (arrival.Message is { } msg) Deliver(msg);
                }
                _arrived = false;
            }
        }
        finally
        {
            if (taken is { Count: > 0 }) Journal!.Took(JournalPoint, ArrivalRecord.Write(taken));
        }
    }

    // A replay's drain: what the record's drain took, in its order. The connection's own messages are made again by
    // the replay and wait in the queue; the rest is the record's, with the state it brought.
    private void UpdateFromRecord(RunJournal replay)
    {
        if (replay.NextTaken(JournalPoint) is not { } item) return;
        List<Arrival> arrivals;
        try { arrivals = ArrivalRecord.Read(item); }
        catch (InvalidDataException e)
        {
            replay.Fault("the record's game-server arrivals are damaged: " + e.Message);
            return;
        }
        lock (_gate)
        {
            foreach (var arrival in arrivals)
            {
                switch (arrival.Kind)
                {
                    case ArrivalKind.Local:
                        if (_receiveQueue.TryDequeue(out var own) && own.Message is { } made) Deliver(made);
                        else replay.Fault("the recording's game-server connection made a message of its own here, and the replay's did not");
                        break;
                    case ArrivalKind.Outside:
                        var msg = arrival.Message!;
                        if (msg.type == MessageType.MSG_SYS && msg.id == SYS_MSG_CONNECTED) _netWorkState = NetWorkState.CONNECTED;
                        else if (msg.type == MessageType.MSG_SYS && msg.route == DisconnectEvent) _netWorkState = NetWorkState.DISCONNECTED;
                        Deliver(msg);
                        break;
                    case ArrivalKind.Handshake:
                        _replayedHandshake?.Invoke(arrival.User ?? new JsonObject());
                        break;
                    case ArrivalKind.SilentLoss:
                        Disconnect();
                        break;
                }
            }
            _arrived = _receiveQueue.Count > 0;
        }
    }

    // One message to its callback or listeners; the lock is held.
    private void Deliver(Message msg)
    {
        switch (msg.type)
        {
            case MessageType.MSG_SYS:
                if (LogBodies) ConsoleLog.Info(string.Format("--- RECEIVE MSG_SYS: {0} DATA: {1}", msg.route, msg.rawString));
                if (msg.id != 0) _eventManager.Int_InvokeEvent(msg.id, msg);
                else _eventManager.Str_InvokeEvent(msg.route, msg);
                break;
            case MessageType.MSG_RESPONSE:
                if (msg.route != HEARTBEAT_ROUTE && LogBodies)
                    ConsoleLog.Info(string.Format("--- RECEIVE: {0} DATA: {1}", msg.route, BodyText(msg)));
                _eventManager.Int_InvokeEvent(msg.id, msg);
                break;
            case MessageType.MSG_PUSH:
                if (LogBodies) ConsoleLog.Info(string.Format("--- RECEIVE PUSH: {0} DATA: {1},TIME: {2}", msg.route, BodyText(msg), msg.timestamp));
                _eventManager.Str_InvokeEvent(msg.route, msg);
                break;
        }
    }

    /// <summary>Closes the current connection without an event; pending callbacks and queued messages are dropped.</summary>
    public void Disconnect()
    {
        ConsoleLog.Info("-----------close socket start");
        lock (_gate)
        {
            // Already lost: nothing to close, and the loss's own "Disconnect" still waits for Update.
            if (_netWorkState == NetWorkState.DISCONNECTED) return;
            _protocol?.close();
            _protocol = null;
            var socket = _socket;
            _socket = null;
            if (socket != null)
            {
                try
                {
                    socket.Shutdown(SocketShutdown.Both);
                    socket.Close();
                    ConsoleLog.Info("-----------closed socket!");
                }
                catch (Exception e)
                {
                    ConsoleLog.Info(string.Format("cant close socket:{0}", e.Message));
                    socket.Dispose();
                }
            }
            _netWorkState = NetWorkState.DISCONNECTED;
            _eventManager.Int_ClearMap();
            _receiveQueue.Clear();
            _reqId = FIRST_REQUEST_ID;
        }
    }

    /// <summary>The decoded messages of one read, from the receive thread of protocol, queued under one lock.</summary>
    internal void ProcessMessages(Protocol protocol, List<Message> messages)
    {
        long now = getTimeMs();
        lock (_gate)
        {
            if (!ReferenceEquals(protocol, _protocol)) return;
            foreach (var msg in messages)
            {
                if (_neetTimestampReqIdDic.Count > 0 && _neetTimestampReqIdDic.ContainsKey(msg.route))
                {
                    msg.timestamp = now;
                    // A request's mark serves one response; a push listener's mark stays.
                    if (msg.type == MessageType.MSG_RESPONSE) _neetTimestampReqIdDic.Remove(msg.route);
                }
                Enqueue(msg);
            }
        }
    }

    /// <summary>The transport of protocol was lost (peer closed, socket error, rejected handshake).</summary>
    internal void OnDisconnect(Protocol protocol, string reason)
    {
        lock (_gate)
        {
            if (ReferenceEquals(protocol, _protocol)) Disconnected(reason);
        }
    }

    /// <summary>Kick or heartbeat timeout of protocol: a silent Disconnect, if it is still the current one.</summary>
    internal void DisconnectFrom(Protocol protocol)
    {
        lock (_gate)
        {
            if (!ReferenceEquals(protocol, _protocol)) return;
            Disconnect();
            // It comes from outside and asks nothing of the scripts; a recording notes where, for its replay.
            if (Journal != null) Enqueue(new Arrival(ArrivalKind.SilentLoss));
        }
    }

    internal void OnError(string reason)
    {
        lock (_gate) Enqueue(SystemEvent(ErrorEvent, reason), ArrivalKind.Local);
    }

    private void Disconnected(string reason)
    {
        _netWorkState = NetWorkState.DISCONNECTED;
        Enqueue(SystemEvent(DisconnectEvent, reason));
        _protocol?.close();
        _protocol = null;
        _socket?.Dispose();
        _socket = null;
    }

    /// <summary>Queues a message for the next <see cref="Update"/>; the lock is held.</summary>
    private void Enqueue(Message msg, ArrivalKind kind = ArrivalKind.Outside) => Enqueue(new Arrival(kind, msg));

    private void Enqueue(Arrival arrival)
    {
        _receiveQueue.Enqueue(arrival);
        _arrived = true;
    }

    // Message bodies are written out only while the console log is shown: formatting them costs on every
    // message, and a body (a login answer, say) is better kept off the screen and out of listeners otherwise.
    private static bool LogBodies => ConsoleLog.Enabled;

    private static Message SystemEvent(string name, string reason)
    {
        var body = new JsonObject { ["reason"] = reason };
        return new Message(MessageType.MSG_SYS, 0, name, body, JsonText.Write(body));
    }

    private static string? BodyText(Message msg) => msg.rawString ?? (msg.jsonObj is { } obj ? JsonText.Write(obj) : null);

    /// <summary>UTC milliseconds since 1970-01-01.</summary>
    public static long getTimeMs() => (DateTime.UtcNow.Ticks - 621355968000000000L) / 10000;

    private static void Assert(bool bOperation, string msg)
    {
        if (!bOperation) throw new InvalidOperationException(msg);
    }
}
