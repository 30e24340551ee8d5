using BenchmarkDotNet.Attributes;
using Zel.Build;
using Zel.Cli;
using Zel.Engine;
using GameEngine = Zel.Engine.Engine;

namespace HostBench;

/// <summary>
/// One headless frame of the running sample at its 960x540 window size (scripts, UI, world drawing,
/// draw list recorded), next to the same frame with its pixels read, which rasterises the whole frame
/// in software as the headless backend did on every frame before it rasterised only on a read.
/// </summary>
[MemoryDiagnoser]
public class HeadlessFrameBench
{
    private GameEngine _engine = null!;
    private HeadlessBackend _backend = null!;
    private string _persistent = "";

    [GlobalSetup]
    public void Setup()
    {
        var folder = GameLocator.Prepare(GameLocator.FindSample(), SilentBuildLog.Instance);
        var settings = GameSettings.Load(Path.Combine(folder, GameSettings.FileName));
        _persistent = Directory.CreateTempSubdirectory("zel-bench-frame").FullName;
        _backend = new HeadlessBackend(settings.WindowWidth, settings.WindowHeight, manualClock: true);
        _engine = new GameEngine(_backend, new EngineSettings { Window = new WindowSettings(settings.Name, settings.WindowWidth, settings.WindowHeight) });
        new HostStarter().Start(new GameContext(_engine, settings, Path.GetFullPath(folder),
            Path.GetFullPath(Path.Combine(folder, GameBuilder.StreamingFolder)), _persistent));
        for (int i = 0; i < 120; i++) Frame(); // past the splash, into the scripted screen
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _engine.Dispose();
        Directory.Delete(_persistent, recursive: true);
    }

    [Benchmark(Baseline = true, Description = "sample frame, rasterised (pixels read every frame)")]
    public Color Rasterised()
    {
        Frame();
        return _backend.GraphicsDevice.GetPixel(0, 0);
    }

    [Benchmark(Description = "sample frame, draw list only")]
    public int Recorded()
    {
        Frame();
        return _backend.GraphicsDevice.QuadsLastFrame;
    }

    private void Frame()
    {
        _backend.Advance(1.0 / 60);
        _engine.Step();
    }
}
