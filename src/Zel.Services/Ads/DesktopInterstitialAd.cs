namespace Zel.Services;

/// <summary>A desktop interstitial: loads with latency and a failure rate, shows on the ad screen, and
/// raises its events on worker threads.</summary>
internal sealed class DesktopInterstitialAd(string adUnitId, AdLoader loader, IAdScreen screen) : IInterstitialAd
{
    private volatile bool _destroyed;

    public event Action? Loaded;
    public event Action<string>? FailedToLoad;
    public event Action? Closed;

    public bool IsLoaded => !_destroyed && loader.IsLoaded;

    public void Load(AdRequest request) =>
        loader.Start(adUnitId, () => { if (!_destroyed) Loaded?.Invoke(); }, m => { if (!_destroyed) FailedToLoad?.Invoke(m); });

    public void Show()
    {
        if (!IsLoaded) return;
        loader.Consume();
        screen.Show("Interstitial ad", 0, _ => AdLoader.RaiseOnWorker(() => Closed?.Invoke()));
    }

    public void Destroy()
    {
        _destroyed = true;
        loader.Consume();
    }
}
