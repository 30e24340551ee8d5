namespace Zel.Services;

/// <summary>The desktop rewarded video: loads with latency and a failure rate, shows on the ad screen with
/// a countdown, rewards a video watched to the end, and raises its events on worker threads.</summary>
internal sealed class DesktopRewardedVideoAd(AdLoader loader, IAdScreen screen, ServiceOptions options) : IRewardedVideoAd
{
    public event Action? Loaded;
    public event Action<string>? FailedToLoad;
    public event Action? Rewarded;
    public event Action? Closed;

    public bool IsLoaded => loader.IsLoaded;

    public void Load(AdRequest request, string adUnitId) =>
        loader.Start(adUnitId, () => Loaded?.Invoke(), m => FailedToLoad?.Invoke(m));

    public void Show()
    {
        if (!IsLoaded) return;
        loader.Consume();
        screen.Show("Rewarded video", options.AdCountdown, watched => AdLoader.RaiseOnWorker(() =>
        {
            if (watched) Rewarded?.Invoke();
            Closed?.Invoke();
        }));
    }
}
