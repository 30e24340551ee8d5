using Zel.Engine;
using Zel.Wire;

namespace zel.proj;

/// <summary>The game-server client's transport reports to the engine's console log, as the rest of the client does.</summary>
internal sealed class ConsoleWireLog : IWireLog
{
    public static readonly ConsoleWireLog Instance = new();

    public void Warning(string message) => ConsoleLog.Warning(message);
    public void Error(string message) => ConsoleLog.Error(message);
}
