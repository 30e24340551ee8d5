using System.Text.Json.Nodes;

namespace Zel.DevServer.GameServer;

/// <summary>One request or notification received by the development game server.</summary>
public sealed class GameRequest
{
    private readonly Func<JsonObject> _decode;
    private JsonObject? _body;

    internal GameRequest(GameSession session, uint id, string route, ReadOnlyMemory<byte> rawBody, Func<JsonObject> decode)
    {
        Session = session;
        Id = id;
        Route = route;
        RawBody = rawBody;
        _decode = decode;
    }

    public GameSession Session { get; }

    /// <summary>The request id; 0 for a notification.</summary>
    public uint Id { get; }

    public bool IsNotify => Id == 0;

    public string Route { get; }

    /// <summary>The body bytes as they arrived (JSON text, or schema-coded).</summary>
    public ReadOnlyMemory<byte> RawBody { get; }

    /// <summary>The body as a JSON object, decoded on first use.</summary>
    public JsonObject Body => _body ??= _decode();
}
