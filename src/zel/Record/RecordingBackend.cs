using Zel.Engine;

namespace Zel.Cli;

/// <summary>
/// A backend (a window, or the headless screen) whose every frame is written down: after its poll, the frame's input,
/// its window and the clock it read go to the record. The clock the frame sees is the one read at the poll, all
/// through the frame, so that what reads it meanwhile (the timer service, the services' answers) reads what a replay
/// will. All the rest is the backend's own.
/// </summary>
internal sealed class RecordingBackend(IBackend inner, Func<RecordWriter?> writer) : IBackend
{
    private readonly InputSnapshot _snapshot = new();
    private double? _frameNow;

    /// <summary>The backend recorded.</summary>
    public IBackend Inner => inner;

    /// <summary>The clock's first reading: the engine's start, which the record's header keeps.</summary>
    public double? FirstReading { get; private set; }

    public string Name => inner.Name;
    public void Open(WindowSettings settings) => inner.Open(settings);
    public int ScreenWidth => inner.ScreenWidth;
    public int ScreenHeight => inner.ScreenHeight;
    public bool CloseRequested => inner.CloseRequested;
    public bool HasFocus => inner.HasFocus;
    public bool IsMinimized => inner.IsMinimized;
    public bool Fullscreen { get => inner.Fullscreen; set => inner.Fullscreen = value; }

    public double Now
    {
        get
        {
            if (_frameNow is { } now) return now;
            var first = inner.Now;
            FirstReading ??= first;
            return first;
        }
    }

    public void WaitUntil(double time) => inner.WaitUntil(time);

    public void PollInput(InputState input)
    {
        inner.PollInput(input);
        FirstReading ??= inner.Now;
        var now = inner.Now;
        _frameNow = now;
        _snapshot.Capture(input, inner);
        writer()?.Input(now, _snapshot);
    }

    public IGraphics Graphics => inner.Graphics;
    public IAudioDevice Audio => inner.Audio;
    public void SaveScreenshot(string path) => inner.SaveScreenshot(path);
    public bool NeverSleep { get => inner.NeverSleep; set => inner.NeverSleep = value; }
    public string ClipboardText { get => inner.ClipboardText; set => inner.ClipboardText = value; }
    public void Dispose() => inner.Dispose();
}
