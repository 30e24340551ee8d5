/*
 * Wraps one rewarded video object in a repeating cycle: load, show, report the outcome to the
 * caller, load again. The constructor subscribes to the video's events once and schedules the
 * first load. After that, a failed load, a closed video or a refused play starts the next one. The
 * caller's reward callback is held from a successful play until the following load succeeds or
 * fails.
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
    /// <summary>
    /// Counted from the posted close event, so a reward event posted within this time can still
    /// deliver "succ" before "close".
    /// </summary>
    private const float CLOSE_DELAY_TIME = 0.2f;

    private readonly IRewardedVideoAd _rewardVideo;
    private readonly GTimer.tickAction _loadTick;
    private readonly GTimer.tickAction _closeTick;
    private volatile bool _isLoading;
    private int _loadCount;
    private LFuncVoid? _loadSuccCall;
    private LFuncString? _rewardCall;

    /// <summary>
    /// The timer must exist by now, since a null instance throws here; later posts are silently
    /// dropped without one.
    /// </summary>
    internal AdMobRewardVideo(IRewardedVideoAd rewardVideo)
    {
        _rewardVideo = rewardVideo;
        _loadTick = _load;
        _closeTick = _afterClose;
        rewardVideo.Loaded += _onLoaded;
        rewardVideo.FailedToLoad += _onLoadFailed;
        rewardVideo.Rewarded += _onRewarded;
        rewardVideo.Closed += _onClosed;
        _isLoading = false;
        GTimer.instance!.addDelay(() =>
        {
            Volatile.Write(ref _loadCount, 0);
            _load();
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
        // A load in flight is left alone and keeps its failure count; otherwise the count
        // restarts, giving a fresh set of retries.
        if (!_isLoading)
        {
            Volatile.Write(ref _loadCount, 0);
            _load();
        }
        rewardCall?.Invoke("fail");
        SDKAdMob.Log("AdMobRewardVideo play failed");
    }

    /// <summary>
    /// Holds a single callback: a new one replaces the last, and it runs after each successful load
    /// until removed.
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

    private void _load()
    {
        SDKAdMob.Log("AdMobRewardVideo _load count: " + Volatile.Read(ref _loadCount).ToString(CultureInfo.InvariantCulture));
        // Set before Load, because an event arriving during that call clears the flag and a later
        // write would leave it stuck at true.
        _isLoading = true;
        _rewardVideo.Load(SDKAdMob.getAdRequest(), SDKAdMob.Config.videoId);
    }

    private void _onLoaded()
    {
        Volatile.Write(ref _rewardCall, null);
        _isLoading = false;
        SDKAdMob.LogSafe("AdMobRewardVideo OnLoadSuccess");
        if (Volatile.Read(ref _loadSuccCall) is { } call)
        {
            SDKAdMob.LogSafe("AdMobRewardVideo add _loadSuccCall");
            // Posts the delegate already read, so removing the callback in the meantime does not
            // cancel this call.
            _post(() => call());
        }
    }

    private void _onLoadFailed(string message)
    {
        Volatile.Write(ref _rewardCall, null);
        _isLoading = false;
        SDKAdMob.LogSafe("AdMobRewardVideo OnLoadFailed: " + message);
        // The count includes this failure: with a limit of 2, failures 1 and 2 schedule a retry
        // and failure 3 stops.
        if (Interlocked.Increment(ref _loadCount) <= SDKAdMob.Config.MAX_LOAD_COUNT)
            _post(() => GTimer.instance?.addDelay(_loadTick, SDKAdMob.Config.LOAD_DELAY_TIME));
    }

    private void _onRewarded()
    {
        SDKAdMob.LogSafe("AdMobRewardVideo OnReward success");
        _post(() => Volatile.Read(ref _rewardCall)?.Invoke("succ"));
    }

    private void _onClosed()
    {
        SDKAdMob.LogSafe("AdMobRewardVideo OnClosed");
        _post(() => GTimer.instance?.addDelay(_closeTick, CLOSE_DELAY_TIME));
    }

    private void _afterClose()
    {
        Volatile.Read(ref _rewardCall)?.Invoke("close");
        Volatile.Write(ref _loadCount, 0);
        _load();
    }

    private static void _post(Action call) => GTimer.instance?.addTreadCall(call);
}
