namespace Zel.Services;

/// <summary>The shared rewarded-video ad: loaded for an ad unit, shown, and rewarding a video watched to the end.</summary>
public interface IRewardedVideoAd
{
    event Action? Loaded;
    event Action<string>? FailedToLoad;
    event Action? Rewarded;
    event Action? Closed;

    bool IsLoaded { get; }
    void Load(AdRequest request, string adUnitId);
    void Show();
}
