namespace Zel.Services;

/// <summary>The identifiers of a game at the ad network: the application and the ad units it loads.</summary>
public sealed record AdIdentifiers(string AppId, string InterstitialId, string VideoId);
