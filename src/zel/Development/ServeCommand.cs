using System.Net.Sockets;
using Zel.Engine;

namespace Zel.Cli;

/// <summary>zel serve [GAME] [--http PORT] [--game-port PORT]; with --http, the game's update server as well.</summary>
public sealed record ServeCommand(string? Game, int? HttpPort, int GamePort) : Command
{
    public const int DefaultGamePort = 3010;
}
