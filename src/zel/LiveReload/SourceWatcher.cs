using System.Diagnostics;

namespace Zel.Cli;

/// <summary>
/// Watches a source game folder's <c>scripts/</c>, <c>bundles/</c> and <c>scenes/</c> (the folders may come and
/// go) and collects the paths that changed, relative to the folder with '/' separators. A rename reports both
/// names. Events arrive on the watcher's thread; <see cref="TakeSettled"/> hands them to the main thread once
/// the folder has been quiet for a moment, so an editor's save (write, rename, touch) counts once.
/// </summary>
public sealed class SourceWatcher : IDisposable
{
    public static readonly string[] WatchedFolders = ["scripts", "bundles", "scenes"];

    private readonly string _root;
    private readonly FileSystemWatcher _watcher;
    private readonly HashSet<string> _pending = new(StringComparer.Ordinal);
    private readonly Stopwatch _sinceLast = Stopwatch.StartNew();
    private readonly TimeSpan _quiet;

    public SourceWatcher(string sourceFolder, TimeSpan quiet)
    {
        _root = Path.GetFullPath(sourceFolder);
        _quiet = quiet;
        _watcher = new FileSystemWatcher(_root)
        {
            IncludeSubdirectories = true,
            NotifyFilter = NotifyFilters.FileName | NotifyFilters.DirectoryName | NotifyFilters.LastWrite | NotifyFilters.Size,
        };
        _watcher.Changed += (_, e) => Add(e.FullPath);
        _watcher.Created += (_, e) => Add(e.FullPath);
        _watcher.Deleted += (_, e) => Add(e.FullPath);
        _watcher.Renamed += (_, e) => { Add(e.OldFullPath); Add(e.FullPath); };
        _watcher.Error += (_, _) => AddEverything();
        _watcher.EnableRaisingEvents = true;
    }

    /// <summary>The changes seen since the last call, once none has come for the quiet time; empty otherwise.</summary>
    public IReadOnlyCollection<string> TakeSettled()
    {
        lock (_pending)
        {
            if (_pending.Count == 0 || _sinceLast.Elapsed < _quiet) return Array.Empty<string>();
            var taken = _pending.ToArray();
            _pending.Clear();
            return taken;
        }
    }

    private void Add(string fullPath)
    {
        var relative = Path.GetRelativePath(_root, fullPath).Replace('\\', '/');
        var top = relative.Split('/', 2)[0];
        if (!WatchedFolders.Contains(top)) return;
        lock (_pending)
        {
            _pending.Add(relative);
            _sinceLast.Restart();
        }
    }

    // The watcher's buffer overflowed: events were lost, so every file counts as changed.
    private void AddEverything()
    {
        foreach (var folder in WatchedFolders)
        {
            var dir = Path.Combine(_root, folder);
            if (Directory.Exists(dir))
                foreach (var file in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories)) Add(file);
        }
    }

    public void Dispose() => _watcher.Dispose();
}
