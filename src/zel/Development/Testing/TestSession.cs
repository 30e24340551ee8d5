using System.Diagnostics;
using System.Globalization;
using Zel.Build;
using Zel.Engine;
using Zel.Lua;
using Zel.Services;
using GameEngine = Zel.Engine.Engine;

namespace Zel.Cli;

/// <summary>
/// One test in a fresh start of the game: a headless screen on the manual clock at the game's window size, a new host
/// runtime with an empty persistent folder of its own, the phone's services succeeding on the game's clock, and the
/// game started at the test's scene. Once the scripts have started, the test file runs in the game's Lua environment
/// and the test is resumed between frames until it ends. An error of the game's (a Lua error, a component's
/// exception), the game quitting or the test outliving its timeout fails it.
/// </summary>
internal sealed class TestSession(string builtFolder, GameSettings settings, string sourceFolder, PictureShelf pictures,
    Func<string, IReadOnlyList<string>> sourceLines, TextWriter? liveLog)
{
    /// <summary>Seconds of game time the game may take to start its scripts.</summary>
    public const double StartLimit = 30;

    /// <summary>How long a frame waits for the game's background work while none of it finishes (a web server that
    /// does not answer); the frames then go on without it.</summary>
    public static readonly TimeSpan BackgroundWorkPatience = TimeSpan.FromSeconds(10);

    private readonly List<string> _errors = new();

    public TestOutcome Run(GameTest test)
    {
        var watch = Stopwatch.StartNew();
        var persistent = Directory.CreateTempSubdirectory("zel-test-").FullName;
        var screen = new HeadlessBackend(settings.WindowWidth, settings.WindowHeight, manualClock: true);
        var engine = new GameEngine(screen, GameRunner.EngineSettingsFor(settings, settings.WindowWidth, settings.WindowHeight, icon: null,
            settings.PauseOnFocusLoss ? BackgroundPause.WhenUnfocused : BackgroundPause.WhenMinimized));
        var driver = new TestDriver(engine, screen, pictures, sourceLines, liveLog is null ? null : line => liveLog.WriteLine("  | " + line));
        var (stdout, stderr) = (Console.Out, Console.Error);
        void OnLine(LogLevel level, string line) => driver.Note(level switch { LogLevel.Warning => "[warning] " + line, LogLevel.Error => "[error] " + line, _ => line });
        void OnComponentError(Component c, string what, Exception e) { lock (_errors) _errors.Add($"{c.GetType().Name}.{what} failed: {e.GetType().Name}: {e.Message}"); }
        ConsoleLog.LineLogged += OnLine;
        GameEngine.ComponentError += OnComponentError;
        // The game's lines reach the test's log through the listeners; printed, they would break into the runner's.
        Console.SetOut(TextWriter.Null);
        Console.SetError(TextWriter.Null);
        string? failure;
        try { failure = Play(test, engine, driver, persistent); }
        catch (Exception e) when (e is LuaException or ArgumentException or InvalidOperationException or IOException or ObjectDisposedException)
        {
            failure = e.Message;
        }
        finally
        {
            Console.SetOut(stdout);
            Console.SetError(stderr);
            GameEngine.ComponentError -= OnComponentError;
            // The whole quit path, every object destroyed: components that keep themselves in statics (the timer
            // service, the ad component) let go there, so the next test's start finds none of this one's.
            if (engine.IsRunning) engine.Dispose();
            ConsoleLog.LineLogged -= OnLine;
            try { Directory.Delete(persistent, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return new TestOutcome(test, failure, watch.Elapsed, engine.Time.FrameCount, driver.Log.ToList());
    }

    private string? Play(GameTest test, GameEngine engine, TestDriver driver, string persistent)
    {
        LuaEnv? env = null;
        TestModule? module = null;
        var starter = new HostStarter();
        starter.Start(new GameContext(engine, settings, builtFolder, Path.Combine(builtFolder, GameBuilder.StreamingFolder), persistent,
            Services: new ServiceOptions { Outcomes = [ServiceMode.Succeed], FollowGameClock = true, Seed = 1 },
            SplashTime: 0, StartScene: test.Scene, ScriptEnvironmentMade: made => (env, module) = (made, TestModule.Install(made, driver))));
        var host = starter.Runtime!;
        host.Log.LineKept += driver.Note;
        host.Scripts.LuaErrorRaised += text => { lock (_errors) _errors.Add(text); };

        // The start: frames until the scripts are up (their entry chunk, "gameInit" and "gameEnterScene" have run).
        double startBy = StartLimit;
        while (env is null || host.Scripts.Env != env)
        {
            if (starter.StartFailure is { } failed) return $"the game did not start: {failed}";
            if (engine.Time.RealtimeSinceStartup >= startBy)
                return $"the game's scripts did not start within {StartLimit} s of game time at the scene '{test.Scene ?? settings.FirstScene}'";
            if (!Frame(engine)) return "the game quit before its scripts started";
        }
        if (Problem() is { } early) return early;
        env.DoString(File.ReadAllText(Path.Combine(sourceFolder, test.File)), "@" + test.File);
        if (!module!.Begin(test.Name)) return "the file declares other tests in the game than when its tests were listed: this one is not among them";

        var deadline = engine.Time.RealtimeSinceStartup + test.Timeout;
        while (true)
        {
            var (kind, argument) = module.Resume();
            switch (kind)
            {
                case "done": return Problem();
                case "fail": return argument;
                // A wait longer than the test may take ends at its timeout, named below.
                case "frames":
                    for (long n = long.Parse(argument, CultureInfo.InvariantCulture); n > 0 && engine.Time.RealtimeSinceStartup <= deadline; n--)
                        if (!Frame(engine) || Problem() is not null) break;
                    break;
                case "seconds":
                    var until = engine.Time.RealtimeSinceStartup + double.Parse(argument, CultureInfo.InvariantCulture);
                    while (engine.Time.RealtimeSinceStartup < until && engine.Time.RealtimeSinceStartup <= deadline)
                        if (!Frame(engine) || Problem() is not null) break;
                    break;
                default: return $"the test module answered \"{kind}\"";
            }
            if (Problem() is { } problem) return problem;
            if (engine.QuitRequested) return $"the game quit (after {engine.Time.FrameCount} frames)";
            if (host.Scripts.Env != env) return "the game restarted its scripts (a new Lua environment) during the test, which ends the test there";
            if (engine.Time.RealtimeSinceStartup > deadline) return $"the test ran past its timeout, {test.Timeout} s of game time (t.test's timeout option)";
        }
    }

    // One frame on the manual clock at the game's pace; false once the game has quit. The game's work on other
    // threads (bundle and scene loads, file and web requests) is waited for first, so that it lands in the same frame
    // however fast the frames go, and a test sees the same frames every run.
    private static bool Frame(GameEngine engine)
    {
        if (engine.QuitRequested) return false;
        engine.WaitForBackgroundWork(BackgroundWorkPatience);
        engine.Run(maxFrames: 1);
        return !engine.QuitRequested;
    }

    private string? Problem()
    {
        lock (_errors) return _errors.Count == 0 ? null : "the game failed: " + RunawayLua.InGame(_errors[0]);
    }
}
