/*
 * Drives interstitial and rewarded-video playback through Lua calls on SDKAdMob.instance and
 * checks the outcome by counting log lines and reading the callback trace. A test builds an
 * SdkScene whose services answer with staged outcomes, steps frames on the manual clock, then
 * plays an ad and compares what the Lua callbacks appended to sdk.Trace. Because load and close
 * events are logged by a worker, tests wait with FramesUntil for the line first and only then read
 * sdk.Now as the base for a timing check. SDKAdMob.Config and GameConfig.isEditor are static, so
 * tests that change them restore them in a finally block.
 */
using zel.proj;
using Zel.Services;

namespace HostTests;

/// <summary>Interstitial and rewarded-video playback over the desktop ad network, whose events come on
/// worker threads, timed on the manual clock.</summary>
public sealed class AdPlaybackTests
{
    /// <summary>
    /// The log puts the number of failures in a row after this prefix. Counting the bare prefix
    /// gives the loads so far, while prefix plus "0" picks those started with no failure behind
    /// them.
    /// </summary>
    private const string InterstitialLoad = "SDKAdMob: AdMobInterstitial _load count:";
    private const string VideoLoad = "SDKAdMob: AdMobRewardVideo _load count: ";

    /// <summary>
    /// A single entry in Outcomes answers load after load alike: the six failures in the first test
    /// all come from one Fail.
    /// </summary>
    private static SdkScene Scene(ServiceMode mode, double latency = 0, bool watched = true) =>
        new(new ServiceOptions { Outcomes = [mode], AdLoadLatency = latency, ConfigDelay = 100 }, new ClosingScreen(watched));

    private const string PlayInterstitial = "host.zel.proj.SDKAdMob.instance:playInterstitial(function(s) add('i ' .. s) end)";
    private const string PlayVideo = "host.zel.proj.SDKAdMob.instance:playVideo(function(s) add('v ' .. s) end)";

    [Fact]
    public void Loads_start_three_seconds_in_retry_three_seconds_apart_and_stop_after_six_failures_in_a_row()
    {
        using var sdk = Scene(ServiceMode.Fail);
        double start = sdk.Now;
        // The pair 2.95 and 3.05 brackets the three-second delay, leaving 0.05 on either side for
        // the frame step.
        sdk.FramesTo(start + 2.95);
        Assert.Equal((0, 0), (sdk.Count(InterstitialLoad), sdk.Count(VideoLoad)));
        sdk.FramesTo(start + 3.05);
        Assert.Equal((1, 1), (sdk.Count(InterstitialLoad + "0"), sdk.Count(VideoLoad + "0")));
        for (int failures = 1; failures <= 6; failures++)
        {
            // A failure is logged on the worker, which then posts its retry: the retries' delays start once the
            // posted calls have run (the clock standing still meanwhile).
            sdk.FramesUntil(() => sdk.Count("AdMobInterstitial OnLoadFailed: ") == failures && sdk.Count("AdMobRewardVideo OnLoadFailed: ") == failures
                && (failures == 6 || GTimer.instance!.delayCount == 2), $"load failure {failures} and its retries");
            // The sixth failure posts no retry, so there is no further delay to time.
            if (failures == 6) break;
            double failedAt = sdk.Now;
            sdk.FramesTo(failedAt + 2.95);
            // Just before a retry is due, the loads started equal the failures seen: after failure
            // 2, the loads logged with 0 and 1 make two.
            Assert.Equal((failures, failures), (sdk.Count(InterstitialLoad), sdk.Count(VideoLoad)));
            sdk.FramesTo(failedAt + 3.05);
            Assert.Equal((1, 1), (sdk.Count(InterstitialLoad + failures), sdk.Count(VideoLoad + failures)));
        }
        // Twenty more seconds would hold several three-second delays, so a seventh load would show
        // here if one had been scheduled.
        sdk.FramesTo(sdk.Now + 20, 0.5);
        Assert.Equal((6, 6), (sdk.Count(InterstitialLoad), sdk.Count(VideoLoad)));
        Assert.Equal(6, sdk.Count("AdMobRewardVideo OnLoadFailed: no fill"));

        sdk.Lua(PlayInterstitial);
        Assert.Equal("i fail;", sdk.Trace);
        // The failed play starts a fresh load and the failure count begins again at 0, which makes
        // this the second line ending in 0.
        Assert.Equal(2, sdk.Count(InterstitialLoad + "0"));
    }

    [Fact]
    public void Playing_before_any_ad_loaded_fails_at_once_and_starts_one_load()
    {
        // With a latency of 30 no load finishes within this test, so each play finds nothing to
        // show.
        using var sdk = Scene(ServiceMode.Succeed, latency: 30);
        sdk.Lua(PlayInterstitial);
        Assert.Equal("i fail;", sdk.Trace);
        // The clock has not moved yet, so this load comes from the play call and not from the
        // three-second start.
        Assert.Equal(1, sdk.Count(InterstitialLoad + "0"));
        Assert.Contains("SDKAdMob: AdMobInterstitial play failed", sdk.Log.Lines);

        // By now the scheduled video load has started and is still pending. Both plays fail, and
        // neither adds a second load to it.
        sdk.FramesTo(sdk.Now + 3.1);
        sdk.Lua(PlayVideo);
        sdk.Lua(PlayVideo);
        Assert.Equal("i fail;v fail;v fail;", sdk.Trace);
        Assert.Equal(1, sdk.Count(VideoLoad));
    }

    [Theory]
    [InlineData(true, "v succ;v close;")]
    [InlineData(false, "v close;")]
    public void A_shown_video_rewards_when_watched_and_closes_a_fifth_of_a_second_after_its_close_event(bool watched, string trace)
    {
        using var sdk = Scene(ServiceMode.Succeed, watched: watched);
        sdk.FramesTo(sdk.Now + 3.05);
        sdk.FramesUntil(() => sdk.Log.Has("AdMobRewardVideo OnLoadSuccess"), "the video to load");
        sdk.Lua(PlayVideo);
        Assert.Contains("SDKAdMob: AdMobRewardVideo play success", sdk.Log.Lines);
        // The close event is logged on the worker, which then posts the delay that ends the video.
        sdk.FramesUntil(() => sdk.Log.Has("AdMobRewardVideo OnClosed") && GTimer.instance!.delayCount == 1, "the close event's delay");
        double closedAt = sdk.Now;
        // The reward is answered before the closing delay has run, so "v succ;" stands alone here;
        // an unwatched video has answered nothing yet.
        Assert.Equal(watched ? "v succ;" : "", sdk.Trace);
        // Steps of 0.01 keep the clock from overshooting the narrow window from 0.19 to 0.22
        // around the 0.2 second delay.
        sdk.FramesTo(closedAt + 0.19, 0.01);
        Assert.DoesNotContain("close", sdk.Trace);
        sdk.FramesTo(closedAt + 0.22, 0.01);
        Assert.Equal(trace, sdk.Trace);
        // One load came from the three-second start and the other followed the showing; both carry
        // 0 because nothing failed.
        Assert.Equal(2, sdk.Count(VideoLoad + "0"));
    }

    [Fact]
    public void A_shown_interstitial_answers_close_and_loads_the_next()
    {
        using var sdk = Scene(ServiceMode.Succeed);
        sdk.FramesTo(sdk.Now + 3.05);
        sdk.FramesUntil(() => sdk.Log.Has("AdMobInterstitial OnLoadSuccess"), "the interstitial to load");
        sdk.Lua(PlayInterstitial);
        sdk.FramesUntil(() => sdk.Trace.Length > 0, "the close answer");
        // An interstitial gives one answer, "close", with no "succ" before it as a watched video
        // has.
        Assert.Equal("i close;", sdk.Trace);
        Assert.Equal(2, sdk.Count(InterstitialLoad + "0"));
    }

    [Fact]
    public void A_load_callback_added_while_loaded_runs_at_once_and_again_after_each_later_load()
    {
        using var sdk = Scene(ServiceMode.Succeed);
        sdk.FramesTo(sdk.Now + 3.05);
        sdk.FramesUntil(() => sdk.Log.Has("AdMobRewardVideo OnLoadSuccess"), "the video to load");
        sdk.Lua("host.zel.proj.SDKAdMob.instance:videoAddLoadCall(function() add('loaded') end)");
        // The video is already loaded, so the callback runs inside the Lua call, before any frame
        // passes.
        Assert.Equal("loaded;", sdk.Trace);
        sdk.Lua(PlayVideo);
        // The first "loaded" is the one from registration; the last comes from the load that
        // follows the showing, which proves the callback stays registered after it has run.
        sdk.FramesUntil(() => sdk.Trace.EndsWith("loaded;v succ;v close;loaded;"), "the next load's callback", step: 0.05);
        sdk.Lua("host.zel.proj.SDKAdMob.instance:videoRemoveLoadCall()");
        Assert.Contains("SDKAdMob: AdMobRewardVideo removeLoadSuccCall", sdk.Log.Lines);
    }

    [Fact]
    public void Each_kind_of_ad_walks_the_staged_outcomes_on_its_own_and_loads_after_failing_twice()
    {
        using var sdk = new SdkScene(new ServiceOptions { Outcomes = [ServiceMode.Fail, ServiceMode.Fail, ServiceMode.Succeed], AdLoadLatency = 0, ConfigDelay = 100 });
        sdk.FramesUntil(() => sdk.Log.Has("AdMobInterstitial OnLoadSuccess") && sdk.Log.Has("AdMobRewardVideo OnLoadSuccess"), "both kinds to load", step: 0.1);
        // Two failures for each kind show separate positions in the list. If both drew from one
        // shared sequence, they would use up the two Fail entries between them, with one failure
        // each.
        Assert.Equal((2, 2), (sdk.Count("AdMobInterstitial OnLoadFailed: no fill"), sdk.Count("AdMobRewardVideo OnLoadFailed: no fill")));
        Assert.Equal((3, 3), (sdk.Count(InterstitialLoad), sdk.Count(VideoLoad)));
    }

    [Fact]
    public void A_build_without_ad_identifiers_loads_through_the_desktop_stand_in_s_own()
    {
        using var sdk = Scene(ServiceMode.Succeed);
        // As a build that sets no identifiers (the plain Release build) configures them.
        SDKAdMob.Config.Configure(testSet: false, DesktopAdClient.Identifiers, _ => "");
        try
        {
            Assert.Equal(DesktopAdClient.Identifiers, new AdIdentifiers(SDKAdMob.Config.appId, SDKAdMob.Config.interstitialId, SDKAdMob.Config.videoId));
            sdk.FramesTo(sdk.Now + 3.05);
            sdk.FramesUntil(() => sdk.Log.Has("AdMobInterstitial OnLoadSuccess") && sdk.Log.Has("AdMobRewardVideo OnLoadSuccess"), "both kinds to load");
            Assert.Equal(0, sdk.Count("OnLoadFailed"));
        }
        finally { SDKAdMob.Config.Configure(SDKAdMob.IS_GOOGLE_TEST, DesktopAdClient.Identifiers); }
    }

    [Fact]
    public void In_the_editor_every_call_answers_before_returning()
    {
        // The services are set to fail, so the successful answers below can only come from the
        // editor's own path and not from the ad network.
        using var sdk = Scene(ServiceMode.Fail);
        GameConfig.isEditor = true;
        try
        {
            sdk.Lua(PlayInterstitial);
            sdk.Lua(PlayVideo);
            sdk.Lua("host.zel.proj.SDKAdMob.instance:videoAddLoadCall(function() add('loaded') end)");
            Assert.Equal("i close;v succ;loaded;", sdk.Trace);
            sdk.Lua("assert(host.zel.proj.SDKAdMob.getAdRequest() ~= nil)");
        }
        finally { GameConfig.isEditor = false; }
    }

    /// <summary>An ad screen whose player closes the ad as soon as it shows, having watched it or not.</summary>
    private sealed class ClosingScreen(bool watched) : IAdScreen
    {
        /// <summary>
        /// Calls back before Show returns and ignores the countdown, so the tests need not wait for
        /// a player.
        /// </summary>
        public void Show(string title, double countdownSeconds, Action<bool> closed) => closed(watched);
    }
}
