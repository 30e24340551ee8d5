/*
 * Simulates the ad network: one rewarded video is built with the client and a new interstitial on
 * each call, with load failures drawn from one shared outcome source.
 */
using Zel.Engine;

namespace Zel.Services;

/// <summary>The desktop stand-in of the ad network's client.</summary>
public sealed class DesktopAdClient : IAdClient
{
    private readonly ServiceOptions _options;
    private readonly ServiceOptions.Outcome _outcomes;
    private readonly IAdScreen _screen;

    public DesktopAdClient(ServiceOptions options, IAdScreen screen)
    {
        _options = options;
        _outcomes = options.Outcomes();
        _screen = screen;
        RewardedVideo = new DesktopRewardedVideoAd(new AdLoader(options, _outcomes), screen, options);
    }

    public IRewardedVideoAd RewardedVideo { get; }

    public void Initialize(string appId) =>
        ConsoleLog.Info(appId.Length == 0 ? "desktop ads: no application id is configured" : "desktop ads: initialised for " + appId);

    /// <summary>
    /// The loader is the ad's own because a newer start in the same loader silences the older load.
    /// </summary>
    public IInterstitialAd CreateInterstitial(string adUnitId) =>
        new DesktopInterstitialAd(adUnitId, new AdLoader(_options, _outcomes), _screen);
}
