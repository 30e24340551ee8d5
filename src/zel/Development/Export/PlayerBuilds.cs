using System.Diagnostics;

namespace Zel.Cli.Export;

/// <summary>
/// The compiled player programs <c>zel export</c> copies into a player build, one per target and state of Zel's
/// sources. The first export after the sources change compiles the player flavour of <c>src/zel</c>
/// (<c>-p:ZelPlayer=true</c>: no builder commands, no development servers) with <c>dotnet publish</c>, a minute or
/// two; later ones find it in the cache, <c>$ZEL_PLAYER_CACHE</c> or <c>$XDG_CACHE_HOME/zel/players</c>
/// (<c>~/.cache/zel/players</c>), as <c>TARGET-DIGEST/</c>. Only the newest program of each target is kept.
/// </summary>
public sealed class PlayerBuilds(ZelSources sources, string cacheFolder, TextWriter progress)
{
    private const string CompleteMarker = ".zel-player-complete";

    /// <summary>The arguments every player program is compiled with, beside the target's own.</summary>
    private static readonly string[] PlayerArguments = ["-c", "Release", "-p:ZelPlayer=true", "-p:ZelReadyToRun=false", "--disable-build-servers", "-nologo"];

    public static string DefaultCacheFolder()
    {
        if (Environment.GetEnvironmentVariable("ZEL_PLAYER_CACHE") is { Length: > 0 } set) return Path.GetFullPath(set);
        var cache = Environment.GetEnvironmentVariable("XDG_CACHE_HOME") is { Length: > 0 } xdg && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
        return Path.Combine(cache, "zel", "players");
    }

    /// <summary>The folder holding the player program for <paramref name="target"/>, compiled first when the cache lacks it.</summary>
    public string For(ExportTarget target)
    {
        var digest = sources.Digest([.. PlayerArguments, .. target.PublishArguments])[..16];
        var folder = Path.Combine(cacheFolder, $"{target.Name}-{digest}");
        if (File.Exists(Path.Combine(folder, CompleteMarker))) return folder;

        Directory.CreateDirectory(cacheFolder);
        using var held = TakeLock(Path.Combine(cacheFolder, target.Name + ".lock"));
        if (File.Exists(Path.Combine(folder, CompleteMarker))) return folder; // another export compiled it meanwhile
        Compile(target, folder);
        RemoveOlder(target, folder);
        return folder;
    }

    private void Compile(ExportTarget target, string folder)
    {
        var staging = folder + ".tmp";
        if (Directory.Exists(staging)) Directory.Delete(staging, recursive: true);
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        var log = folder + ".log";
        progress.WriteLine($"export: compiling the player program for {target.Name} ({target.Form}) from {sources.Root}; once for these sources, a minute or two (log: {log})");
        var clock = Stopwatch.StartNew();

        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "publish", sources.PlayerProject }.Concat(PlayerArguments).Concat(target.PublishArguments)
                     .Concat(["--artifacts-path", Path.Combine(cacheFolder, target.Name + "-work"), "-o", staging]))
            start.ArgumentList.Add(a);
        start.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        start.Environment["DOTNET_NOLOGO"] = "1";
        int exit;
        using (var output = File.CreateText(log))
        {
            Process process;
            try { process = Process.Start(start)!; }
            catch (System.ComponentModel.Win32Exception e)
            {
                throw new UserError($"export compiles the player program with the .NET SDK, and dotnet cannot be started: {e.Message}");
            }
            using (process)
            {
                var stderr = process.StandardError.ReadToEndAsync();
                output.Write(process.StandardOutput.ReadToEnd());
                output.Write(stderr.Result);
                process.WaitForExit();
                exit = process.ExitCode;
            }
        }
        if (exit != 0)
        {
            // What a failed publish left in the staging folder is of no use; its log says what went wrong.
            try { Directory.Delete(staging, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            var error = File.ReadLines(log).FirstOrDefault(l => l.Contains(": error ", StringComparison.Ordinal))?.Trim() ?? $"dotnet publish exited with {exit}";
            throw new UserError($"compiling the player program for {target.Name} failed: {error} (the whole log: {log})");
        }
        // Symbols stay out of what ships.
        foreach (var symbols in Directory.EnumerateFiles(staging).Where(f => f.EndsWith(".pdb", StringComparison.Ordinal) || f.EndsWith(".dbg", StringComparison.Ordinal)))
            File.Delete(symbols);
        File.WriteAllText(Path.Combine(staging, CompleteMarker), $"compiled from {sources.Root}\n");
        Directory.Move(staging, folder);
        progress.WriteLine($"export: player program for {target.Name} compiled in {clock.Elapsed.TotalSeconds:F0} s");
    }

    // One program per target is enough: an older one belongs to sources that have changed since.
    private void RemoveOlder(ExportTarget target, string current)
    {
        foreach (var old in Directory.EnumerateDirectories(cacheFolder, target.Name + "-*"))
        {
            if (old == current || old.EndsWith("-work", StringComparison.Ordinal)) continue;
            try { Directory.Delete(old, recursive: true); }
            catch (IOException) { } // in use by another export: the next one removes it
        }
        foreach (var log in Directory.EnumerateFiles(cacheFolder, target.Name + "-*.log"))
            if (log != current + ".log") File.Delete(log);
    }

    // Two exports at once compile one program: the second waits for the first and then finds it.
    private IDisposable TakeLock(string path)
    {
        bool told = false;
        while (true)
        {
            try { return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); }
            catch (IOException) when (File.Exists(path))
            {
                if (!told) progress.WriteLine("export: another export is compiling the player program; waiting for it");
                told = true;
                Thread.Sleep(500);
            }
        }
    }
}
