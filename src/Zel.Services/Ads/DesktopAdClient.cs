using Zel.Engine;

namespace Zel.Services;

/// <summary>The desktop stand-in of the ad network's client. It serves any well-formed identifiers, and has its
/// own (<see cref="Identifiers"/>) for builds that set none, so every build's ads load on the desktop.</summary>
public sealed class DesktopAdClient : IAdClient
{
    /// <summary>The stand-in's own identifiers, in the network's forms, under a publisher number no real account has.</summary>
    public static readonly AdIdentifiers Identifiers = new(
        "ca-app-pub-0000000000000000~0000000000", "ca-app-pub-0000000000000000/0000000001", "ca-app-pub-0000000000000000/0000000002");

    private readonly ServiceOptions _options;
    private readonly OutcomeSequence _interstitialOutcomes;
    private readonly IAdScreen _screen;

    public DesktopAdClient(ServiceOptions options, IAdScreen screen)
    {
        _options = options;
        _interstitialOutcomes = options.NewSequence();
        _screen = screen;
        RewardedVideo = new DesktopRewardedVideoAd(new AdLoader(options, options.NewSequence()), screen, options);
    }

    public IRewardedVideoAd RewardedVideo { get; }

    public AdIdentifiers? OwnIdentifiers => Identifiers;

    public void Initialize(string appId) =>
        ConsoleLog.Info(appId.Length == 0 ? "desktop ads: no application id is configured" : "desktop ads: initialised for " + appId);

    // Every interstitial is a new object, but their loads are one kind of call: one walk through the outcomes.
    public IInterstitialAd CreateInterstitial(string adUnitId) =>
        new DesktopInterstitialAd(adUnitId, new AdLoader(_options, _interstitialOutcomes), _screen);
}
