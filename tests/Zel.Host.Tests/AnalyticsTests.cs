/*
 * Logs game events through SDKLogEvent.instance from Lua and reads back what the clients wrote to
 * the event journal, one JSON object per line under "analytics", "attribution" or "social". Events
 * go to attribution at once, while analytics holds them back until its availability check has
 * ended and then flushes them one at a time. The tests place their events before or after that
 * check by waiting for its log line, and compare journal names, parameters and the times at which
 * lines appear.
 */
using System.Text.Json;
using zel.proj;
using Zel.Services;

namespace HostTests;

/// <summary>Game events to the analytics and attribution services, and the social service's activations,
/// as the desktop clients write them to the event journal.</summary>
public sealed class AnalyticsTests
{
    private static SdkScene Scene(ServiceMode mode, double checkLatency = 0) =>
        new(new ServiceOptions { Outcomes = [mode], AnalyticsCheckLatency = checkLatency, ConfigDelay = 100, AdLoadLatency = 100 });

    private static void Log(SdkScene sdk, string key, int value) =>
        sdk.Lua($"host.zel.proj.SDKLogEvent.instance:log('{key}', {value})");

    /// <summary>
    /// Keeps journal order, so comparing the result with an expected array also checks the
    /// sequence.
    /// </summary>
    private static string[] Names(string[] journalLines) =>
        journalLines.Select(l => JsonDocument.Parse(l).RootElement.GetProperty("name").GetString()!).ToArray();

    [Fact]
    public void Events_held_back_during_the_check_are_sent_oldest_first_half_a_second_apart_within_two_seconds_of_it()
    {
        // A check latency of 0.3 leaves the three events waiting, as no frame has run by the time
        // they are logged.
        using var sdk = Scene(ServiceMode.Normal, checkLatency: 0.3);
        foreach (var key in new[] { "A", "B", "C" }) Log(sdk, key, 1);
        Assert.Empty(sdk.JournalLines("analytics"));

        var sentAt = new Dictionary<string, double>();
        double availableAt = -1;
        sdk.FramesUntil(() =>
        {
            // Times are taken on the first frame at which a line is present, so each may be up to
            // one 0.05 step late. That is why the ranges below end at 2.05 and 0.55.
            if (availableAt < 0 && sdk.Log.Has("SDKFireBase googlePlay version is ok")) availableAt = sdk.Now;
            foreach (var key in new[] { "A", "B", "C" })
                if (!sentAt.ContainsKey(key) && sdk.Log.Has("SDKFireBase flushLog:" + key)) sentAt[key] = sdk.Now;
            return sentAt.Count == 3;
        }, "the held-back events", step: 0.05);

        Assert.Equal(new[] { "A", "B", "C" }, Names(sdk.JournalLines("analytics")));
        Assert.InRange(sentAt["A"] - availableAt, 0, 2.05);
        Assert.InRange(sentAt["B"] - sentAt["A"], 0.5, 0.55);
        Assert.InRange(sentAt["C"] - sentAt["B"], 0.5, 0.55);
        // The cache is looked at once after the check, not again for each event it releases.
        Assert.Equal(1, sdk.Count("SDKFireBase checkCacheLog"));
    }

    [Fact]
    public void With_the_service_available_one_event_writes_three_lines_and_reaches_both_services()
    {
        using var sdk = Scene(ServiceMode.Normal);
        sdk.FramesUntil(() => sdk.Log.Has("SDKFireBase googlePlay version is ok"), "the check");
        // Remembers where the log stood, so that only the lines written by this one event are
        // compared, in order.
        int before = sdk.Log.Lines.Count;
        Log(sdk, "k", 3);
        Assert.Equal(new[]
        {
            "===============>>SDKLogEvent log:k",
            "===============>>SDKLogEvent Firebase:k",
            "===============>>SDKLogEvent AppsFlyer:k",
        }, sdk.Log.Lines.Skip(before));
        var analytics = JsonDocument.Parse(Assert.Single(sdk.JournalLines("analytics"))).RootElement;
        Assert.Equal("k", analytics.GetProperty("name").GetString());
        Assert.Equal("""{"k":3}""", analytics.GetProperty("parameters").GetRawText());
        // Attribution already holds its "start" line, so the event is the last one, whereas
        // analytics holds a single line.
        var attribution = JsonDocument.Parse(sdk.JournalLines("attribution").Last()).RootElement;
        // The same value 3 reaches analytics as a JSON number and attribution as a string.
        Assert.Equal("""{"k":"3"}""", attribution.GetProperty("parameters").GetRawText());
    }

    [Fact]
    public void With_the_service_unavailable_events_still_reach_attribution_and_nothing_else()
    {
        using var sdk = Scene(ServiceMode.Fail);
        Log(sdk, "early", 1);
        sdk.FramesUntil(() => sdk.Log.Has("SDKFireBase checkCacheLog"), "the check", step: 0.1);
        Assert.Contains("SDKAdMob: SDKFireBase Could not resolve all Firebase dependencies: UnavailableMissing", sdk.Log.Lines);
        Log(sdk, "late", 2);
        // Three seconds outlast the two-second window in which held-back events would be flushed,
        // so an empty analytics journal means "early" was not sent late.
        sdk.FramesTo(sdk.Now + 3, 0.1);
        Assert.Empty(sdk.JournalLines("analytics"));
        Assert.DoesNotContain(sdk.Log.Lines, l => l.Contains("Firebase:") || l.Contains("flushLog"));
        // "early" was logged before the check ended and is still here: attribution does not depend
        // on the outcome of that check.
        Assert.Equal(new[] { "start", "early", "late" }, Names(sdk.JournalLines("attribution")));
        Assert.Contains("===============>>SDKLogEvent AppsFlyer:late", sdk.Log.Lines);
    }

    [Fact]
    public void The_attribution_client_starts_with_the_game_s_app_id_and_its_callback_object_kept_alive()
    {
        using var sdk = new SdkScene(new ServiceOptions { ConfigDelay = 100, AdLoadLatency = 100 }, appId: "com.example.racer");
        var start = JsonDocument.Parse(sdk.JournalLines("attribution")[0]).RootElement.GetProperty("parameters");
        Assert.Equal("com.example.racer", start.GetProperty("appId").GetString());
        Assert.Equal("AppsFlyerTrackerCallbacks", start.GetProperty("callbackObject").GetString());
        // Changing the scene would take an ordinary scene object with it; finding the callback
        // object afterwards shows that it outlives the scene.
        sdk.Scene.StartScene("Battle");
        Assert.NotNull(Zel.Engine.SceneObject.Find("AppsFlyerTrackerCallbacks")?.GetComponent<AttributionCallbacks>());
    }

    [Fact]
    public void Every_resume_reports_one_activation_and_a_pause_none()
    {
        using var sdk = Scene(ServiceMode.Normal);
        sdk.FramesUntil(() => sdk.JournalLines("social").Length == 2, "the social client's start");
        Assert.Equal(new[] { "initialize", "activateApp" }, Names(sdk.JournalLines("social")));
        var engine = sdk.Scene.Engine.Engine;
        for (int i = 0; i < 3; i++)
        {
            engine.SetPaused(true);
            engine.SetPaused(false);
        }
        // One activation from the start plus one for each of three resumes makes four; if pauses
        // reported too, there would be seven.
        Assert.Equal(4, Names(sdk.JournalLines("social")).Count(n => n == "activateApp"));
    }
}
