using System.Text.Json;
using System.Text.Json.Nodes;
using Zel.Engine;

namespace Zel.DevServer.GameServer;

/// <summary>
/// A game folder's <c>server/server.json</c>: what the development game server tells clients in its
/// handshake. Every field is optional:
/// <code>
/// {
///   "heartbeat": 10,                          // seconds; 0 for none
///   "handshakeCode": 200,                     // anything else makes clients refuse the handshake
///   "dict": { "area.enter": 1 },              // route compression: route → code from 1 to 65535
///   "protos": { "server": {…}, "client": {…} }, // body schemas by route, as the handshake carries them
///   "user": { … }                             // the handshake's "user" object
/// }
/// </code>
/// A mistake (bad JSON, an unknown or mistyped field, two routes with one code) is an <see cref="InvalidDataException"/> naming the file and the field.
/// </summary>
public static class ServerSettingsFile
{
    public const string FileName = "server.json";

    private static readonly string[] Fields = ["heartbeat", "handshakeCode", "dict", "protos", "user"];

    /// <summary>The options the file gives, answering routes with the Lua files of <paramref name="handlersFolder"/>.</summary>
    public static DevGameServerOptions Read(string path, string? handlersFolder)
    {
        JsonObject root;
        try
        {
            root = JsonNode.Parse(File.ReadAllText(path), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowDuplicateProperties = false }) as JsonObject
                ?? throw Error(path, "is not a JSON object");
        }
        catch (JsonException e) { throw Error(path, "is not valid JSON: " + JsonErrorText.Of(e)); }
        catch (IOException e) { throw Error(path, "cannot be read: " + e.Message); }

        foreach (var (name, _) in root)
            if (!Fields.Contains(name)) throw Error(path, $"has an unknown field \"{name}\" (known: {string.Join(", ", Fields)})");

        var defaults = new DevGameServerOptions();
        var protos = ObjectField(path, root, "protos");
        var serverProtos = protos is null ? new JsonObject() : ObjectField(path, protos, "server", "protos.server") ?? new JsonObject();
        var clientProtos = protos is null ? new JsonObject() : ObjectField(path, protos, "client", "protos.client") ?? new JsonObject();
        if (protos != null)
            foreach (var (name, _) in protos)
                if (name is not ("server" or "client")) throw Error(path, $"has an unknown field \"protos.{name}\" (known: server, client)");

        return new DevGameServerOptions
        {
            HeartbeatSeconds = IntField(path, root, "heartbeat", 0, 3600) ?? defaults.HeartbeatSeconds,
            HandshakeCode = IntField(path, root, "handshakeCode", 0, 999) ?? defaults.HandshakeCode,
            Dict = ReadDict(path, ObjectField(path, root, "dict")),
            ServerProtos = serverProtos,
            ClientProtos = clientProtos,
            User = ObjectField(path, root, "user") ?? new JsonObject(),
            HandlersFolder = handlersFolder,
        };
    }

    private static Dictionary<string, ushort> ReadDict(string path, JsonObject? dict)
    {
        var routes = new Dictionary<string, ushort>(StringComparer.Ordinal);
        if (dict is null) return routes;
        var byCode = new Dictionary<ushort, string>();
        foreach (var (route, _) in dict)
        {
            if (route.Length == 0) throw Error(path, "\"dict\" has an empty route");
            var code = (ushort)IntField(path, dict, route, 1, ushort.MaxValue, $"dict.{route}")!.Value;
            if (byCode.TryGetValue(code, out var other)) throw Error(path, $"\"dict\" gives code {code} to both \"{other}\" and \"{route}\"");
            byCode[code] = route;
            routes[route] = code;
        }
        return routes;
    }

    private static int? IntField(string path, JsonObject parent, string name, int min, int max, string? shown = null)
    {
        var node = parent[name];
        if (node is null) return null;
        if (node is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<int>(out var n) && n >= min && n <= max) return n;
        throw Error(path, $"\"{shown ?? name}\" must be a whole number from {min} to {max}, not {node.ToJsonString()}");
    }

    private static JsonObject? ObjectField(string path, JsonObject parent, string name, string? shown = null) => parent[name] switch
    {
        null => null,
        JsonObject o => o,
        var other => throw Error(path, $"\"{shown ?? name}\" must be an object, not {other.ToJsonString()}"),
    };

    private static InvalidDataException Error(string path, string what) => new($"{path}: {what}");
}
