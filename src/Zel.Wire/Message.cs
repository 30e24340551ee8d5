using System.Text.Json.Nodes;

namespace Zel.Wire;

/// <summary>One game-server message: a response, a push, or a connection event.</summary>
public sealed class Message
{
    public MessageType type;
    public string route;
    /// <summary>Request id; 0 when the message has none.</summary>
    public uint id;
    private JsonObject? _jsonObj;
    /// <summary>The body's JSON text as received; null when the body came schema-coded.</summary>
    public string? rawString;
    /// <summary>Receive time in UTC milliseconds since 1970, or 0 when the route is not stamped.</summary>
    public long timestamp;

    /// <summary>The body as a JSON object; one received as JSON text is built from <see cref="rawString"/> when first
    /// asked for (the scripts are handed the text, so most bodies never need it built).</summary>
    public JsonObject? jsonObj
    {
        get => _jsonObj ??= rawString is { } text ? JsonText.ParseObject(text) : null;
        set => _jsonObj = value;
    }

    public Message(MessageType type, string route, JsonObject? body)
        : this(type, 0, route, body, null) { }

    public Message(MessageType type, uint id)
        : this(type, id, "", null, null) { }

    public Message(MessageType type, uint id, string route, JsonObject? body, string? rawString)
    {
        this.type = type;
        this.id = id;
        this.route = route;
        _jsonObj = body;
        this.rawString = rawString;
        timestamp = 0;
    }
}
