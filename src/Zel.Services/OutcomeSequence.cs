namespace Zel.Services;

/// <summary>
/// The outcomes of one kind of call, taken in order from a list of modes whose last entry repeats: a fixed
/// mode answers for itself, <see cref="ServiceMode.Normal"/> draws at the call's failure rate. Calls may
/// come from any thread.
/// </summary>
internal sealed class OutcomeSequence(IReadOnlyList<ServiceMode> modes, Random random)
{
    private readonly ServiceMode[] _modes = modes.Count > 0 ? modes.ToArray() : [ServiceMode.Normal];
    private int _next;

    /// <summary>The next call's mode.</summary>
    public ServiceMode Next()
    {
        lock (_modes)
        {
            var mode = _modes[_next];
            if (_next < _modes.Length - 1) _next++;
            return mode;
        }
    }

    /// <summary>Whether the next call fails: as its mode says, or at <paramref name="failureRate"/> in normal mode.</summary>
    public bool Fails(double failureRate)
    {
        var mode = Next();
        if (mode != ServiceMode.Normal) return mode == ServiceMode.Fail;
        lock (random) return random.NextDouble() < failureRate;
    }
}
