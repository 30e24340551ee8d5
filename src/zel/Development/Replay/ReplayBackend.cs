using Zel.Engine;

namespace Zel.Cli;

/// <summary>
/// The headless screen, fed from a record: each frame's input, window and clock are the recorded frame's, in place of
/// a poll; the clock stands at the frame's reading all through it, so frames run as fast as they can. Drawing, sound
/// and screenshots are the headless screen's.
/// </summary>
internal sealed class ReplayBackend(HeadlessBackend screen, Recording recording, Func<RecordedFrame?> current) : IBackend
{
    private readonly InputSnapshot _snapshot = new();
    private double _now = recording.Header.ClockStart;

    public string Name => "replay";
    public void Open(WindowSettings settings)
    {
        screen.Open(settings);
        _snapshot.StartWindow(recording.Header.Width, recording.Header.Height, recording.Header.Fullscreen);
    }

    public int ScreenWidth => screen.ScreenWidth;
    public int ScreenHeight => screen.ScreenHeight;
    public bool CloseRequested => _snapshot.CloseRequested;
    public bool HasFocus => _snapshot.HasFocus;
    public bool IsMinimized => _snapshot.IsMinimized;

    /// <summary>What the game set, and at each poll what the recorded window was (a player's Alt+Enter too).</summary>
    public bool Fullscreen { get => screen.Fullscreen; set => screen.Fullscreen = value; }
    public double Now => _now;

    /// <summary>No pacing: the next frame's clock is the record's.</summary>
    public void WaitUntil(double time) { }

    public void PollInput(InputState input)
    {
        if (current() is not { } frame) return;
        using (var reader = new BinaryReader(new MemoryStream(frame.Input))) _snapshot.ReadDelta(reader);
        if (_snapshot.Width != screen.ScreenWidth || _snapshot.Height != screen.ScreenHeight) screen.Resize(_snapshot.Width, _snapshot.Height);
        screen.Advance(Math.Max(0, frame.Now - screen.Now));
        _now = frame.Now;
        screen.Fullscreen = _snapshot.Fullscreen;
        screen.PollInput(input);     // takes the resize in; the input is the record's, set whole below
        _snapshot.ApplyTo(input);
    }

    public IGraphics Graphics => screen.Graphics;
    public IAudioDevice Audio => screen.Audio;
    public void SaveScreenshot(string path) => screen.SaveScreenshot(path);
    public bool NeverSleep { get => screen.NeverSleep; set => screen.NeverSleep = value; }
    public string ClipboardText { get => screen.ClipboardText; set => screen.ClipboardText = value; }
    public void Dispose() => screen.Dispose();
}
