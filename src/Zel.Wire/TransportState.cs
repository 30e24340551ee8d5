using System.Buffers;
using System.Net.Sockets;
using Zel.Engine;

namespace zel.proj;

public enum TransportState
{
    readHead = 1,
    readBody = 2,
    closed = 3,
}
