using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Zel.Build;
using Zel.Cli;
using Zel.Engine;
using GameEngine = Zel.Engine.Engine;

namespace HostBench;

/// <summary>
/// An edited Lua module on screen: from writing the file to the first frame drawn with the change, in a game made
/// by zel new running headless at 60 frames per second. Live reload (the watcher, the incremental build, the
/// module reloaded in place) beside what it replaces: stopping the game, building it and starting it again
/// until the same frame shows the change (in process, so without the runtime's own start).
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 3, iterationCount: 20)]
[MedianColumn, MinColumn, MaxColumn]
public class LiveReloadBench
{
    private const string Game = """
        local label = require 'label'
        local UI = host.Zel.Engine.UI
        local text
        function gameEnterScene()
            local rt = UI.UIObjects.Create('Version', host.Zel.Engine.SceneObject.Find('Main/Canvas').Transform)
            rt.SizeDelta = { x = 400, y = 60 }
            text = rt.SceneObject:AddComponent(require('zel.util').typeof(UI.Text))
        end
        function gameUpdate() if text then text.Content = label.version() end end
        """;

    private string _root = "", _source = "", _built = "";
    private HeadlessBackend? _backend;
    private GameEngine? _engine;
    private int _version;

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("zel-bench-live-").FullName;
        _source = GameScaffold.Create(Path.Combine(_root, "Live"));
        File.WriteAllText(Path.Combine(_source, "scripts", "game.lua"), Game);
        WriteLabel();
        _built = GameLocator.Prepare(_source, SilentBuildLog.Instance);
        Start();
        _engine!.AddSystem(new LiveReloader(_source, _built, TextWriter.Null, new SourceWatcher(_source, TimeSpan.FromMilliseconds(15))));
        FramesUntilShown();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _engine?.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [Benchmark(Baseline = true, Description = "restart: stop, build, start, first frame with the change")]
    public void Restart()
    {
        WriteLabel();
        _engine!.Dispose();
        new GameBuilder().Build(_source, _built);
        Start();
        FramesUntilShown();
        _engine!.AddSystem(new LiveReloader(_source, _built, TextWriter.Null, new SourceWatcher(_source, TimeSpan.FromMilliseconds(15))));
    }

    [Benchmark(Description = "zel run --live: save to the first frame with the change")]
    public void LiveReload()
    {
        WriteLabel();
        FramesUntilShown();
    }

    private void WriteLabel() =>
        File.WriteAllText(Path.Combine(_source, "scripts", "label.lua"), $"local M = {{}}\nfunction M.version() return 'v{++_version}' end\nreturn M\n");

    private void Start()
    {
        _backend = new HeadlessBackend(960, 540);
        _engine = new GameEngine(_backend, new EngineSettings { Window = new WindowSettings("Zel", 960, 540) });
        var settings = GameSettings.Load(Path.Combine(_built, GameSettings.FileName));
        new HostStarter().Start(new GameContext(_engine, settings, _built, Path.Combine(_built, GameBuilder.StreamingFolder),
            Path.Combine(_root, "data"), SplashTime: 0));
    }

    // Frames at the engine's own pacing (60 per second) until one has drawn the label's new text.
    private void FramesUntilShown()
    {
        var wanted = "v" + _version;
        var deadline = DateTime.UtcNow.AddSeconds(5);
        do
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"'{wanted}' was not drawn within 5 s");
            _engine!.Run(maxFrames: 1);
        }
        while (!_backend!.GraphicsDevice.TextLastFrame.Contains(wanted));
    }
}
