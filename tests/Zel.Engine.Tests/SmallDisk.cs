using System.Diagnostics;

namespace Zel.Engine.Tests;

/// <summary>A tiny tmpfs mounted on a temporary folder, to fill up on purpose. Needs root.</summary>
public sealed class SmallDisk : IDisposable
{
    public const int Size = 64 * 1024;

    private readonly TempFolder _folder = new();

    public SmallDisk()
    {
        if (!Mount(_folder.Path)) throw new InvalidOperationException($"cannot mount a tmpfs on {_folder.Path}");
    }

    public string Path => _folder.Path;
    public string File(string name) => _folder.File(name);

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
        _folder.Dispose();
    }

    internal static bool Mount(string path) => Run("mount", $"-t tmpfs -o size={Size} tmpfs {path}");

    private static bool Run(string tool, string args)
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

/// <summary>A test that fills a small mounted disk: skipped, saying why, where mounting is not allowed.</summary>
public sealed class NeedsSmallDiskFactAttribute : FactAttribute
{
    private static readonly Lazy<bool> CanMount = new(() =>
    {
        using var probe = new TempFolder();
        if (Environment.UserName != "root" || !SmallDisk.Mount(probe.Path)) return false;
        Process.Start("umount", probe.Path).WaitForExit();
        return true;
    });

    public NeedsSmallDiskFactAttribute()
    {
        if (!CanMount.Value) Skip = "Mounting a small tmpfs needs root (and mount rights): the full-disk case cannot be made here";
    }
}
