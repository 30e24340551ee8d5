namespace Zel.Services;

/// <summary>One full-screen interstitial ad: loaded once, shown once, then destroyed.</summary>
public interface IInterstitialAd
{
    event Action? Loaded;
    event Action<string>? FailedToLoad;
    event Action? Closed;

    bool IsLoaded { get; }
    void Load(AdRequest request);
    void Show();

    /// <summary>Drops the ad; a load under way then raises nothing.</summary>
    void Destroy();
}
