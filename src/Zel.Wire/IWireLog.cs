namespace Zel.Wire;

/// <summary>Where the wire reports what goes wrong below its users (a send that failed, a package or
/// disconnect handler that threw). Called from socket worker threads.</summary>
public interface IWireLog
{
    void Warning(string message);
    void Error(string message);
}
