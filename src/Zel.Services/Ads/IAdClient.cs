namespace Zel.Services;

/// <summary>The ad network's client: interstitials and the shared rewarded video. Its ads may raise their
/// events on any thread.</summary>
public interface IAdClient
{
    void Initialize(string appId);

    IInterstitialAd CreateInterstitial(string adUnitId);

    /// <summary>The one rewarded-video object, the same on every call.</summary>
    IRewardedVideoAd RewardedVideo { get; }

    /// <summary>Identifiers this client serves ads for without any the build gives (a stand-in's own);
    /// null for a real network, where only the build's identifiers load.</summary>
    AdIdentifiers? OwnIdentifiers { get; }
}
