namespace Zel.Engine;

/// <summary>
/// The points where a run takes in what comes from outside its frames, so that the run can be recorded and played
/// again frame for frame: which finished background work each frame publishes (with a web answer's content), and how
/// many items each point where other threads hand work over takes in a frame. A recorder notes them as the run goes;
/// a replay answers them from its record, waiting for work that must be there by then. The engine calls it when one is
/// set (<see cref="Engine.Journal"/>); without one nothing of this runs. Main thread only, but for <see cref="KeyOf"/>,
/// which the thread that begins a piece of background work calls.
/// </summary>
public abstract class RunJournal
{
    private readonly Dictionary<string, int> _begun = new(StringComparer.Ordinal);

    /// <summary>True for a replay: the answers come from a record.</summary>
    public abstract bool Replaying { get; }

    /// <summary>The start of each frame, paused ones too, before its input is read.</summary>
    public abstract void FrameStarted(Engine engine);

    /// <summary>What names a background operation in the record: its description with what differs between a run and
    /// its replay put the same way (<see cref="Normalize"/>), and how many with that description began before it.</summary>
    public string KeyOf(string description)
    {
        var plain = Normalize(description);
        lock (_begun)
        {
            _begun.TryGetValue(plain, out int before);
            _begun[plain] = before + 1;
            return before == 0 ? plain : plain + " #" + (before + 1);
        }
    }

    /// <summary>A description as both a run and its replay give it (a run's own folders in words of their own).</summary>
    protected virtual string Normalize(string description) => description;

    /// <summary>Recording: the operation of that key is published in this frame, with what it took from outside (a web
    /// answer; null for work on the machine itself, which a replay does again).</summary>
    public abstract void Published(string key, byte[]? answer);

    /// <summary>Replay: the keys of the operations this frame publishes, in the record's order.</summary>
    public abstract IReadOnlyList<string> ToPublish();

    /// <summary>Replay: the answer the record holds for the operation of that key; null when it holds none.</summary>
    public abstract byte[]? AnswerOf(string key);

    /// <summary>At a point where other threads hand items to the frames (<paramref name="point"/> names it): how many of
    /// the <paramref name="available"/> items this frame takes. Recording: all there are, noted. Replay: as many as the
    /// record says, once that many are there.</summary>
    public abstract int Take(string point, Func<int> available);

    /// <summary>A value the frames read that another thread moves on (a download's progress): recording, read and noted;
    /// replay, the recorded one, in the order the frame read them (the live one when the record has no more).</summary>
    public abstract double Read(string point, Func<double> read);

    /// <summary>Recording: an item from outside that the point took this frame, as bytes of its own making.</summary>
    public abstract void Took(string point, byte[] item);

    /// <summary>Replay: the next item the record says the point took this frame (each once, in order); null when there
    /// is none left.</summary>
    public abstract byte[]? NextTaken(string point);

    /// <summary>Replay: the record does not hold what the run needs here (it is damaged, or the run has taken another
    /// way): the replay ends as diverged, with <paramref name="what"/>. A recording ignores it.</summary>
    public abstract void Fault(string what);

    /// <summary>Replay: blocks until <paramref name="ready"/> holds, moving held-back work on meanwhile; false when it does
    /// not come to hold (the replay has taken another way than its record, which the journal notes, naming
    /// <paramref name="what"/>).</summary>
    public abstract bool WaitFor(Func<bool> ready, string what);
}
