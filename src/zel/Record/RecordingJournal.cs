using Zel.Engine;
using GameEngine = Zel.Engine.Engine;

namespace Zel.Cli;

/// <summary>
/// The journal of a recorded run: each frame's start and the scene the frame before left, the background work each
/// frame publishes with the web answers, the items each hand-over point takes, and the game's log lines, all into the
/// record. The frame's input and clock come from its backend (<see cref="RecordingBackend"/>).
/// </summary>
internal sealed class RecordingJournal(RecordWriter writer, RunFolders folders) : RunJournal
{
    private readonly SceneChecksum _checksum = new();

    public override bool Replaying => false;

    public override void FrameStarted(GameEngine engine)
    {
        if (writer.Frames > 0) writer.Checksum(_checksum.Of(engine));
        writer.BeginFrame();
    }

    protected override string Normalize(string description) => folders.Normalize(description);

    public override void Published(string key, byte[]? answer) => writer.Published(key, answer);

    public override int Take(string point, Func<int> available)
    {
        int n = available();
        if (n > 0) writer.Take(point, n);
        return n;
    }

    public override double Read(string point, Func<double> read)
    {
        double value = read();
        writer.Item(point, BitConverter.GetBytes(value));
        return value;
    }

    public override void Took(string point, byte[] item) => writer.Item(point, item);

    public override byte[]? NextTaken(string point) => null;

    public override void Fault(string what) { }

    /// <summary>A line of the game's own log (a print, a Lua error).</summary>
    public void Log(string line) => writer.Log(line);

    /// <summary>The run has ended (its quit path too): the scene it left, then the record's end.</summary>
    public long Finish(GameEngine engine)
    {
        if (writer.Frames > 0) writer.Checksum(_checksum.Of(engine));
        return writer.End();
    }

    public override IReadOnlyList<string> ToPublish() => throw new InvalidOperationException("a recording publishes what finishes");
    public override byte[]? AnswerOf(string key) => null;
    public override bool WaitFor(Func<bool> ready, string what) => ready();
}
