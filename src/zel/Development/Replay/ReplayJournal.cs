using System.Diagnostics;
using Zel.Engine;
using GameEngine = Zel.Engine.Engine;

namespace Zel.Cli;

/// <summary>
/// The journal of a replay: it moves through the record's frames one per engine frame, answers what each frame
/// published and took, and after each frame holds the replay to the record: the game's log lines of the frame, then
/// the scene the frame left. The first difference ends the replay there (<see cref="Divergence"/>). Work the record
/// says has arrived is waited for, moving the services' held-back work on meanwhile, up to <see cref="Patience"/>
/// without anything arriving.
/// </summary>
internal sealed class ReplayJournal(Recording recording, RunFolders folders, Func<bool> nudge) : RunJournal
{
    /// <summary>How long the replay waits for work the record says is there before it calls the replay diverged.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private readonly SceneChecksum _checksum = new();
    private readonly List<string> _log = new();
    private GameEngine? _engine;
    private int _index = -1;
    // The items of the current frame handed out so far, by point.
    private readonly Dictionary<string, int> _itemsTaken = new(StringComparer.Ordinal);

    public override bool Replaying => true;

    /// <summary>The frame being replayed, from 1; 0 before the first.</summary>
    public int Frame => _index + 1;

    public RecordedFrame? Current => _index >= 0 && _index < recording.Frames.Count ? recording.Frames[_index] : null;

    /// <summary>Where and how the replay left its record; null while it follows it.</summary>
    public string? Divergence { get; private set; }

    public int DivergedAt { get; private set; }

    public override void FrameStarted(GameEngine engine)
    {
        _engine = engine;
        if (_index >= 0) Check(engine);
        _index++;
        _itemsTaken.Clear();
    }

    protected override string Normalize(string description) => folders.Normalize(description);

    public override void Published(string key, byte[]? answer) { }

    public override IReadOnlyList<string> ToPublish() => Current?.Published ?? (IReadOnlyList<string>)[];

    public override byte[]? AnswerOf(string key) => recording.Answers.GetValueOrDefault(key);

    public override int Take(string point, Func<int> available)
    {
        int wanted = Current?.TakenAt(point) ?? 0;
        if (wanted == 0) return 0;
        return WaitFor(() => available() >= wanted, $"{wanted} item(s) at \"{point}\"") ? wanted : Math.Min(wanted, available());
    }

    public override double Read(string point, Func<double> read)
    {
        if (NextItem(point) is { Length: sizeof(double) } item) return BitConverter.ToDouble(item);
        Diverge($"the scripts read \"{point}\" more often than in the recording");
        return read();
    }

    public override void Took(string point, byte[] item) { }

    public override byte[]? NextTaken(string point) => NextItem(point);

    public override void Fault(string what) => Diverge(what);

    // The frame's next item of the point not handed out yet, now handed out; null when there is none left.
    private byte[]? NextItem(string point)
    {
        if (Current?.Items is not { } items) return null;
        _itemsTaken.TryGetValue(point, out int taken);
        int skip = taken;
        foreach (var (p, data) in items)
        {
            if (p != point) continue;
            if (skip > 0) { skip--; continue; }
            _itemsTaken[point] = taken + 1;
            return data;
        }
        return null;
    }

    public override bool WaitFor(Func<bool> ready, string what)
    {
        if (ready()) return true;
        if (Divergence != null) return false;
        var quiet = Stopwatch.StartNew();
        while (quiet.Elapsed < Patience)
        {
            if (nudge())
            {
                quiet.Restart();
            }
            else if (_engine is { BackgroundOperationsInFlight: > 0 } engine)
            {
                if (engine.WaitForBackgroundWork(TimeSpan.FromMilliseconds(50))) quiet.Restart();
            }
            else
            {
                Thread.Sleep(1);
            }
            if (ready()) return true;
        }
        Diverge($"the recording has {what} here, and the replay never came to it");
        return false;
    }

    /// <summary>A line of the game's own log, held against the frame's recorded lines at its end.</summary>
    public void Log(string line) => _log.Add(RecordFormat.LogLine(line));

    /// <summary>The replay has run its frames and its quit path: the last frame is held to the record too.</summary>
    public void Finish(GameEngine engine)
    {
        if (_index >= 0 && _index < recording.Frames.Count) Check(engine);
    }

    private void Check(GameEngine engine)
    {
        if (Divergence != null || Current is not { } frame) return;
        var recorded = frame.Log ?? [];
        for (int i = 0; i < Math.Max(recorded.Count, _log.Count); i++)
        {
            var was = i < recorded.Count ? $"\"{recorded[i]}\"" : "no more lines";
            var now = i < _log.Count ? $"\"{_log[i]}\"" : "no more lines";
            if (was == now) continue;
            Diverge($"the game's log differs: the recording has {was}, the replay {now}");
            return;
        }
        _log.Clear();
        if (frame.Checksum is { } expected && _checksum.Of(engine) != expected)
            Diverge("the scene differs from the recording's after it (an object moved, appeared, went or shows another text)");
    }

    private void Diverge(string why)
    {
        if (Divergence != null) return;
        DivergedAt = Frame;
        Divergence = why;
    }
}
