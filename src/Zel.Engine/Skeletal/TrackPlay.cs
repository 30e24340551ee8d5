namespace Zel.Engine.Skeletal;

/// <summary>
/// One clip playing (or queued) on a track of a <see cref="SkeletonPlayback"/>: its time, whether it loops, its
/// speed and weight, and the clip it is mixing in from.
/// </summary>
public sealed class TrackPlay
{
    internal TrackPlay(int track, SkeletalClip clip, bool loop)
    {
        TrackIndex = track;
        Clip = clip;
        Loop = loop;
    }

    public int TrackIndex { get; }
    public SkeletalClip Clip { get; }
    /// <summary>The clip's name, the one the complete callbacks are given.</summary>
    public string Name => Clip.Name;
    public bool Loop { get; set; }

    /// <summary>Seconds played; negative while a queued start's delay runs.</summary>
    public float TrackTime { get; set; }

    /// <summary>The time within the clip being shown.</summary>
    public float ClipTime => Clip.LocalTime(Math.Max(TrackTime, 0f), Loop);

    public float TimeScale { get; set; } = 1f;
    /// <summary>How strongly this clip sets the pose, 0 to 1.</summary>
    public float Alpha { get; set; } = 1f;

    /// <summary>Seconds over which this clip takes over from <see cref="MixingFrom"/>.</summary>
    public float MixDuration { get; internal set; }
    public float MixTime { get; internal set; }
    public TrackPlay? MixingFrom { get; internal set; }

    /// <summary>The clip queued to follow this one, and when (seconds of this one's track time).</summary>
    public TrackPlay? Next { get; internal set; }
    internal float NextStartsAt;

    /// <summary>Whether a clip that does not loop has played to its end.</summary>
    public bool IsComplete => !Loop && TrackTime >= Clip.Duration;

    internal float LastTime = -1f;
}
