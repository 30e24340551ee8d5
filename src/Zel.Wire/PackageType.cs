namespace Zel.Wire;

/// <summary>Type byte of a package on the game-server stream.</summary>
public enum PackageType : byte
{
    PKG_HANDSHAKE = 1,
    PKG_HANDSHAKE_ACK = 2,
    PKG_HEARTBEAT = 3,
    PKG_DATA = 4,
    PKG_KICK = 5,
}
