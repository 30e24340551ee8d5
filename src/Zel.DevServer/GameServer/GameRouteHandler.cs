using System.Text.Json.Nodes;

namespace Zel.DevServer.GameServer;

/// <summary>
/// Answers one route. The object returned is the response body of a request; null sends no
/// response (the handler may answer later through <see cref="GameRequest.Session"/>).
/// Notifications get no response whatever the handler returns.
/// </summary>
public delegate JsonObject? GameRouteHandler(GameRequest request);
