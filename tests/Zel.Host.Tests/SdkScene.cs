using System.Diagnostics;
using zel.proj;
using Zel.Services;

namespace HostTests;

/// <summary>
/// A host scene with the desktop stand-ins of the native services installed before it starts, so the
/// platform-service components sit on "RootObject". The clock is manual; the stand-ins' workers are real.
/// </summary>
public sealed class SdkScene : IDisposable
{
    public const string RecordingGame = """
        trace = ''
        function add(s) trace = trace .. s .. ';' end
        function gameUpdate() end
        """;

    /// <param name="appId">The game's application id, as game.json gives it (the host's default when null).</param>
    public SdkScene(ServiceOptions options, IAdScreen? adScreen = null, string game = RecordingGame, string? appId = null)
    {
        var host = new HostOptions { LogShow = true };
        Scene = new HostScene(Scripts.Game(game), appId is null ? host : host with { AppId = appId }, start: false);
        Services = DesktopServices.Install(Scene.Engine.Engine, options, Scene.Persistent, adScreen: adScreen);
        Scene.StartScene("Main");
    }

    public HostScene Scene { get; }
    public DesktopServices Services { get; }
    public LogCapture Log => Scene.Log;
    public double Now => Scene.Engine.Backend.Now;
    public string Trace => Scene.Trace;

    public void Lua(string code) => LuaLoader.luaenv!.DoString(code);

    public void Frame(double seconds = 1.0 / 60) => Scene.Engine.Frame(seconds);

    /// <summary>Runs frames until <paramref name="done"/> holds, the clock moving <paramref name="step"/>
    /// seconds a frame (standing still by default), while the stand-ins' workers answer in real time.</summary>
    public void FramesUntil(Func<bool> done, string what, double step = 0)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(10)) throw new TimeoutException("waited in vain for " + what);
            Frame(step);
            Thread.Sleep(1);
        }
    }

    /// <summary>Moves the clock to <paramref name="time"/> in frames of at most <paramref name="step"/> seconds.</summary>
    public void FramesTo(double time, double step = 0.05)
    {
        while (Now < time - 1e-9) Frame(Math.Min(step, time - Now));
    }

    public int Count(string text) => Log.Lines.Count(l => l.Contains(text, StringComparison.Ordinal));

    public string[] JournalLines(string service) => File.Exists(Services.Journal.FilePath)
        ? File.ReadAllLines(Services.Journal.FilePath).Where(l => l.Contains($"\"service\":\"{service}\"")).ToArray()
        : [];

    public void Dispose()
    {
        Scene.Dispose();
        Services.Dispose();
    }
}
