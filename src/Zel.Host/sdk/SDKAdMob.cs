using Zel.Engine;
using Zel.Services;
using static zel.proj.DelegateUtil;

namespace zel.proj;

/// <summary>
/// The scripts' face of interstitial and rewarded-video ads. It keeps one ad of each kind loading in the
/// background (<see cref="AdMobInterstitial"/>, <see cref="AdMobRewardVideo"/>); in the editor every call
/// answers at once as if the ad had run.
/// </summary>
public sealed class SDKAdMob : Behaviour
{
    /// <summary>The ad identifiers and load limits. The identifiers are build settings (the live set:
    /// ZelAdAppId, ZelAdInterstitialId, ZelAdVideoId; the network's test set: ZelAdTest*); one the build
    /// leaves empty is the ad client's own, where it has one (the desktop stand-in's).</summary>
    public static class Config
    {
        public const string TAG = "SDKAdMob: ";
        public static string appId = "";
        public static string interstitialId = "";
        public static string bannerId = "";
        public static string videoId = "";
        public const int MAX_LOAD_COUNT = 5;
        public const float LOAD_DELAY_TIME = 3.0f;

        internal static void Configure(bool testSet, AdIdentifiers? clientOwn, Func<string, string>? setting = null)
        {
            setting ??= BuildSettings.Text;
            string prefix = testSet ? "ZelAdTest" : "ZelAd";
            appId = Or(setting(prefix + "AppId"), clientOwn?.AppId);
            interstitialId = Or(setting(prefix + "InterstitialId"), clientOwn?.InterstitialId);
            videoId = Or(setting(prefix + "VideoId"), clientOwn?.VideoId);
            bannerId = testSet ? setting("ZelAdTestBannerId") : "";
        }

        private static string Or(string configured, string? fallback) => configured.Length > 0 ? configured : fallback ?? "";
    }

    /// <summary>The ad component of the running game; null until it has started.</summary>
    public static SDKAdMob? instance => Running<SDKAdMob>.OrNull;

    /// <summary>The network's test set instead of the live identifiers (build setting ZelAdTestSet).</summary>
    public static bool IS_GOOGLE_TEST = BuildSettings.Text("ZelAdTestSet") == "true";

    public string[] testDeviceArr = [];

    private AdMobInterstitial? _adInterstitial;
    private AdMobRewardVideo? _adVideo;

    protected override void Start()
    {
        if (instance != null && instance != this)
        {
            Destroy(SceneObject);
            return;
        }
        Running<SDKAdMob>.Attach(this);
        SceneObject.KeepAliveAcrossScenes();
        var client = NativeServices.Ads
            ?? throw new InvalidOperationException("SDKAdMob needs an ad client: no native services are installed");
        Config.Configure(IS_GOOGLE_TEST, client.OwnIdentifiers);
        client.Initialize(Config.appId);
        _adVideo = new AdMobRewardVideo(client.RewardedVideo);
        _adInterstitial = new AdMobInterstitial(client);
    }

    protected override void OnDestroy()
    {
        Running<SDKAdMob>.Detach(this);
    }

    // In the editor every call answers at once as if the ad had run.
    private static bool IsEditor => Running<HostFlags>.Instance.IsEditor;

    public void playInterstitial(LFuncString? closeCall)
    {
        if (IsEditor) closeCall?.Invoke("close");
        else _adInterstitial?.play(closeCall);
    }

    public void playVideo(LFuncString? rewardCall)
    {
        if (IsEditor) rewardCall?.Invoke("succ");
        else _adVideo?.play(rewardCall);
    }

    public void videoAddLoadCall(LFuncVoid? call)
    {
        if (IsEditor) call?.Invoke();
        else _adVideo?.addLoadSuccCall(call);
    }

    public void videoRemoveLoadCall()
    {
        if (!IsEditor) _adVideo?.removeLoadSuccCall();
    }

    /// <summary>Logs a line with this part's prefix; main thread only.</summary>
    public static void Log(string log) => Running<HostLog>.Instance.Log(Config.TAG + log);

    /// <summary>Logs a line with this part's prefix from any thread, through the timer's main-thread queue.</summary>
    public static void LogSafe(string log)
    {
        var line = Config.TAG + log;
        var timer = GTimer.instance;
        if (timer != null) timer.addTreadCall(() => Running<HostLog>.OrNull?.Log(line));
        else ConsoleLog.Warning("no timer service for the line: " + line);
    }

    public static AdRequest getAdRequest() => new();
}
