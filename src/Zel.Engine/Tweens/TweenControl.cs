namespace Zel.Engine.Tweens;

/// <summary>Playback of one tween: play, pause, complete, kill, restart, rewind, jump. Calls on a killed tween do nothing.</summary>
public static class TweenControl
{
    public static Tween Play(this Tween tween) { Own(tween).SetPlaying(true); return tween; }

    public static Tween Pause(this Tween tween) { Own(tween).SetPlaying(false); return tween; }

    public static Tween TogglePause(this Tween tween) { Own(tween).SetPlaying(!tween.IsPlaying); return tween; }

    /// <summary>Jumps to the end, calling the completion callback (a tween that loops for ever goes to the end of its current loop).</summary>
    public static void Complete(this Tween tween)
    {
        if (!Own(tween).IsActive) return;
        float end = float.IsInfinity(tween.TimelineLength)
            ? tween.Delay + (tween.CompletedLoops + 1) * tween.Duration
            : tween.TimelineLength;
        tween.MoveTo(end);
    }

    /// <summary>Ends the tween for good; with <paramref name="complete"/> it jumps to its end first.</summary>
    public static void Kill(this Tween tween, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (!tween.IsActive) return; // killing twice is harmless
        Own(tween);
        if (complete) Complete(tween);
        tween.Kill();
    }

    /// <summary>Starts again from the beginning (delay included), reading its start values anew, and plays.</summary>
    public static Tween Restart(this Tween tween)
    {
        if (!Own(tween).IsActive) return tween;
        if (tween.HasStarted) tween.MoveTo(0f);
        tween.Reset();
        tween.SetPlaying(true);
        return tween;
    }

    /// <summary>Back to the start values and paused.</summary>
    public static Tween Rewind(this Tween tween)
    {
        if (!Own(tween).IsActive) return tween;
        tween.SetPlaying(false);
        if (tween.HasStarted) tween.MoveTo(tween.Delay);
        tween.Reset();
        return tween;
    }

    /// <summary>Shows the tween at <paramref name="seconds"/> (delay included), playing on with <paramref name="andPlay"/>.</summary>
    public static Tween Goto(this Tween tween, float seconds, bool andPlay = false)
    {
        if (!Own(tween).IsActive) return tween;
        if (!(seconds >= 0)) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A tween position is zero or more seconds");
        tween.MoveTo(seconds);
        tween.SetPlaying(andPlay);
        return tween;
    }

    /// <summary>Seconds from start to end, loops included (infinity when it loops for ever), or one loop.</summary>
    public static float FullDuration(this Tween tween, bool includeLoops = true) =>
        includeLoops ? tween.TimelineLength - tween.Delay : tween.Duration;

    /// <summary>Progress over every loop, 0 to 1 (of the current loop when it loops for ever).</summary>
    public static float ElapsedPercentage(this Tween tween)
    {
        float total = tween.FullDuration();
        float run = Math.Max(0f, tween.Elapsed - tween.Delay);
        if (float.IsInfinity(total)) return tween.Duration > 0 ? run % tween.Duration / tween.Duration : 1f;
        return total > 0 ? run / total : 1f;
    }

    /// <summary>Control goes through the sequence that runs a tween, not the tween itself; a killed tween is
    /// left alone (with a warning unless the log level is errors only).</summary>
    private static Tween Own(Tween tween, [System.Runtime.CompilerServices.CallerMemberName] string call = "")
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (tween.Parent != null) throw new InvalidOperationException($"Tween {tween.Describe()} runs inside a sequence; control the sequence instead");
        if (!tween.IsActive && Tweening.LogLevel != TweenLogLevel.ErrorsOnly)
            ConsoleLog.Warning($"Tween {tween.Describe()} was killed; {call} does nothing");
        return tween;
    }
}
