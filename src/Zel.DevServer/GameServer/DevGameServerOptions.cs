using System.Net;
using System.Text.Json.Nodes;

namespace Zel.DevServer.GameServer;

/// <summary>What the development game server tells clients in its handshake, and how it behaves.</summary>
public sealed class DevGameServerOptions
{
    /// <summary>Address to listen on: loopback by default (IPv6Loopback for ::1).</summary>
    public IPAddress Address { get; init; } = IPAddress.Loopback;

    /// <summary>Heartbeat interval in whole seconds sent in the handshake; 0 means none.</summary>
    public int HeartbeatSeconds { get; init; } = 10;

    /// <summary>Answer each client heartbeat with one; off, clients time out after twice the interval.</summary>
    public bool AnswerHeartbeats { get; init; } = true;

    /// <summary>The handshake "code"; anything but 200 makes clients reject the handshake.</summary>
    public int HandshakeCode { get; init; } = 200;

    /// <summary>Route compression dictionary: route → 16-bit code.</summary>
    public IReadOnlyDictionary<string, ushort> Dict { get; init; } = new Dictionary<string, ushort>();

    /// <summary>Schemas of bodies the server sends ("protos"."server"), keyed by route.</summary>
    public JsonObject ServerProtos { get; init; } = new();

    /// <summary>Schemas of bodies clients send ("protos"."client"), keyed by route.</summary>
    public JsonObject ClientProtos { get; init; } = new();

    /// <summary>The handshake's "user" object.</summary>
    public JsonObject User { get; init; } = new();

    /// <summary>Folder of <c>*.lua</c> route handlers (a game folder's <c>server/</c>); null for none.</summary>
    public string? HandlersFolder { get; init; }

    /// <summary>Time a client gets from connecting to acknowledging the handshake before it is closed.</summary>
    public TimeSpan HandshakeTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Time a client that finished its handshake may send nothing (no heartbeat, no data) before it
    /// is closed. Null: twice the heartbeat interval, as clients wait for the server; no limit
    /// without heartbeats.
    /// </summary>
    public TimeSpan? SilenceTimeout { get; init; }

    /// <summary>The silence limit in force, or null for none.</summary>
    internal TimeSpan? SilenceLimit => SilenceTimeout ?? (HeartbeatSeconds > 0 ? TimeSpan.FromSeconds(2.0 * HeartbeatSeconds) : null);

    /// <summary>
    /// Most bytes a session may have waiting to be written to its client. A client that does not read what
    /// it is sent (stopped, or hostile) is closed once this much waits, and everything waiting is freed.
    /// </summary>
    public long SendQueueLimit { get; init; } = 64L * 1024 * 1024;

    /// <summary>Time a kicked client gets to close by itself before the server closes the socket.</summary>
    public TimeSpan KickGrace { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>The clock the limits above run on; tests give a manual one.</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;
}
