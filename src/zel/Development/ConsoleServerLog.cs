using Zel.DevServer.GameServer;
using Zel.Engine;

namespace Zel.Cli;

/// <summary>The development game server's lines, and its transports', in the engine's console log beside the game's.</summary>
public sealed class ConsoleServerLog : IGameServerLog
{
    public static readonly ConsoleServerLog Instance = new();

    public void Info(string message) => ConsoleLog.Info(message);
    public void Warning(string message) => ConsoleLog.Warning(message);
    public void Error(string message) => ConsoleLog.Error(message);
}
