namespace Zel.Cli;

/// <summary>zel serve [GAME] [--http PORT] [--game-port PORT]</summary>
public sealed record ServeCommand(string? Game, int HttpPort, int GamePort) : Command
{
    public const int DefaultHttpPort = 8080;
    public const int DefaultGamePort = 3010;
}
