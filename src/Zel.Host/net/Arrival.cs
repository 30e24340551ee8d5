using System.Text.Json.Nodes;
using Zel.Wire;

namespace zel.proj;

/// <summary>
/// One entry of the game-server connection's receive queue: a message from outside (the server's, a connection's news),
/// one the connection made itself (an error of a request made while offline), or what a recording notes in the queue's
/// order: the handshake's answer, which its callback took on the receive thread, or a connection that the heartbeat or
/// a kick ended without an event.
/// </summary>
internal readonly record struct Arrival(ArrivalKind Kind, Message? Message = null, JsonObject? User = null);

internal enum ArrivalKind : byte
{
    /// <summary>A message the connection made itself; a replay makes it again.</summary>
    Local,
    /// <summary>A message from outside: the server's, or a connection's news.</summary>
    Outside,
    /// <summary>The handshake was answered with <see cref="Arrival.User"/>.</summary>
    Handshake,
    /// <summary>The connection ended without an event (a kick, a heartbeat timeout).</summary>
    SilentLoss,
}
