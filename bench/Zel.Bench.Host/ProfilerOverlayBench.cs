using BenchmarkDotNet.Attributes;
using Zel.Build;
using Zel.Cli;
using Zel.Engine;
using GameEngine = Zel.Engine.Engine;

namespace HostBench;

/// <summary>
/// One headless frame of the running sample at its 960x540 window size (scripts, UI, world drawing, draw list
/// recorded) without the profiler overlay (a player build, which has none: the floor), with the overlay closed (a
/// development run that never presses F3) and open (measuring every frame, drawing its graph and numbers).
/// </summary>
[MemoryDiagnoser]
public class ProfilerOverlayBench
{
    private GameEngine _engine = null!;
    private HeadlessBackend _backend = null!;
    private string _persistent = "";

    [Params("none", "closed", "open")]
    public string Overlay { get; set; } = "none";

    [GlobalSetup]
    public void Setup()
    {
        var folder = GameLocator.Prepare(GameLocator.FindSample(), SilentBuildLog.Instance);
        var settings = GameSettings.Load(Path.Combine(folder, GameSettings.FileName));
        _persistent = Directory.CreateTempSubdirectory("zel-bench-profiler").FullName;
        _backend = new HeadlessBackend(settings.WindowWidth, settings.WindowHeight, manualClock: true);
        _engine = new GameEngine(_backend, new EngineSettings { Window = new WindowSettings(settings.Name, settings.WindowWidth, settings.WindowHeight) });
        new HostStarter().Start(new GameContext(_engine, settings, Path.GetFullPath(folder),
            Path.GetFullPath(Path.Combine(folder, GameBuilder.StreamingFolder)), _persistent));
        if (Overlay != "none") ProfilerOverlay.Attach(_engine, open: Overlay == "open");
        // Past the splash into the scripted screen, and past the headless mixer's ten seconds of sound.
        for (int i = 0; i < 900; i++) Frame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _engine.Dispose();
        Directory.Delete(_persistent, recursive: true);
    }

    [Benchmark(Description = "sample frame, draw list only")]
    public int Frame()
    {
        _backend.Advance(1.0 / 60);
        _engine.Step();
        return _backend.GraphicsDevice.QuadsLastFrame;
    }
}
