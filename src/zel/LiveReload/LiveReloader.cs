using System.Diagnostics;
using zel.proj;
using Zel.Build;
using Zel.Engine;
using GameEngine = Zel.Engine.Engine;

namespace Zel.Cli;

/// <summary>
/// <c>zel run --live</c>: each frame, before the scripts run, takes the source changes the watcher has settled,
/// builds the game again (incrementally, into the folder the game runs from) and reloads what changed: Lua
/// modules in place (<see cref="ModuleReloader"/>), bundle assets where they are in use
/// (<see cref="AssetReloader"/>), the current scene when its file changed. Each reload prints one line with
/// what changed and how long it took; a build or a module that fails keeps what runs and says why, on the
/// console and to <see cref="Failed"/> (the error overlay).
/// </summary>
public sealed class LiveReloader(string sourceFolder, string builtFolder, TextWriter output, SourceWatcher? watcher = null)
    : EngineSystem, IDisposable
{
    private readonly string _source = Path.GetFullPath(sourceFolder);
    private readonly string _built = Path.GetFullPath(builtFolder);
    private ModuleReloader? _modules;

    /// <summary>Watches <paramref name="source"/> and reloads into the running <paramref name="engine"/>; the engine
    /// disposes the reloader, and with it the watcher, when it shuts down.</summary>
    public static LiveReloader Attach(GameEngine engine, string source, string built, TextWriter output)
    {
        var reloader = new LiveReloader(source, built, output, new SourceWatcher(source, TimeSpan.FromMilliseconds(15)));
        engine.AddSystem(reloader);
        output.WriteLine($"live: watching {string.Join(", ", SourceWatcher.WatchedFolders)} in {source}");
        return reloader;
    }

    /// <summary>Before every other system's input step: the frame that follows already runs the new code.</summary>
    public override int Order => -1000;

    /// <summary>Raised with the text of a reload that failed.</summary>
    public event Action<string>? Failed;

    /// <summary>Raised after a set of changes was built and reloaded without a failure (the error screen closes).</summary>
    public event Action? Reloaded;

    private bool _failedNow;

    public override void OnInput(GameEngine engine)
    {
        if (watcher?.TakeSettled() is { Count: > 0 } changes) Apply(engine, changes);
    }

    /// <summary>Rebuilds and reloads for the changed paths (relative to the source folder, '/' separated).</summary>
    public void Apply(GameEngine engine, IReadOnlyCollection<string> changes)
    {
        var watch = Stopwatch.StartNew();
        var files = Expand(changes);
        if (files.Count == 0) return;
        _failedNow = false;
        try
        {
            new GameBuilder(components: HostComponents.Catalog).Build(_source, _built);
        }
        catch (Exception e) when (e is BuildException or IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Fail($"live: {OneLine(e.Message)}; the game runs on unchanged");
            return;
        }

        var scripts = files.Where(f => f.StartsWith("scripts/", StringComparison.Ordinal)).ToList();
        var host = engine.GetSystem<HostRuntime>() ?? throw new InvalidOperationException("live reload needs the game's host: none runs on this engine");
        if (scripts.Count > 0) ReloadScripts(host.Scripts, scripts, watch);
        foreach (var bundle in files.Where(f => f.StartsWith("bundles/", StringComparison.Ordinal)).GroupBy(BundleOf))
            Report(AssetReloader.Reload(host.Resources, Path.Combine(_built, GameBuilder.StreamingFolder), bundle.Key, bundle.ToList()), watch);
        foreach (var scene in files.Where(f => f.StartsWith(SceneFiles.Folder + "/", StringComparison.Ordinal)))
            ReloadScene(engine, scene, watch);
        if (!_failedNow) Reloaded?.Invoke();
    }

    private void ReloadScripts(ScriptHost host, List<string> scripts, Stopwatch watch)
    {
        if (host.Env is not { } env || host.LastStart.Failure != null)
        {
            // The scripts never got going (the entry module did not load, or gameInit failed): start them now.
            try
            {
                host.StartScripts();
                output.WriteLine($"live: {string.Join(", ", scripts)}: the scripts started again in {Ms(watch)}");
            }
            catch (Exception e)
            {
                Fail($"live: {string.Join(", ", scripts)}: the scripts still do not start: {OneLine(e.Message)}");
            }
            return;
        }
        host.ReopenScriptBundle();
        bool reloadedAny = false;
        foreach (var script in scripts)
        {
            var file = Path.Combine(_source, script);
            if (!script.EndsWith(".lua", StringComparison.Ordinal))
            {
                output.WriteLine($"live: {script} rebuilt in {Ms(watch)}");
                continue;
            }
            if (!File.Exists(file))
            {
                output.WriteLine($"live: {script} removed in {Ms(watch)}; its module stays loaded until the game restarts");
                continue;
            }
            var modules = ModulesOf(env);
            switch (modules.Reload(Path.GetFileNameWithoutExtension(script), File.ReadAllText(file), out var detail))
            {
                case ModuleReloadOutcome.Reloaded:
                    reloadedAny = true;
                    output.WriteLine($"live: {script} reloaded ({detail}) in {Ms(watch)}");
                    break;
                case ModuleReloadOutcome.NotLoaded:
                    output.WriteLine($"live: {script} updated in {Ms(watch)}; no script has required it yet");
                    break;
                default:
                    // One line on the console; the error screen gets the traceback too.
                    var lines = detail.ReplaceLineEndings("\n").Split('\n', 2);
                    Fail($"live: {script} did not reload, the old code runs on: {lines[0]}", lines.Length > 1 ? lines[1] : null);
                    break;
            }
        }
        if (reloadedAny) host.RefreshEntryFunctions();
    }

    private ModuleReloader ModulesOf(Zel.Lua.LuaEnv env) =>
        _modules is { } m && ReferenceEquals(m.Env, env) ? m : _modules = new ModuleReloader(env);

    private void ReloadScene(GameEngine engine, string scene, Stopwatch watch)
    {
        var name = Path.GetFileNameWithoutExtension(scene);
        if (!File.Exists(Path.Combine(_source, scene)))
        {
            output.WriteLine($"live: {scene} removed in {Ms(watch)}");
            return;
        }
        if (engine.ActiveScene.Name != name)
        {
            output.WriteLine($"live: {scene} rebuilt in {Ms(watch)}; it loads as it is next time");
            return;
        }
        try
        {
            Scenes.Load(name);
            output.WriteLine($"live: {scene} reloaded the current scene in {Ms(watch)}");
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            Fail($"live: {scene} did not reload: {OneLine(e.Message)}");
        }
    }

    private void Report(AssetReloader.Result result, Stopwatch watch)
    {
        if (result.Error is { } error) Fail($"live: {result.What} did not reload: {error}");
        else if (result.BundleRemoved) output.WriteLine($"live: {result.What} removed in {Ms(watch)}; what uses its assets keeps them until the game restarts");
        else output.WriteLine($"live: {result.What} reloaded ({result.Replaced} in use) in {Ms(watch)}");
    }

    // A renamed or removed folder reports only itself: a folder that exists stands for the files in it. An
    // editor's own files (hidden, backups, swap files) and files the builder does not read are left out.
    private List<string> Expand(IReadOnlyCollection<string> changes)
    {
        var files = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var change in changes)
        {
            var full = Path.Combine(_source, change);
            if (Directory.Exists(full))
                foreach (var f in Directory.EnumerateFiles(full, "*", SearchOption.AllDirectories))
                    files.Add(Path.GetRelativePath(_source, f).Replace('\\', '/'));
            else files.Add(change);
        }
        return files.Where(IsGameFile).ToList();
    }

    private static bool IsGameFile(string path)
    {
        var name = Path.GetFileName(path);
        if (name.StartsWith('.') || name.EndsWith('~') || name.EndsWith(".swp", StringComparison.Ordinal) || name.EndsWith(".tmp", StringComparison.Ordinal))
            return false;
        var extension = Path.GetExtension(name);
        return path.StartsWith("scripts/", StringComparison.Ordinal) ? extension is ".lua" or ".json"
            : path.StartsWith(SceneFiles.Folder + "/", StringComparison.Ordinal) ? extension == ".json"
            : path.Count(c => c == '/') >= 2 && extension.Length > 0;
    }

    // bundles/<name>/<file>: the bundle's folder name, lower-cased as the builder names its file.
    private static string BundleOf(string path) => path.Split('/')[1].ToLowerInvariant();

    private void Fail(string line, string? traceback = null)
    {
        _failedNow = true;
        output.WriteLine(line);
        Failed?.Invoke(traceback is null ? line : line + "\n" + traceback);
    }

    private static string Ms(Stopwatch watch) => $"{watch.Elapsed.TotalMilliseconds:0} ms";

    private static string OneLine(string text) => text.ReplaceLineEndings(" ").Trim();

    public void Dispose() => watcher?.Dispose();
}
