namespace Zel.Engine;

/// <summary>The running engine's clocks, for code that has no engine reference at hand (scripts included).</summary>
public static class FrameTime
{
    private static FrameClock Clock => Engine.Current?.Time ?? Idle;
    private static readonly FrameClock Idle = new();

    public static float Time => (float)Clock.Time;
    public static float DeltaTime => Clock.DeltaTime;
    public static float UnscaledDeltaTime => Clock.UnscaledDeltaTime;
    public static float RealtimeSinceStartup => (float)Clock.RealtimeSinceStartup;
    public static int FrameCount => Clock.FrameCount;
    public static float FixedDeltaTime { get => Clock.FixedDeltaTime; set => Clock.FixedDeltaTime = value; }
    public static float TimeScale { get => Clock.TimeScale; set => Clock.TimeScale = value; }
}
