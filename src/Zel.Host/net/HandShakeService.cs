using System.Text.Json.Nodes;
using Zel.Wire;

namespace zel.proj;

/// <summary>Sends the handshake request and the acknowledgement, and hands the server's user object on.</summary>
public sealed class HandShakeService
{
    public const string Version = "0.3.0";
    public const string Type = "fenra-socket";

    private readonly Protocol _protocol;
    private Action<JsonObject>? _callback;

    public HandShakeService(Protocol protocol) => _protocol = protocol;

    public void request(JsonObject? user, Action<JsonObject>? callback)
    {
        _callback = callback;
        _protocol.send(PackageType.PKG_HANDSHAKE, buildMsg(user));
    }

    /// <summary>{"sys":{"version":"0.3.0","type":"fenra-socket"},"user":user or {}}.</summary>
    public JsonObject buildMsg(JsonObject? user) => new()
    {
        ["sys"] = new JsonObject { ["version"] = Version, ["type"] = Type },
        ["user"] = user?.DeepClone() ?? new JsonObject(),
    };

    public void ack() => _protocol.send(PackageType.PKG_HANDSHAKE_ACK, Array.Empty<byte>());

    public void invokeCallback(JsonObject data) => _callback?.Invoke(data);
}
