namespace zel.proj;

/// <summary>Who the game is to the phone's services: its application id, which the attribution client reports
/// (game.json's "appId", or one made from its company and name).</summary>
internal sealed record AppIdentity(string AppId);
