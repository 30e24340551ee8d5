using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Zel.Engine;

namespace zel.proj;

public enum NetWorkState
{
    CONNECTING = 0,
    CONNECTED = 1,
    DISCONNECTED = 2,
}
