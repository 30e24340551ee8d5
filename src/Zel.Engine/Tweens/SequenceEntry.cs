namespace Zel.Engine.Tweens;

/// <summary>
/// Something that sits on a sequence's timeline: a tween or a callback. It learns the parent's local time
/// and shows the state it has at that time.
/// </summary>
public abstract class SequenceEntry
{
    /// <summary>Where the entry starts on its sequence's timeline, in seconds.</summary>
    public float StartTime { get; internal set; }

    /// <summary>The sequence that runs this entry, or null for an entry of its own.</summary>
    public TweenSequence? Parent { get; internal set; }

    /// <summary>Seconds the entry takes on a timeline (delay and every loop; infinity when it loops for ever).</summary>
    public abstract float TimelineLength { get; }

    /// <summary>Moves the entry to <paramref name="local"/> seconds of its parent's loop, coming from <paramref name="previous"/>.</summary>
    internal abstract void SeekInParent(float previous, float local);
}
