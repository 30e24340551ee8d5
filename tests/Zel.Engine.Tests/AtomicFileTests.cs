/*
 * Checks AtomicFile on a real file system: a failed write leaves the old content and no extra
 * file, a pipe or device at the target is written into rather than replaced, and RemoveLeftovers
 * picks its files by the process id in their names. Each test has its own temporary folder or
 * small disk, disposed at its end. Several tests compare the whole folder listing, so a stray
 * temporary fails them even when the target's content is right.
 */
namespace Zel.Engine.Tests;

public sealed class AtomicFileTests
{
    [NeedsSmallDiskFact]
    public void A_full_disk_leaves_the_old_file_whole_and_no_temporary()
    {
        using var disk = new SmallDisk();
        var save = disk.File("save.json");
        AtomicFile.Write(save, "old save"u8.ToArray());
        disk.Fill();

        // The first save had to come before Fill, so that there is an old file to lose; this one
        // finds no room.
        Assert.ThrowsAny<IOException>(() => AtomicFile.Write(save, new byte[SmallDisk.Size]));

        Assert.Equal("old save", File.ReadAllText(save));
        // Sorted because GetFiles promises no order. A third name here would be a temporary left
        // behind.
        Assert.Equal(["filler", "save.json"], Directory.GetFiles(disk.Path).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void A_write_that_fails_midway_leaves_the_old_file_and_no_temporary()
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");
        AtomicFile.Write(path, "before"u8.ToArray());

        Assert.Throws<InvalidOperationException>(() => AtomicFile.Write(path, s =>
        {
            // Some bytes go out before the throw, so the failure comes when there is already
            // something to clean up. Assert.Throws wants the exact type, so the callback's
            // exception must arrive unwrapped.
            s.Write("half"u8);
            throw new InvalidOperationException("killed");
        }));

        Assert.Equal("before", File.ReadAllText(path));
        Assert.Equal([path], Directory.GetFiles(dir.Path));
    }

    [Fact]
    public void A_name_as_long_as_the_file_system_allows_still_gets_a_temporary_that_fits()
    {
        using var dir = new TempFolder();
        // 255 is the usual limit for one file name on Linux, so a temporary named by adding a
        // suffix to this name could not be created.
        var path = dir.File(new string('n', 255));
        AtomicFile.Write(path, [1, 2, 3]);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(path));
    }

    [Fact]
    public void A_pipe_is_written_into_and_stays_a_pipe_and_so_does_a_file_moved_into_its_place()
    {
        using var dir = new TempFolder();
        var fifo = SpecialFiles.Fifo(dir.Path);
        // Opening a pipe to write blocks until someone opens it to read, so a reader has to run
        // alongside the write.
        Assert.Equal("frame"u8.ToArray(), SpecialFiles.ReadWhile(fifo, () => AtomicFile.Write(fifo, "frame"u8.ToArray())));

        var finished = dir.File("staged");
        File.WriteAllText(finished, "staged bytes");
        Assert.Equal("staged bytes"u8.ToArray(), SpecialFiles.ReadWhile(fifo, () => AtomicFile.MoveIntoPlace(finished, fifo)));

        Assert.True(SpecialFiles.IsSpecial(fifo));
        // The staged file must be gone once its bytes are in the pipe.
        Assert.Equal([fifo], Directory.GetFileSystemEntries(dir.Path));
    }

    [Fact]
    public void A_full_device_fails_the_write_with_the_device_s_error_and_stays_a_device()
    {
        using var dir = new TempFolder();
        var full = SpecialFiles.FullDevice(dir.Path);
        var error = Assert.ThrowsAny<IOException>(() => AtomicFile.Write(full, new byte[4096]));
        Assert.Contains("No space left on device", error.Message);
        Assert.True(SpecialFiles.IsSpecial(full));
    }

    [Fact]
    public void Leftovers_of_dead_processes_go_and_those_of_running_ones_stay()
    {
        using var dir = new TempFolder();
        Directory.CreateDirectory(dir.File("sub"));
        // The number after .zel- is a process id; 999999999 is above the highest id Linux gives
        // out, so no running process can own this file. It sits in a subfolder to show that the
        // search goes down.
        var dead = dir.File("sub/.zel-999999999-0badf00d.tmp");
        var mine = dir.File($".zel-{Environment.ProcessId}-00000001.tmp");
        var other = dir.File(".zel-notes.txt");
        foreach (var f in new[] { dead, mine, other }) File.WriteAllText(f, "x");
        // Only regular files: a link or a pipe named like a leftover stays, and nothing is reached through a linked folder.
        using var elsewhere = new TempFolder();
        var linkedAway = elsewhere.File(".zel-999999999-0badf00e.tmp");
        File.WriteAllText(linkedAway, "x");
        var link = dir.File(".zel-999999999-0badf00f.tmp");
        File.CreateSymbolicLink(link, linkedAway);
        Directory.CreateSymbolicLink(dir.File("linked"), elsewhere.Path);
        var pipe = dir.File(".zel-999999999-0badf010.tmp");
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", pipe)) mkfifo.WaitForExit();

        // Of the six files, links and pipes set up above, only the one in sub is a regular file of
        // a dead process reached without following a link.
        Assert.Equal(1, AtomicFile.RemoveLeftovers(dir.Path));
        Assert.False(File.Exists(dead));
        Assert.True(File.Exists(mine));
        Assert.True(File.Exists(other));
        // File.Exists would answer for the link's target; LinkTarget is non-null only while the
        // link itself is there.
        Assert.NotNull(new FileInfo(link).LinkTarget);
        Assert.True(File.Exists(linkedAway));
        Assert.True(File.Exists(pipe));
    }
}
