using Zel.Build;
using Zel.Engine;
using GameEngine = Zel.Engine.Engine;

namespace Zel.Cli;

/// <summary>
/// <c>zel run</c>: prepares the game folder, opens the window (or the headless screen), hands the engine to
/// the game starter and runs frames until the window closes, the game quits, a terminate or interrupt signal
/// arrives or the frame/time limit is reached; then the engine's quit path for a process that ends (the quit calls, no object-by-object
/// teardown) runs in every case. The sample game (no GAME, no
/// <c>--game-server</c>) gets its development game server in this process, stopped after the quit path, and
/// its update server, which serves the sample's built folder to the update flow.
/// </summary>
public sealed class GameRunner(IGameStarter starter, TextWriter stdout, TextWriter? stderr = null, TextReader? stdin = null)
{
    public int Run(RunCommand options)
    {
        var liveSource = options.Live
            ? GameLocator.SourceFolderOf(options.Game) ?? throw new UserError($"{options.Game}: --live needs a source game folder (with scripts/), not a built one")
            : null;
        var folder = GameLocator.Prepare(options.Game, new ConsoleBuildLog(stdout));
        var settings = GameSettings.Load(Path.Combine(folder, GameSettings.FileName));
        StartupMarks.Mark("game.json read");
        var streaming = Path.Combine(folder, GameBuilder.StreamingFolder);
        if (!Directory.Exists(streaming)) throw new UserError($"{streaming}: folder not found");
        var persistent = Path.GetFullPath(options.Persistent ?? GameLocator.DefaultPersistentFolder(settings));
        // What needs no window runs beside its opening, on a worker; the start waits for it below.
        var warmUp = StartWarmUp.Begin(streaming, Path.Combine(folder, SceneFiles.Folder), settings.FirstScene, options.Headless);
        try { Directory.CreateDirectory(persistent); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UserError($"{persistent}: the persistent folder cannot be made: {e.Message}");
        }
        var screenshot = options.Screenshot is null ? null : PrepareScreenshotPath(options.Screenshot);
        var recordPath = options.Record is null ? null : RunRecorder.CheckPath(options.Record);

#if ZEL_PLAYER
        // A player build plays its own game: no development servers.
        var gameServer = options.GameServer;
        string? updateServer = null;
#else
        using var sample = SampleServers.StartFor(options, folder, stdout);
        var gameServer = sample?.GameServerAddress ?? options.GameServer;
        var updateServer = sample?.UpdateBaseUrl;
#endif
        if (options.DeviceModel is { } model) Device.Model = model;
        var (width, height) = options.Size ?? (settings.WindowWidth, settings.WindowHeight);
        if (width < settings.MinWidth || height < settings.MinHeight)
            throw new UserError($"--size {width}x{height} is smaller than the game's smallest window, {settings.MinWidth}x{settings.MinHeight} (window.minWidth, window.minHeight in game.json)");
        IBackend screen = options.Headless ? new HeadlessBackend(width, height) : Backends.Window();
        RunRecorder? recorder = null;
        var recording = recordPath is null ? null : new RecordingBackend(screen, () => recorder?.Writer);
        IBackend backend = recording ?? screen;
        var icon = options.Headless ? null : WindowIcon.Of(folder, settings);
        var engine = OpenEngine(backend, EngineSettingsFor(settings, width, height, icon, PauseFor(settings, options)));
        StartupMarks.Mark("engine and backend open");
        QuitOnSignal.Attach(engine);
        if (options.Drive) engine.AddSystem(new InputDriver(stdin ?? Console.In, screen as HeadlessBackend, stdout, stderr ?? Console.Error));
        var context = new GameContext(engine, settings, Path.GetFullPath(folder), Path.GetFullPath(streaming), persistent,
            options.Log, gameServer, options.Services, (float?)options.SplashTime, updateServer, warmUp.Wait);
        if (recordPath != null)
        {
            // Before the host touches the persistent folder: the record keeps it as the run found it.
            recorder = RunRecorder.Begin(recordPath, engine, recording!, options.Game ?? GameLocator.FindSample(), folder, persistent, context, stdout);
            context = recorder.Lay(context);
        }
        try
        {
            // The starter sets up what needs no bundle or scene while the worker may still run (headless runs,
            // which have no window opening to hide it behind), then waits for it before the first scene.
            starter.Start(context);
            recorder?.Attach((starter as HostStarter)?.Runtime);
            warmUp.Wait();
            StartupMarks.Mark("host started (first scene loaded)");
            var overlay = options.Headless || options.NoErrorOverlay ? null : ErrorOverlay.Attach(engine, GameLocator.SourceFolderOf(options.Game));
#if !ZEL_PLAYER
            // Development runs only: a player build carries no profiler.
            ProfilerOverlay.Attach(engine, open: options.Profiler);
#endif
            if (liveSource != null)
            {
                var reloader = LiveReloader.Attach(engine, liveSource, folder, stdout);
                overlay?.Follow(reloader);
            }
            engine.Run(options.Frames ?? -1, options.Seconds ?? -1);
            if (screenshot != null) backend.SaveScreenshot(screenshot);
        }
        finally
        {
            // The process ends after this: the quit calls run, the scene is left for the process's end to free.
            engine.DisposeForExit();
            if (recorder != null)
            {
                try { recorder.Finish(engine); }
                finally { recorder.Writer.Dispose(); }
            }
        }
        if (starter.StartFailure is { } failure) throw new UserError($"the game did not start: {failure}");
        return 0;
    }

    /// <summary>The window as game.json sets it, at the size of the run, pausing in the background as <paramref name="pause"/> says.</summary>
    internal static EngineSettings EngineSettingsFor(GameSettings settings, int width, int height, byte[]? icon, BackgroundPause pause) => new()
    {
        Window = settings.WindowAt(width, height, icon),
        PauseInBackground = pause,
    };

    /// <summary>A live run keeps going while the maker edits in another window (a minimised one still pauses);
    /// --no-pause keeps any run going.</summary>
    private static BackgroundPause PauseFor(GameSettings settings, RunCommand options) =>
        options.NoPause ? BackgroundPause.Never
        : options.Live || !settings.PauseOnFocusLoss ? BackgroundPause.WhenMinimized
        : BackgroundPause.WhenUnfocused;

    private static GameEngine OpenEngine(IBackend backend, EngineSettings settings)
    {
        try { return new GameEngine(backend, settings); }
        catch (WindowUnavailableException e)
        {
            throw new UserError($"{e.Message}; run with --headless to play without a window");
        }
    }

    private static string PrepareScreenshotPath(string path)
    {
        var full = Path.GetFullPath(path);
        if (Directory.Exists(full)) throw new UserError($"{path}: --screenshot names a folder; give a file name such as shot.png");
        var dir = Path.GetDirectoryName(full)!;
        if (!Directory.Exists(dir)) throw new UserError($"{path}: the screenshot's folder {dir} does not exist");
        return full;
    }
}
