using System.Runtime.ExceptionServices;
using zel.proj;
using Zel.Engine;

namespace Zel.Cli;

/// <summary>
/// The start-up work that needs no window, done on a worker thread while the main thread opens it:
/// every built bundle's header and table are read (a damaged or cut-off file is named before the game starts; the
/// persistent folder's downloaded copies are the host's to check, which sets a damaged download aside); every scene
/// is parsed (those after the first load in the background, where a broken file would only be logged) and
/// the first one kept for its load, with the saved members of its component types read; component types are
/// resolved; and in a window the other scenes' members are read too and a throwaway Lua environment warms
/// the binding layer. The game's own
/// Lua environment is still made on the main thread, which owns it.
/// </summary>
internal sealed class StartWarmUp
{
    private readonly Thread _thread;
    private ExceptionDispatchInfo? _failure;
    private bool _joined;

    private StartWarmUp(string bundleFolder, string scenes, string firstScene, bool headless)
    {
        _thread = new Thread(() => Run(bundleFolder, scenes, firstScene, headless)) { IsBackground = true, Name = "zel start-up" };
    }

    public static StartWarmUp Begin(string bundleFolder, string scenes, string firstScene, bool headless)
    {
        var warmUp = new StartWarmUp(bundleFolder, scenes, firstScene, headless);
        warmUp._thread.Start();
        return warmUp;
    }

    /// <summary>Waits for the worker; a bundle it found damaged fails the start here, as it would have before.</summary>
    public void Wait()
    {
        _thread.Join();
        if (!_joined) StartupMarks.Mark("start-up worker joined");
        _joined = true;
        _failure?.Throw();
    }

    private void Run(string bundleFolder, string scenes, string firstScene, bool headless)
    {
        try { Work(bundleFolder, scenes, firstScene, headless); }
        catch (Exception e) { _failure = ExceptionDispatchInfo.Capture(e); }
    }

    private static void Work(string bundleFolder, string scenes, string firstScene, bool headless)
    {
        var files = Directory.GetFiles(bundleFolder, "*.data").Append(Path.Combine(bundleFolder, BundleManifest.BundleFileName));
        foreach (var file in files.Where(File.Exists)) Bundle.Open(file).Unload(false);
        var catalog = new FolderSceneCatalog(scenes);
        Scenes.Prefetch(catalog, firstScene);
        if (Directory.Exists(scenes))
            foreach (var file in Directory.GetFiles(scenes, "*.json"))
                if (Path.GetFileNameWithoutExtension(file) != firstScene) ObjectData.ParseJson(File.ReadAllText(file), file);
        ComponentTypes.Find(nameof(SceneMono));
        StartupMarks.Mark("worker: bundles, scenes, types done");
        // Headless runs are short and have no window to overlap with: the warm-ups would only add work.
        if (headless) return;
        foreach (var name in catalog.Names)
            if (name != firstScene) Scenes.WarmUp(catalog, name);
        // Only a speed-up: if it fails the game starts as it would have without it.
        try { LuaWarmUp.Run(); }
        catch (Exception e) { ConsoleLog.Warning($"Lua warm-up skipped: {e.Message}"); }
        StartupMarks.Mark("worker: Lua warm-up done");
    }
}
