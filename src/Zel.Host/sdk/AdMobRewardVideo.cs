/*
 * Runs one rewarded video object through a repeating cycle of load, show and reload. The
 * constructor subscribes to the ad's events and schedules the first load, and each load ends in
 * OnLoaded or OnLoadFailed, the latter queuing a retry while the limit allows. A successful play
 * stores the caller's callback, which OnRewarded and then AfterClose invoke before AfterClose
 * starts the next load. That callback stays stored until the next load succeeds or fails.
 */
using System.Globalization;
using Zel.Services;
using static zel.proj.DelegateUtil;

namespace zel.proj;

/// <summary>
/// Keeps the shared rewarded video loading or loaded, with the interstitial's timing and retry limit;
/// "succ" reaches the caller when the reward is earned and "close" 0.2 s after the video closed. The
/// video's events may come on any thread: the flags and callbacks they touch are safe across threads,
/// and everything else is posted to the timer's main-thread queue.
/// </summary>
public sealed class AdMobRewardVideo
{
    private const float CloseDelayTime = 0.2f;

    private readonly IRewardedVideoAd _rewardVideo;
    private readonly GTimer.tickAction _loadTick;
    private readonly GTimer.tickAction _closeTick;
    private volatile bool _isLoading;
    /// <summary>
    /// Failed loads since the last reset. A successful load leaves it alone; the first load, a play
    /// while nothing is loading, and a closed video set it to zero.
    /// </summary>
    private int _loadCount;
    private LFuncVoid? _loadSuccCall;
    private LFuncString? _rewardCall;

    internal AdMobRewardVideo(IRewardedVideoAd rewardVideo)
    {
        _rewardVideo = rewardVideo;
        _loadTick = Load;
        _closeTick = AfterClose;
        rewardVideo.Loaded += OnLoaded;
        rewardVideo.FailedToLoad += OnLoadFailed;
        rewardVideo.Rewarded += OnRewarded;
        rewardVideo.Closed += OnClosed;
        _isLoading = false;
        GTimer.instance!.addDelay(() =>
        {
            Volatile.Write(ref _loadCount, 0);
            Load();
        }, SDKAdMob.Config.LOAD_DELAY_TIME);
    }

    public void play(LFuncString? rewardCall)
    {
        if (_rewardVideo.IsLoaded)
        {
            Volatile.Write(ref _rewardCall, rewardCall);
            SDKAdMob.Log("AdMobRewardVideo play success");
            _rewardVideo.Show();
            return;
        }
        // A load under way is left to finish. Otherwise the count restarts, so a play request
        // revives loading after the retries have run out.
        if (!_isLoading)
        {
            Volatile.Write(ref _loadCount, 0);
            Load();
        }
        rewardCall?.Invoke("fail");
        SDKAdMob.Log("AdMobRewardVideo play failed");
    }

    /// <summary>
    /// Holds one callback, replacing any earlier one. It runs at once if a video is ready, and
    /// again after each later load until replaced or removed.
    /// </summary>
    public void addLoadSuccCall(LFuncVoid? call)
    {
        if (_rewardVideo.IsLoaded) call?.Invoke();
        SDKAdMob.Log("AdMobRewardVideo addLoadSuccCall");
        Volatile.Write(ref _loadSuccCall, call);
    }

    public void removeLoadSuccCall()
    {
        Volatile.Write(ref _loadSuccCall, null);
        SDKAdMob.Log("AdMobRewardVideo removeLoadSuccCall");
    }

    private void Load()
    {
        SDKAdMob.Log("AdMobRewardVideo _load count: " + Volatile.Read(ref _loadCount).ToString(CultureInfo.InvariantCulture));
        _isLoading = true;
        _rewardVideo.Load(SDKAdMob.getAdRequest(), SDKAdMob.Config.videoId);
    }

    private void OnLoaded()
    {
        Volatile.Write(ref _rewardCall, null);
        _isLoading = false;
        SDKAdMob.LogSafe("AdMobRewardVideo OnLoadSuccess");
        if (Volatile.Read(ref _loadSuccCall) is { } call)
        {
            SDKAdMob.LogSafe("AdMobRewardVideo add _loadSuccCall");
            Post(() => call());
        }
    }

    private void OnLoadFailed(string message)
    {
        Volatile.Write(ref _rewardCall, null);
        _isLoading = false;
        SDKAdMob.LogSafe("AdMobRewardVideo OnLoadFailed: " + message);
        // With a limit of 5, failures 1 to 5 each schedule a retry; the sixth gives 6 <= 5, false,
        // and loading stops.
        if (Interlocked.Increment(ref _loadCount) <= SDKAdMob.Config.MAX_LOAD_COUNT)
            Post(() => GTimer.instance?.addDelay(_loadTick, SDKAdMob.Config.LOAD_DELAY_TIME));
    }

    private void OnRewarded()
    {
        SDKAdMob.LogSafe("AdMobRewardVideo OnReward success");
        // The callback is read when the queue runs and is not cleared, because AfterClose still
        // needs it for "close".
        Post(() => Volatile.Read(ref _rewardCall)?.Invoke("succ"));
    }

    private void OnClosed()
    {
        SDKAdMob.LogSafe("AdMobRewardVideo OnClosed");
        // The delay leaves time for a reward event that arrives just after the close to be
        // delivered before "close".
        Post(() => GTimer.instance?.addDelay(_closeTick, CloseDelayTime));
    }

    private void AfterClose()
    {
        Volatile.Read(ref _rewardCall)?.Invoke("close");
        Volatile.Write(ref _loadCount, 0);
        Load();
    }

    private static void Post(Action call) => GTimer.instance?.addTreadCall(call);
}
