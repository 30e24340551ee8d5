namespace Zel.Services;

/// <summary>
/// The load of one desktop ad: answers after the configured latency on a worker thread, failing as its kind's
/// outcomes say. A newer load or a destroy makes the older one's answer vanish.
/// </summary>
internal sealed class AdLoader(ServiceOptions options, OutcomeSequence outcomes)
{
    private int _generation;
    private volatile bool _loaded;

    public bool IsLoaded => _loaded;

    public void Start(string adUnitId, Action loaded, Action<string> failed)
    {
        int generation = Interlocked.Increment(ref _generation);
        _loaded = false;
        Worker.Run("ad load", () =>
        {
            if (Volatile.Read(ref _generation) != generation) return;
            if (adUnitId.Length == 0) failed("no ad unit id is configured");
            else if (outcomes.Fails(options.AdFailureRate)) failed("no fill");
            else
            {
                _loaded = true;
                loaded();
            }
        }, options.AdLoadLatency);
    }

    /// <summary>The loaded ad is used up by showing it; a load under way is forgotten.</summary>
    public void Consume()
    {
        Interlocked.Increment(ref _generation);
        _loaded = false;
    }

    /// <summary>Raises an event on a worker thread, as the network's client does.</summary>
    public static void RaiseOnWorker(Action raise) => Worker.Run("ad event", raise);
}
