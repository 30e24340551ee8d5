using Zel.Wire;

namespace Zel.DevServer.GameServer;

/// <summary>Where the development game server reports sessions, routes and faults; its transports report
/// through the same sink. Called from socket worker threads, the watchdog's timer and the Lua thread.</summary>
public interface IGameServerLog : IWireLog
{
    void Info(string message);
}
