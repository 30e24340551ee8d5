using Zel.Services;

namespace ServicesTests;

/// <summary>Stand-ins that follow the game's clock answer on the main thread in the frame their latency has passed on
/// it, however fast the frames run, so that a test or a replay sees the same answers at the same frames.</summary>
public sealed class GameClockTests : IDisposable
{
    private readonly ServiceFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void An_ad_load_answers_on_the_main_thread_in_the_frame_its_latency_passes_on_the_game_clock()
    {
        using var services = DesktopServices.Install(_f.Engine, new ServiceOptions
        {
            FollowGameClock = true, AdLoadLatency = 1.5, Outcomes = [ServiceMode.Succeed],
        }, _f.Folder);
        var ad = NativeServices.Ads!.CreateInterstitial("unit");
        var answers = new List<(double Time, int Thread)>();
        ad.Loaded += () => answers.Add((_f.Engine.Time.RealtimeSinceStartup, Environment.CurrentManagedThreadId));
        ad.Load(new AdRequest());

        for (int frame = 0; frame < 8; frame++) _f.Frame(0.25);

        // Due at 1.5 s: the frame whose clock first reaches it, and no other.
        Assert.Equal([(1.5, Environment.CurrentManagedThreadId)], answers);
    }

    [Fact]
    public void Work_not_yet_due_runs_when_asked_for_earliest_first()
    {
        using var services = DesktopServices.Install(_f.Engine, new ServiceOptions
        {
            FollowGameClock = true, AdLoadLatency = 30, AnalyticsCheckLatency = 20, Outcomes = [ServiceMode.Succeed],
        }, _f.Folder);
        var order = new List<string>();
        var ad = NativeServices.Ads!.CreateInterstitial("unit");
        ad.Loaded += () => order.Add("ad");
        ad.Load(new AdRequest());
        NativeServices.Analytics!.CheckDependencies(_ => order.Add("analytics"));
        _f.Frame();
        Assert.Empty(order);

        while (services.Inbox.RunNextScheduled()) { }

        Assert.Equal(["analytics", "ad"], order);
    }
}
