/*
 * Builds a throwaway game and runs it in the test's own process, so that a test can edit the
 * source and see the result at once. The constructor scaffolds the folder, writes the given files
 * over it, builds it, starts the host and steps one frame. After that a test writes to Source and
 * hands the changed paths to Apply, which reloads into the running engine. Frames moves the manual
 * clock on, Eval reads Lua values, and Lines holds what the reloader printed.
 */
using zel.proj;
using Zel.Build;
using Zel.Engine;
using GameEngine = Zel.Engine.Engine;

namespace Zel.Cli.Tests;

/// <summary>A game made by zel new with the given files on top, built, and running headless through the host.</summary>
public sealed class LiveGame : IDisposable
{
    /// <summary>A process runs one engine at a time: the tests that make one run one after another.</summary>
    public const string OneEngine = "one engine at a time";

    private readonly TempFolder _dir = new();

    public LiveGame(params (string Path, string Text)[] files) : this(null, files) { }

    /// <param name="luaCallTimeLimit">The host's limit on one call into the scripts, in place of its default.</param>
    public LiveGame(TimeSpan? luaCallTimeLimit, params (string Path, string Text)[] files)
    {
        Source = GameScaffold.Create(System.IO.Path.Combine(_dir.Path, "Live"));
        foreach (var (path, text) in files) Write(path, text);
        Built = GameLocator.Prepare(Source, SilentBuildLog.Instance);
        var settings = GameSettings.Load(System.IO.Path.Combine(Built, GameSettings.FileName));
        Engine = new GameEngine(Backend, new EngineSettings { Window = new WindowSettings("Zel", 960, 540) }) { TargetFrameRate = 0 };
        new HostStarter().Start(new GameContext(Engine, settings, Built, System.IO.Path.Combine(Built, GameBuilder.StreamingFolder),
            System.IO.Path.Combine(_dir.Path, "data"), SplashTime: 0, LuaCallTimeLimit: luaCallTimeLimit));
        // This step already counts as a frame, so a test that then calls Frames(3) has seen
        // gameUpdate run four times.
        Engine.Step();
        Reloader = new LiveReloader(Source, Built, Output);
        Reloader.Failed += Failures.Add;
    }

    public string Source { get; }
    public string Built { get; }
    public GameEngine Engine { get; }
    public HeadlessBackend Backend { get; } = new(960, 540, manualClock: true);
    public StringWriter Output { get; } = new();
    public LiveReloader Reloader { get; }
    public List<string> Failures { get; } = new();
    public string[] Lines => Output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    /// <summary>
    /// Throws when nothing has been printed yet; a test that expects silence looks at Lines
    /// instead.
    /// </summary>
    public string LastLine => Lines[^1];

    public string Path(string relative) => System.IO.Path.Combine(Source, relative);

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            Backend.Advance(1.0 / 60);
            Engine.Step();
        }
    }

    /// <summary>
    /// Takes a Lua expression and gives its first value; statements have to be wrapped in a
    /// function that is called on the spot. Integers arrive as long.
    /// </summary>
    public object? Eval(string expression) => LuaLoader.luaenv!.DoString("return " + expression)[0];

    public void Write(string relative, string text)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path(relative))!);
        File.WriteAllText(Path(relative), text);
    }

    /// <summary>
    /// Unlike the text overload this creates no folder, so the caller makes a new one first.
    /// </summary>
    public void Write(string relative, byte[] bytes) => File.WriteAllBytes(Path(relative), bytes);

    public void Apply(params string[] changes) => Reloader.Apply(Engine, changes);

    public void Edit(string relative, string text)
    {
        Write(relative, text);
        Apply(relative);
    }

    public void Delete(string relative)
    {
        File.Delete(Path(relative));
        Apply(relative);
    }

    public void Rename(string from, string to)
    {
        File.Move(Path(from), Path(to));
        Apply(from, to);
    }

    public void Dispose()
    {
        Engine.Dispose();
        _dir.Dispose();
    }
}
