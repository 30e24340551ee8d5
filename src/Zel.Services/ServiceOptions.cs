namespace Zel.Services;

/// <summary>Choices for the desktop stand-ins of the phone's native services.</summary>
public sealed record ServiceOptions
{
    /// <summary>How outcomes are decided, in order: each kind of call (interstitial loads, video loads, logins,
    /// native ads, the analytics check) walks the list on its own, and its last entry repeats. One entry decides
    /// every outcome alike; <c>[Fail, Fail, Succeed]</c> stages "fails twice, then works".</summary>
    public IReadOnlyList<ServiceMode> Outcomes { get; init; } = [ServiceMode.Normal];

    /// <summary>Seconds an ad takes to load.</summary>
    public double AdLoadLatency { get; init; } = 1.5;

    /// <summary>Share of ad loads that fail in <see cref="ServiceMode.Normal"/>, from 0 to 1.</summary>
    public double AdFailureRate { get; init; } = 0.2;

    /// <summary>Seconds a full-screen ad counts down before it may be closed as watched.</summary>
    public double AdCountdown { get; init; } = 5;

    /// <summary>Seconds after start-up at which the native configuration reaches the scene.</summary>
    public double ConfigDelay { get; init; } = 0.5;

    /// <summary>Seconds the analytics dependency check takes.</summary>
    public double AnalyticsCheckLatency { get; init; } = 0.3;

    /// <summary>Seed of the failure draws; null for a different series each run.</summary>
    public int? Seed { get; init; }

    /// <summary>The stand-ins' work runs on the main thread at the start of the first frame in which its delay has
    /// passed on the engine's clock, instead of on worker threads against the wall clock: the same frames then bring
    /// the same answers at the same frames, however fast they run (the game's tests, a replay). Off in a normal run,
    /// where answers come on other threads as a phone's do.</summary>
    public bool FollowGameClock { get; init; }

    /// <summary>A fresh walk through <see cref="Outcomes"/>, for one kind of call.</summary>
    internal OutcomeSequence NewSequence() => new(Outcomes, Seed is { } s ? new Random(s) : new Random());
}
