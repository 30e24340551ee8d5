namespace Zel.Wire;

/// <summary>Kind of a game-server message; <see cref="MSG_SYS"/> never travels on the wire.</summary>
public enum MessageType
{
    MSG_SYS = -1,
    MSG_REQUEST = 0,
    MSG_NOTIFY = 1,
    MSG_RESPONSE = 2,
    MSG_PUSH = 3,
}
