namespace Zel.Services;

/// <summary>The desktop analytics client: its dependency check completes on a worker thread; events go to
/// the journal.</summary>
public sealed class DesktopAnalytics(EventJournal journal, ServiceOptions options) : IAnalyticsClient
{
    public const string Service = "analytics";

    private readonly OutcomeSequence _outcomes = options.NewSequence();

    public void CheckDependencies(Action<DependencyStatus> done)
    {
        var status = _outcomes.Next() == ServiceMode.Fail ? DependencyStatus.UnavailableMissing : DependencyStatus.Available;
        Worker.Run("analytics dependency check", () => done(status), options.AnalyticsCheckLatency);
    }

    public void LogEvent(string name, string parameterName, int value) => journal.Write(Service, name, parameterName, value);
}
