namespace Zel.Cli;

/// <summary>A record read whole: its header, the persistent folder as its run found it, its frames, and the web answers
/// by the key of their request. <see cref="CutShort"/> when the run did not end it (a killed run's partial file).</summary>
internal sealed class Recording(RecordHeader header, IReadOnlyList<(string Path, byte[] Bytes)> persistent,
    IReadOnlyList<RecordedFrame> frames, IReadOnlyDictionary<string, byte[]> answers, bool cutShort)
{
    public RecordHeader Header { get; } = header;
    public IReadOnlyList<(string Path, byte[] Bytes)> Persistent { get; } = persistent;
    public IReadOnlyList<RecordedFrame> Frames { get; } = frames;
    public IReadOnlyDictionary<string, byte[]> Answers { get; } = answers;
    public bool CutShort { get; } = cutShort;

    /// <summary>Seconds of play, by the clock of its last frame.</summary>
    public double Seconds => Frames.Count == 0 ? 0 : Frames[^1].Now - Header.ClockStart;
}

/// <summary>One recorded frame: the clock it read, its input (the difference from the frame before, as written), the
/// background work it published, what its hand-over points took and read from outside, the game's log lines, and the
/// scene it left.</summary>
internal sealed class RecordedFrame
{
    public double Now;
    public byte[] Input = [];
    public List<string>? Published;
    public List<(string Point, int Count)>? Takes;
    public List<(string Point, byte[] Data)>? Items;
    public List<string>? Log;
    public uint? Checksum;

    public int TakenAt(string point)
    {
        if (Takes is null) return 0;
        foreach (var (p, count) in Takes) if (p == point) return count;
        return 0;
    }
}
