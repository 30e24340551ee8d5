using System.Globalization;
using Zel.Services;
using static zel.proj.DelegateUtil;

namespace zel.proj;

/// <summary>
/// Keeps one interstitial loading or loaded: the first load 3 s after start, a retry 3 s after each failed
/// load while fewer than six in a row have failed, a new ad object for every load. The ad's events may
/// come on any thread: they log through <see cref="SDKAdMob.LogSafe"/> and post everything else to the
/// timer's main-thread queue.
/// </summary>
public sealed class AdMobInterstitial
{
    private readonly IAdClient _client;
    private readonly GTimer.tickAction _loadTick;
    private IInterstitialAd? _interstitial;
    private int _loadCount;
    private LFuncString? _closeCall;

    internal AdMobInterstitial(IAdClient client)
    {
        _client = client;
        _loadTick = Load;
        GTimer.instance!.addDelay(_loadTick, SDKAdMob.Config.LOAD_DELAY_TIME);
    }

    public void play(LFuncString? closeCall)
    {
        if (_interstitial is { IsLoaded: true } ad)
        {
            _closeCall = closeCall;
            SDKAdMob.Log("AdMobInterstitial play success");
            ad.Show();
            return;
        }
        SDKAdMob.Log("AdMobInterstitial play failed");
        closeCall?.Invoke("fail");
        _closeCall = null;
        Volatile.Write(ref _loadCount, 0);
        Load();
    }

    private void Load()
    {
        SDKAdMob.Log("AdMobInterstitial _load count:" + Volatile.Read(ref _loadCount).ToString(CultureInfo.InvariantCulture));
        _interstitial?.Destroy();
        var ad = _client.CreateInterstitial(SDKAdMob.Config.interstitialId);
        _interstitial = ad;
        ad.Loaded += OnLoaded;
        ad.FailedToLoad += OnLoadFailed;
        ad.Closed += OnClosed;
        ad.Load(SDKAdMob.getAdRequest());
    }

    private void OnLoaded() => SDKAdMob.LogSafe("AdMobInterstitial OnLoadSuccess");

    private void OnLoadFailed(string message)
    {
        SDKAdMob.LogSafe("AdMobInterstitial OnLoadFailed: " + message);
        if (Interlocked.Increment(ref _loadCount) <= SDKAdMob.Config.MAX_LOAD_COUNT)
            Post(() => GTimer.instance?.addDelay(_loadTick, SDKAdMob.Config.LOAD_DELAY_TIME));
    }

    private void OnClosed()
    {
        SDKAdMob.LogSafe("AdMobInterstitial OnClosed");
        Post(() =>
        {
            _closeCall?.Invoke("close");
            _closeCall = null;
            Volatile.Write(ref _loadCount, 0);
            Load();
        });
    }

    private static void Post(Action call) => GTimer.instance?.addTreadCall(call);
}
