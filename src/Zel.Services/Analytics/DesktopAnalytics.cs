namespace Zel.Services;

/// <summary>The desktop analytics client: its dependency check completes on a worker thread; events go to
/// the journal.</summary>
public sealed class DesktopAnalytics(EventJournal journal, ServiceOptions options) : IAnalyticsClient
{
    public const string Service = "analytics";

    public void CheckDependencies(Action<DependencyStatus> done)
    {
        var status = options.Mode == ServiceMode.Fail ? DependencyStatus.UnavailableMissing : DependencyStatus.Available;
        _ = Task.Delay(TimeSpan.FromSeconds(Math.Max(0, options.AnalyticsCheckLatency)))
            .ContinueWith(_ => done(status), TaskScheduler.Default);
    }

    public void LogEvent(string name, string parameterName, int value) => journal.Write(Service, name, parameterName, value);
}
