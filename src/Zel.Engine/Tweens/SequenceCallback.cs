namespace Zel.Engine.Tweens;

/// <summary>A callback on a sequence's timeline: called whenever the sequence's time passes it, either way.</summary>
public sealed class SequenceCallback : SequenceEntry
{
    internal SequenceCallback(TweenHandler callback) { Callback = callback; }

    public TweenHandler Callback { get; }

    public override float TimelineLength => 0f;

    internal override void SeekInParent(float previous, float local)
    {
        if (Parent!.MuteCallbacks) return;
        float at = StartTime;
        bool passed = previous < local ? previous < at && at <= local : local <= at && at < previous;
        // A callback at the very start fires when the sequence first arrives there.
        if (passed || (at == 0f && previous < 0f && local >= 0f)) Parent.Fire(Callback, "sequence");
    }
}
