using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Zel.Engine;

namespace zel.proj;

/// <summary>
/// The game-server connection: opens the socket, numbers requests and keeps their callbacks,
/// keeps push listeners by route, and moves everything the worker threads produce into one
/// queue that the main thread drains in <see cref="Update"/>. One re-entrant lock guards the
/// queue and every other piece of state, so callbacks running inside the drain may send,
/// register listeners or disconnect. Work from an attempt or a protocol that is no longer the
/// current one is ignored, so a late connect or an old heartbeat never acts on a newer connection.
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
    private readonly object threadLockObj = new();
    private readonly Queue<Message> __receiveMsgQueue = new();
    private readonly Dictionary<string, uint> _neetTimestampReqIdDic = new(StringComparer.Ordinal);
    private readonly EventManager _eventManager = new();
    private Socket? _socket;
    private Protocol? _protocol;
    private uint _reqId = FIRST_REQUEST_ID;
    private bool _isipv6;
    private readonly JsonObject emptyMsg = new();

    public NetWorkState netWorkState => _netWorkState;

    /// <summary>The clock of the handshake limit and the heartbeats; tests give a manual one.</summary>
    internal TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>True when the current attempt's socket is IPv6 (a literal IPv6 host, or a name with no IPv4 address).</summary>
    public bool isIpv6
    {
        get { lock (threadLockObj) return _isipv6; }
    }

    internal Protocol? currentProtocol
    {
        get { lock (threadLockObj) return _protocol; }
    }

    internal uint nextRequestId
    {
        get { lock (threadLockObj) return _reqId; }
        set { lock (threadLockObj) _reqId = value; }
    }

    internal int queuedCount
    {
        get { lock (threadLockObj) return __receiveMsgQueue.Count; }
    }

    internal int pendingCallbacks
    {
        get { lock (threadLockObj) return _eventManager.pendingCount - (_eventManager.hasInt(SYS_MSG_CONNECTED) ? 1 : 0); }
    }

    /// <summary>
    /// Starts a connection attempt. callback runs in a later <see cref="Update"/> once the TCP
    /// connection is up; a failure to connect arrives as a "Disconnect" event.
    /// </summary>
    public void InitSocket(string host, int port, Action<Message> callback)
    {
        lock (threadLockObj)
        {
            _assert(_netWorkState == NetWorkState.DISCONNECTED, "");
            ConsoleLog.Info("Connect to " + host + " with port " + port);
            if (port is < IPEndPoint.MinPort or > IPEndPoint.MaxPort)
                throw new ArgumentOutOfRangeException(nameof(port), port, "Port must be 0 to 65535");
            _netWorkState = NetWorkState.CONNECTING;
            _isipv6 = false;
            IPAddress? address;
            try
            {
                address = resolve(host);
            }
            catch (Exception e)
            {
                disconnected(e.Message);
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
            // What an ended connection left queued (its "Disconnect", responses to its own callbacks) is still
            // delivered, ahead of this attempt's news. Its other callbacks can never be answered and go; request
            // ids go on from where they were, so a queued response never reaches a request of this attempt.
            _eventManager.Int_KeepOnly(__receiveMsgQueue.Where(m => m.type == MessageType.MSG_RESPONSE).Select(m => m.id).ToHashSet());
            _eventManager.Int_AddEvent(SYS_MSG_CONNECTED, callback);
            var endPoint = new IPEndPoint(address, port);
            _ = Task.Run(() => connect(socket, endPoint));
        }
    }

    /// <summary>A literal address, else the first IPv4 address of the name, else its first IPv6 address.</summary>
    private static IPAddress? resolve(string host)
    {
        if (string.IsNullOrWhiteSpace(host)) return null;
        if (IPAddress.TryParse(host, out var literal)) return literal;
        var addresses = Dns.GetHostAddresses(host);
        return addresses.FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork)
               ?? addresses.FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetworkV6);
    }

    private async Task connect(Socket socket, IPEndPoint endPoint)
    {
        Exception? error = null;
        try
        {
            await socket.ConnectAsync(endPoint).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            error = e;
        }
        _onConnectCallback(socket, error);
    }

    private void _onConnectCallback(Socket socket, Exception? error)
    {
        lock (threadLockObj)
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
                disconnected(error.Message);
                return;
            }
            _protocol = new Protocol(this, socket);
            __receiveMsgQueue.Enqueue(new Message(MessageType.MSG_SYS, SYS_MSG_CONNECTED));
        }
    }

    /// <summary>Starts the handshake; handshakeCallback gets the server's "user" object on the receive thread.</summary>
    public bool Start(JsonObject? user, Action<JsonObject>? handshakeCallback)
    {
        try
        {
            lock (threadLockObj)
            {
                var protocol = _protocol ?? throw new InvalidOperationException("No connection to start a handshake on");
                protocol.start(user, handshakeCallback);
            }
            return true;
        }
        catch (Exception e)
        {
            ConsoleLog.Error("Game-server handshake could not start: " + e.Message);
            return false;
        }
    }

    public void request(string route, JsonObject msg, Action<Message> action)
    {
        lock (threadLockObj)
        {
            if (_netWorkState != NetWorkState.CONNECTED)
            {
                _onError(NETWORK_DOWN);
                return;
            }
            if (route != HEARTBEAT_ROUTE && logBodies) ConsoleLog.Info(string.Format("--- Send: {0} data: {1}", route, JsonText.write(msg)));
            uint id = _reqId;
            _reqId = id + 1 == uint.MaxValue ? FIRST_REQUEST_ID : id + 1;
            _eventManager.Int_AddEvent(id, action);
            try
            {
                _protocol?.send(route, id, msg);
            }
            catch
            {
                // Nothing was sent: the id must not stay taken.
                _eventManager.Int_RemoveEvent(id);
                throw;
            }
        }
    }

    /// <summary>A request whose response carries its receive time.</summary>
    public void requestNeedTimestamp(string route, JsonObject msg, Action<Message> action)
    {
        lock (threadLockObj)
        {
            _neetTimestampReqIdDic.TryAdd(route, 0);
            request(route, msg, action);
        }
    }

    public void requestNoParam(string route, Action<Message> action)
    {
        lock (threadLockObj)
        {
            if (_netWorkState != NetWorkState.CONNECTED)
            {
                _onError(NETWORK_DOWN);
                return;
            }
            ConsoleLog.Info(string.Format("--- Send: {0} data: empty", route));
            request(route, emptyMsg, action);
        }
    }

    /// <summary>A notification: no id, no response.</summary>
    public void requestNoCall(string route, JsonObject msg)
    {
        lock (threadLockObj)
        {
            if (_netWorkState != NetWorkState.CONNECTED)
            {
                _onError(NETWORK_DOWN);
                return;
            }
            if (route != HEARTBEAT_ROUTE && logBodies) ConsoleLog.Info(string.Format("--- Send: {0} data: {1}", route, JsonText.write(msg)));
            _protocol?.send(route, 0, msg);
        }
    }

    public void OnEvent(string eventName, Action<Message> action)
    {
        lock (threadLockObj) _eventManager.Str_AddEvent(eventName, action);
    }

    /// <summary>As <see cref="OnEvent"/>, and every push of that route carries its receive time.</summary>
    public void OnEventNeedTimestamp(string eventName, Action<Message> action)
    {
        lock (threadLockObj)
        {
            _neetTimestampReqIdDic.TryAdd(eventName, 0);
            _eventManager.Str_AddEvent(eventName, action);
        }
    }

    public void OffEvent(string eventName)
    {
        lock (threadLockObj)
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
        lock (threadLockObj)
        {
            while (__receiveMsgQueue.TryDequeue(out var msg))
            {
                switch (msg.type)
                {
                    case MessageType.MSG_SYS:
                        if (logBodies) ConsoleLog.Info(string.Format("--- RECEIVE MSG_SYS: {0} DATA: {1}", msg.route, msg.rawString));
                        if (msg.id != 0) _eventManager.Int_InvokeEvent(msg.id, msg);
                        else _eventManager.Str_InvokeEvent(msg.route, msg);
                        break;
                    case MessageType.MSG_RESPONSE:
                        if (msg.route != HEARTBEAT_ROUTE && logBodies)
                            ConsoleLog.Info(string.Format("--- RECEIVE: {0} DATA: {1}", msg.route, bodyText(msg)));
                        _eventManager.Int_InvokeEvent(msg.id, msg);
                        break;
                    case MessageType.MSG_PUSH:
                        if (logBodies) ConsoleLog.Info(string.Format("--- RECEIVE PUSH: {0} DATA: {1},TIME: {2}", msg.route, bodyText(msg), msg.timestamp));
                        _eventManager.Str_InvokeEvent(msg.route, msg);
                        break;
                }
            }
        }
    }

    /// <summary>Closes the current connection without an event; pending callbacks and queued messages are dropped.</summary>
    public void Disconnect()
    {
        ConsoleLog.Info("-----------close socket start");
        lock (threadLockObj)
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
            __receiveMsgQueue.Clear();
            _reqId = FIRST_REQUEST_ID;
        }
    }

    /// <summary>A decoded message from the receive thread of protocol.</summary>
    internal void processMessage(Protocol protocol, Message msg)
    {
        long now = getTimeMs();
        lock (threadLockObj)
        {
            if (!ReferenceEquals(protocol, _protocol)) return;
            if (_neetTimestampReqIdDic.ContainsKey(msg.route))
            {
                msg.timestamp = now;
                // A request's mark serves one response; a push listener's mark stays.
                if (msg.type == MessageType.MSG_RESPONSE) _neetTimestampReqIdDic.Remove(msg.route);
            }
            __receiveMsgQueue.Enqueue(msg);
        }
    }

    /// <summary>The transport of protocol was lost (peer closed, socket error, rejected handshake).</summary>
    internal void _onDisconnect(Protocol protocol, string reason)
    {
        lock (threadLockObj)
        {
            if (ReferenceEquals(protocol, _protocol)) disconnected(reason);
        }
    }

    /// <summary>Kick or heartbeat timeout of protocol: a silent Disconnect, if it is still the current one.</summary>
    internal void disconnectFrom(Protocol protocol)
    {
        lock (threadLockObj)
        {
            if (ReferenceEquals(protocol, _protocol)) Disconnect();
        }
    }

    internal void _onError(string reason)
    {
        lock (threadLockObj) __receiveMsgQueue.Enqueue(systemEvent(ErrorEvent, reason));
    }

    private void disconnected(string reason)
    {
        _netWorkState = NetWorkState.DISCONNECTED;
        __receiveMsgQueue.Enqueue(systemEvent(DisconnectEvent, reason));
        _protocol?.close();
        _protocol = null;
        _socket?.Dispose();
        _socket = null;
    }

    // Message bodies are written out only while the console log is shown: formatting them costs on every
    // message, and a body (a login answer, say) is better kept off the screen and out of listeners otherwise.
    private static bool logBodies => ConsoleLog.Enabled;

    private static Message systemEvent(string name, string reason)
    {
        var body = new JsonObject { ["reason"] = reason };
        return new Message(MessageType.MSG_SYS, 0, name, body, JsonText.write(body));
    }

    private static string? bodyText(Message msg) => msg.rawString ?? (msg.jsonObj is { } obj ? JsonText.write(obj) : null);

    /// <summary>UTC milliseconds since 1970-01-01.</summary>
    public static long getTimeMs() => (DateTime.UtcNow.Ticks - 621355968000000000L) / 10000;

    private static void _assert(bool bOperation, string msg)
    {
        if (!bOperation) throw new InvalidOperationException(msg);
    }
}
