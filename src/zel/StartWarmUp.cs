using System.Runtime.ExceptionServices;
using Zel.Engine;
using zel.proj;

namespace Zel.Cli;

/// <summary>
/// The start-up work that needs no window, done on a worker thread while the main thread opens it:
/// every bundle's header and table are read (a damaged or cut-off file is named before the game starts),
/// the first scene is read and parsed for its load, component types are resolved, and a throwaway Lua
/// environment warms the binding layer. The game's own
/// Lua environment is still made on the main thread, which owns it.
/// </summary>
internal sealed class StartWarmUp
{
    private readonly Thread _thread;
    private ExceptionDispatchInfo? _failure;

    private StartWarmUp(string streaming, string scenes, string firstScene, bool headless)
    {
        _thread = new Thread(() =>
        {
            try { Work(streaming, scenes, firstScene, headless); }
            catch (Exception e) { _failure = ExceptionDispatchInfo.Capture(e); }
        }) { IsBackground = true, Name = "zel start-up" };
    }

    public static StartWarmUp Begin(string streaming, string scenes, string firstScene, bool headless)
    {
        var warmUp = new StartWarmUp(streaming, scenes, firstScene, headless);
        warmUp._thread.Start();
        return warmUp;
    }

    /// <summary>Waits for the worker; a bundle it found damaged fails the start here, as it would have before.</summary>
    public void Wait()
    {
        _thread.Join();
        _failure?.Throw();
    }

    private static void Work(string streaming, string scenes, string firstScene, bool headless)
    {
        var files = Directory.GetFiles(streaming, "*.data").Append(Path.Combine(streaming, BundleManifest.BundleFileName));
        foreach (var file in files.Where(File.Exists)) Bundle.Open(file).Unload(false);
        Scenes.Prefetch(new FolderSceneCatalog(scenes), firstScene);
        ComponentTypes.Find(nameof(SceneMono));
        // Headless runs are short and have no window to overlap with: the warm-up would only add work.
        if (headless) return;
        // Only a speed-up: if it fails the game starts as it would have without it.
        try { LuaWarmUp.Run(); }
        catch (Exception e) { ConsoleLog.Warning($"Lua warm-up skipped: {e.Message}"); }
    }
}
