using zel.proj;
using Zel.Engine;

namespace HostTests;

/// <summary>A headless engine with a manual clock and the host's runtime on it (built from <paramref name="options"/>),
/// torn down through the quit path; the runtime ends with the engine.</summary>
public sealed class HeadlessEngine : IDisposable
{
    internal HeadlessEngine(int width = 1280, int height = 720, HostOptions? options = null)
    {
        Backend = new HeadlessBackend(width, height, manualClock: true);
        Engine = new Engine(Backend, new EngineSettings { InitialSceneName = "Test" });
        Engine.TargetFrameRate = 0;
        Host = new HostRuntime(Engine, options ?? new HostOptions());
    }

    public HeadlessEngine() : this(1280, 720) { }

    public HeadlessBackend Backend { get; }
    public Engine Engine { get; }
    internal HostRuntime Host { get; }

    /// <summary>Moves the clock on, then runs one frame.</summary>
    public void Frame(double seconds = 1.0 / 60)
    {
        Backend.Advance(seconds);
        Engine.Step();
    }

    public void Frames(int count, double seconds = 1.0 / 60)
    {
        for (int i = 0; i < count; i++) Frame(seconds);
    }

    /// <summary>Runs frames until <paramref name="done"/> holds, giving worker threads real time between
    /// them; fails after a few seconds.</summary>
    public void FramesUntil(Func<bool> done, double seconds = 1.0 / 60)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the awaited state was not reached within 10 s");
            Thread.Sleep(1);
            Frame(seconds);
        }
    }

    public void Dispose() => Engine.Dispose();
}

/// <summary>Collects the console log's lines while alive.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<string> _lines = new();

    public LogCapture() => ConsoleLog.LineLogged += OnLine;

    public IReadOnlyList<string> Lines { get { lock (_lines) return _lines.ToList(); } }

    public bool Has(string text) => Lines.Any(l => l.Contains(text, StringComparison.Ordinal));

    private void OnLine(LogLevel level, string line) { lock (_lines) _lines.Add(line); }

    public void Dispose() => ConsoleLog.LineLogged -= OnLine;
}

/// <summary>A temporary folder removed afterwards.</summary>
public sealed class TempDir : IDisposable
{
    public TempDir() { Directory.CreateDirectory(Path); }

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "zel-host-" + Guid.NewGuid().ToString("N"));

    public string File(string name, string text)
    {
        var full = System.IO.Path.Combine(Path, name);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        System.IO.File.WriteAllText(full, text);
        return full;
    }

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}
