namespace Zel.Services;

/// <summary>The analytics service's client.</summary>
public interface IAnalyticsClient
{
    /// <summary>Starts the check that the services it depends on are present; <paramref name="done"/> runs
    /// once, on whatever thread the check completes.</summary>
    void CheckDependencies(Action<DependencyStatus> done);

    void LogEvent(string name, string parameterName, int value);
}
