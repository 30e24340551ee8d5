using System.Diagnostics;

namespace Zel.Build;

/// <summary>
/// Keeps two builds out of one output folder at a time: a build holds "OUT/.zel-build.lock" open for itself
/// while it checks and writes the folder, and another build of the same folder (a second <c>zel run</c> of one
/// game folder) waits for it instead of replacing bundles under it. The file stays behind; only holding it
/// open counts.
/// </summary>
internal sealed class BuildLock : IDisposable
{
    public const string FileName = ".zel-build.lock";

    /// <summary>How long a build waits for another one to finish before giving up.</summary>
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(5);

    private readonly FileStream _held;

    private BuildLock(FileStream held) { _held = held; }

    public static BuildLock Take(string outputFolder, string given, IBuildLog log)
    {
        Directory.CreateDirectory(outputFolder);
        var path = Path.Combine(outputFolder, FileName);
        var waiting = Stopwatch.StartNew();
        bool told = false;
        while (true)
        {
            try { return new BuildLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None)); }
            catch (IOException) when (File.Exists(path) && waiting.Elapsed < Patience)
            {
                if (!told) log.Warning($"{given}: another build is writing this folder; waiting for it to finish");
                told = true;
                Thread.Sleep(50);
            }
            catch (IOException) when (File.Exists(path))
            {
                throw new BuildException($"{given}: another build has held the folder for {Patience.TotalMinutes:0} minutes; is one stuck?");
            }
        }
    }

    public void Dispose() => _held.Dispose();
}
