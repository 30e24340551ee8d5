namespace Zel.Engine;

/// <summary>The clocks of one engine: scaled game time, the real-time clock and the frame counter.</summary>
public sealed class FrameClock
{
    private float _timeScale = 1f;

    /// <summary>Scaled seconds since the engine started.</summary>
    public double Time { get; internal set; }
    /// <summary>Scaled seconds the last frame took.</summary>
    public float DeltaTime { get; internal set; }
    /// <summary>Unscaled seconds the last frame took.</summary>
    public float UnscaledDeltaTime { get; internal set; }
    /// <summary>Seconds on the real-time clock since the engine started, independent of the time scale.</summary>
    public double RealtimeSinceStartup { get; internal set; }
    public int FrameCount { get; internal set; }
    /// <summary>Seconds of game time between two physics steps.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (value < 0 || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale cannot be negative");
            _timeScale = value;
        }
    }
}
