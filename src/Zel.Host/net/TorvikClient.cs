using System.Text.Json.Nodes;
using Zel.Engine;
using Zel.Wire;

namespace zel.proj;

/// <summary>
/// The scripts' door to the game server: routes and bodies as JSON text in, responses and pushes
/// as JSON text out. Every callback runs on the main thread inside <see cref="Update"/>, which the
/// scripts call once per frame. Bodies the server sends schema-coded reach the scripts as JSON
/// text written from the decoded object.
/// </summary>
public sealed class TorvikClient
{
    /// <summary>The running host's client.</summary>
    public static TorvikClient instance => Running<TorvikClient>.Instance;

    private readonly Connection _connection;

    internal TorvikClient(Connection connection) => _connection = connection;

    internal Connection Connection => _connection;

    /// <summary>Delivers everything received since the last call.</summary>
    public void Update() => _connection.Update();

    /// <summary>Closes the connection; no "Disconnect" event follows.</summary>
    public void Disconnect() => _connection.Disconnect();

    public void OnDisconnectEvent(Action<string> callback) =>
        _connection.OnEvent(Connection.DisconnectEvent, EventListener("LOnDisconnectEvent:{0}", callback));

    public void OnErrorEvent(Action<string> callback) =>
        _connection.OnEvent(Connection.ErrorEvent, EventListener("LOnErrorEvent:{0}", callback));

    /// <summary>
    /// Connects, shakes hands, then sends the request cmd with jsonParam; callback gets its response.
    /// Always "ok": an unreachable server arrives as a "Disconnect" event. A jsonParam that is not a
    /// JSON object is an error raised here, before anything is closed or opened.
    /// </summary>
    public string Connect(string ip, int port, string cmd, string jsonParam, Action<string> callback)
    {
        var body = ParseParam(jsonParam);
        if (_connection.netWorkState != NetWorkState.DISCONNECTED) Disconnect();
        _connection.InitSocket(ip, port, _ => _connection.Start(new JsonObject(), _ =>
        {
            // The handshake callback runs on the receive thread: a failure here goes to the "Error" listener.
            try
            {
                _connection.Request(cmd, body, response => callback?.Invoke(TextOf(response)));
            }
            catch (Exception e)
            {
                ConsoleLog.Error("Connect request " + cmd + " failed: " + e.Message);
                _connection.OnError("Connect request " + cmd + " failed: " + e.Message);
            }
        }));
        return "ok";
    }

    public void OnPush(string cmd, Action<string> callback) =>
        _connection.OnEvent(cmd, push => callback?.Invoke(TextOf(push)));

    public void OnPushNeedTimestamp(string cmd, DelegateUtil.LFuncStringLong callback) =>
        _connection.OnEventNeedTimestamp(cmd, push => callback?.Invoke(TextOf(push), push.timestamp));

    public void OffPush(string cmd) => _connection.OffEvent(cmd);

    public void Send(string cmd, string jsonParam, Action<string> callback)
    {
        if (IsEmpty(cmd)) return;
        _connection.Request(cmd, ParseParam(jsonParam), response => callback?.Invoke(TextOf(response)));
    }

    public void SendNeedTimestamp(string cmd, string jsonParam, DelegateUtil.LFuncStringLong callback)
    {
        if (IsEmpty(cmd)) return;
        _connection.RequestNeedTimestamp(cmd, ParseParam(jsonParam),
            response => callback?.Invoke(TextOf(response), response.timestamp));
    }

    /// <summary>A request with the body {}.</summary>
    public void SendNoParam(string cmd, Action<string> callback)
    {
        if (IsEmpty(cmd)) return;
        _connection.requestNoParam(cmd, response => callback?.Invoke(TextOf(response)));
    }

    /// <summary>A notification: no response.</summary>
    public void SendNoCall(string cmd, string jsonParam)
    {
        if (IsEmpty(cmd)) return;
        _connection.RequestNoCall(cmd, ParseParam(jsonParam));
    }

    private static bool IsEmpty(string cmd)
    {
        if (!string.IsNullOrEmpty(cmd)) return false;
        ConsoleLog.Info("the cmd is null!");
        return true;
    }

    /// <summary>The body's compact JSON text; the scripts' text must hold a JSON object.</summary>
    private static byte[] ParseParam(string jsonParam)
    {
        try
        {
            return JsonText.CompactObject(jsonParam ?? throw new FormatException("Text is null"));
        }
        catch (FormatException e)
        {
            throw new ArgumentException("jsonParam is not a JSON object: " + e.Message, nameof(jsonParam), e);
        }
    }

    private static Action<Message> EventListener(string logFormat, Action<string> callback) => msg =>
    {
        string reason = msg.jsonObj?["reason"]?.GetValue<string>() ?? "";
        ConsoleLog.Info(string.Format(logFormat, reason));
        callback?.Invoke(reason);
    };

    /// <summary>The body as received, or JSON text written from a schema-decoded body.</summary>
    private static string TextOf(Message msg) => msg.rawString ?? (msg.jsonObj is { } obj ? JsonText.Write(obj) : "");
}
