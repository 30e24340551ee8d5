/*
 * Connection states; TorvikClient.Connect first disconnects unless the state is DISCONNECTED.
 */
namespace zel.proj;

public enum NetWorkState
{
    CONNECTING = 0,
    CONNECTED = 1,
    DISCONNECTED = 2,
}
