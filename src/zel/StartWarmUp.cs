using System.Runtime.ExceptionServices;
using Zel.Engine;
using zel.proj;

namespace Zel.Cli;

/// <summary>
/// The start-up work that needs no window, done on a worker thread while the main thread opens it:
/// every bundle's header and table are read, the built ones and the persistent folder's downloaded copies,
/// which win over them at run time (a damaged or cut-off file is named before the game starts), and in a window
/// their fonts checked (see <see cref="TrueTypeCheck"/>); every scene
/// is parsed (those after the first load in the background, where a broken file would only be logged) and
/// the first one kept for its load; component types are resolved, and a throwaway Lua
/// environment warms the binding layer. The game's own
/// Lua environment is still made on the main thread, which owns it.
/// </summary>
internal sealed class StartWarmUp
{
    private readonly Thread _thread;
    private ExceptionDispatchInfo? _failure;
    private bool _joined;

    private StartWarmUp(IReadOnlyList<string> bundleFolders, string scenes, string firstScene, bool headless)
    {
        _thread = new Thread(() =>
        {
            try { Work(bundleFolders, scenes, firstScene, headless); }
            catch (Exception e) { _failure = ExceptionDispatchInfo.Capture(e); }
        }) { IsBackground = true, Name = "zel start-up" };
    }

    public static StartWarmUp Begin(IReadOnlyList<string> bundleFolders, string scenes, string firstScene, bool headless)
    {
        var warmUp = new StartWarmUp(bundleFolders, scenes, firstScene, headless);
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

    // The fonts' bounds check walks every glyph (tens of milliseconds for a CJK font); done here, the game's first
    // text in that font finds the same bytes already known sound. A font that fails is left for its load to report.
    private static void CheckFonts(Bundle bundle)
    {
        foreach (var entry in bundle.Entries)
        {
            if (entry.Kind != AssetKind.Font) continue;
            try { TrueTypeCheck.Check(bundle.ReadBytes(entry)); }
            catch (Exception e) when (e is InvalidDataException or BundleException) { }
        }
    }

    private static void Work(IReadOnlyList<string> bundleFolders, string scenes, string firstScene, bool headless)
    {
        foreach (var file in BundleFiles(bundleFolders))
        {
            var bundle = Bundle.Open(file);
            // Headless runs are short and have no window to overlap with: the warm-ups would only add work.
            if (!headless) CheckFonts(bundle);
            bundle.Unload(false);
        }
        Scenes.Prefetch(new FolderSceneCatalog(scenes), firstScene);
        if (Directory.Exists(scenes))
            foreach (var file in Directory.GetFiles(scenes, "*.json"))
                if (Path.GetFileNameWithoutExtension(file) != firstScene) ObjectData.ParseJson(File.ReadAllText(file), file);
        ComponentTypes.Find(nameof(SceneMono));
        StartupMarks.Mark("worker: bundles, scenes, types done");
        if (headless) return;
        // Only a speed-up: if it fails the game starts as it would have without it.
        try { LuaWarmUp.Run(); }
        catch (Exception e) { ConsoleLog.Warning($"Lua warm-up skipped: {e.Message}"); }
        StartupMarks.Mark("worker: Lua warm-up done");
    }

    private static IEnumerable<string> BundleFiles(IReadOnlyList<string> bundleFolders) =>
        bundleFolders.Where(Directory.Exists)
            .SelectMany(folder => Directory.GetFiles(folder, "*.data").Append(Path.Combine(folder, BundleManifest.BundleFileName)))
            .Where(File.Exists);
}
