using System.Diagnostics;

namespace Zel.Engine.Tests;

/// <summary>
/// Files that are not regular, made in a test's own folder: a FIFO, and a full device (a node of the kernel's
/// full device where a test may make one, that is as root; elsewhere /dev/full itself, which only root could
/// replace). A writer that wrongly renames over them replaces the test's node, never the system's. The test
/// projects that write to such files share this file.
/// </summary>
public static class SpecialFiles
{
    public static string Fifo(string folder, string name = "pipe")
    {
        var path = Path.Combine(folder, name);
        if (!Run("mkfifo", path)) throw new InvalidOperationException($"mkfifo {path} failed");
        return path;
    }

    public static string FullDevice(string folder, string name = "full")
    {
        var path = Path.Combine(folder, name);
        return Environment.UserName == "root" && Run("mknod", $"{path} c 1 7") ? path : "/dev/full";
    }

    /// <summary>Reads a FIFO to its end on a worker while <paramref name="write"/> writes into it, and answers what came.</summary>
    public static byte[] ReadWhile(string fifo, Action write)
    {
        var reading = Task.Run(() => File.ReadAllBytes(fifo));
        write();
        if (!reading.Wait(TimeSpan.FromSeconds(60))) throw new TimeoutException($"nothing closed {fifo}");
        return reading.Result;
    }

    /// <summary>True when <paramref name="path"/> is still a FIFO or a device (not replaced by a regular file).</summary>
    public static bool IsSpecial(string path)
    {
        using var p = Process.Start(new ProcessStartInfo("stat", $"-L -c %F {path}") { RedirectStandardOutput = true })!;
        var kind = p.StandardOutput.ReadToEnd().Trim();
        p.WaitForExit();
        return kind is "fifo" or "character special file";
    }

    private static bool Run(string tool, string args)
    {
        using var p = Process.Start(new ProcessStartInfo(tool, args) { RedirectStandardError = true })!;
        p.WaitForExit();
        return p.ExitCode == 0;
    }
}
