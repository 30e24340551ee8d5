/*
 * Phases of one Protocol: compare-and-swap steps it forward, close() overwrites any phase.
 */
namespace zel.proj;

public enum ProtocolState
{
    start = 1,
    handshaking = 2,
    working = 3,
    closed = 4,
}
