using System.Diagnostics;

namespace Zel.Engine.Tests;

/// <summary>A tiny tmpfs mounted on a temporary folder, to fill up or to find read-only on purpose. Needs root;
/// the test projects that fill disks share this file.</summary>
public sealed class SmallDisk : IDisposable
{
    public const int Size = 64 * 1024;

    public SmallDisk(bool readOnly = false)
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "zel-disk-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(Path);
        if (!Mount(Path, readOnly)) throw new InvalidOperationException($"cannot mount a tmpfs on {Path}");
    }

    public string Path { get; }
    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>Fills what is left of the disk with one file.</summary>
    public void Fill()
    {
        using var f = new FileStream(File("filler"), FileMode.Create);
        var block = new byte[4096];
        try { while (true) f.Write(block); }
        catch (IOException) { }
    }

    public void Dispose()
    {
        Run("umount", Path);
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }

    internal static bool Mount(string path, bool readOnly = false) =>
        Run("mount", $"-t tmpfs -o size={Size}{(readOnly ? ",ro" : "")} tmpfs {path}");

    internal static bool Run(string tool, string args)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo(tool, args) { RedirectStandardError = true, RedirectStandardOutput = true })!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }
}

/// <summary>A test that mounts a small disk: skipped, saying why, where mounting is not allowed.</summary>
public sealed class NeedsSmallDiskFactAttribute : FactAttribute
{
    private static readonly Lazy<bool> CanMount = new(() =>
    {
        var probe = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "zel-disk-probe-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(probe);
        bool mounted = Environment.UserName == "root" && SmallDisk.Mount(probe);
        if (mounted) SmallDisk.Run("umount", probe);
        Directory.Delete(probe);
        return mounted;
    });

    public NeedsSmallDiskFactAttribute()
    {
        if (!CanMount.Value) Skip = "Mounting a small tmpfs needs root (and mount rights): the full or read-only disk cannot be made here";
    }
}
