/*
 * Tells the receive loop which package part arriving bytes fill.
 */
namespace Zel.Wire;

public enum TransportState
{
    readHead = 1,
    readBody = 2,
    /// <summary>
    /// Final: Advance only swaps reading states.
    /// </summary>
    closed = 3,
}
