/*
 * Exercises the file helpers in FileUtil, with the user saves and saved log that write through to
 * disk, and the path helpers in PathUtil. Both test classes work in temporary directories, and
 * Paths.Configure points the program's persistent directory there before any call that depends on
 * it. Failures are expected as false or empty answers together with a log line, not as exceptions,
 * so the tests check both. Pipes, full devices and a small disk provide write conditions that an
 * ordinary directory cannot.
 */
using zel.proj;
using Zel.Engine;
using Zel.Engine.Tests;

namespace HostTests;

public sealed class FileUtilTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly HeadlessEngine _engine = new();
    private readonly LogCapture _log = new();

    /// <summary>
    /// The directory goes last, after the log capture and the engine that may still be using it.
    /// </summary>
    public void Dispose() { _log.Dispose(); _engine.Dispose(); _dir.Dispose(); }

    [Fact]
    public void ClearPathFiles_deletes_names_containing_a_part_anywhere_and_keeps_the_rest()
    {
        // "a.data.bak" has ".data" in the middle, so it tells a match anywhere from a match on the
        // extension. The directory "sub.data" matches as well but must stay, because only files
        // are deleted.
        var names = new[] { "a.data", "a.data.bak", "StreamingAssets", "version.txt", "user.json", "notes.txt" };
        foreach (var n in names) _dir.File(n, "x");
        Directory.CreateDirectory(Path.Combine(_dir.Path, "sub.data"));

        Assert.True(FileUtil.clearPathFiles(_dir.Path, new List<string> { ".data", "StreamingAssets", "version.txt" }));

        var left = Directory.GetFileSystemEntries(_dir.Path).Select(Path.GetFileName).Order();
        Assert.Equal(new[] { "notes.txt", "sub.data", "user.json" }, left);
    }

    [Fact]
    public void ClearCacheFiles_empties_the_downloads_of_the_persistent_directory()
    {
        // The last argument is the persistent directory, the one that clearCacheFiles empties.
        Paths.Configure(_dir.Path, "Zel Tests", "Host", _dir.Path);
        _dir.File("script.data", "x");
        _dir.File("version.txt", "{}");
        _dir.File("StreamingAssets", "m");
        _dir.File("user.json", "{}");
        Assert.True(FileUtil.clearCacheFiles());
        Assert.Equal(new[] { "user.json" }, Directory.GetFiles(_dir.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void Failures_are_answered_with_false_or_empty_and_logged_with_their_operation()
    {
        var missingDir = Path.Combine(_dir.Path, "missing");
        var missingFile = Path.Combine(missingDir, "f.json");

        Assert.False(FileUtil.clearPathFiles(missingDir, new List<string> { ".data" }));
        Assert.False(FileUtil.saveFile(missingFile, "text"));
        Assert.Equal("", FileUtil.readFile(missingFile));
        // The target is an existing directory, which cannot be replaced by a file.
        Assert.False(FileUtil.replaceFile(_dir.Path, new byte[] { 1 }));

        Assert.True(_log.Has("FileUtil clearCacheFiles Error:"));
        Assert.True(_log.Has("FileUtil saveFile Error:"));
        Assert.True(_log.Has("don't have the file ---------------: " + missingFile));
        Assert.True(_log.Has("FileUtil replaceFile Error:"));
        // saveFile does not create a missing parent directory, unlike replaceFile in the next
        // test.
        Assert.False(Directory.Exists(missingDir));
    }

    [Fact]
    public void ReplaceFile_creates_missing_directories_and_replaces_what_is_there()
    {
        var path = Path.Combine(_dir.Path, "a", "b", "c.data");
        Assert.True(FileUtil.replaceFile(path, new byte[] { 1, 2, 3 }));
        // The second content is shorter than the first, so bytes left over from the old file would
        // show.
        Assert.True(FileUtil.replaceFile(path, new byte[] { 9 }));
        Assert.Equal(new byte[] { 9 }, File.ReadAllBytes(path));
    }

    [NeedsSmallDiskFact]
    public void On_a_full_disk_the_saves_answer_false_and_the_previous_save_is_whole()
    {
        using var disk = new SmallDisk();
        Paths.Configure(_dir.Path, "Zel Tests", "Host", disk.Path);
        Assert.True(LuaLoader.saveUserDefine("player", "{\"level\": 3}"));
        disk.Fill();
        // As many characters as the disk has bytes cannot fit, even if the filler left some room.
        var big = new string('x', SmallDisk.Size);

        Assert.False(LuaLoader.saveUserDefine("player", big));
        Assert.False(FileUtil.replaceFile(disk.File("player.json"), System.Text.Encoding.UTF8.GetBytes(big)));

        // The save that failed must not have truncated or partly overwritten the earlier one.
        Assert.Equal("{\"level\": 3}", LuaLoader.getUserDefine("player"));
        // No partial or temporary file may remain beside the old save.
        Assert.Equal(["filler", "player.json"], Directory.GetFiles(disk.Path).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void Saves_and_the_saved_log_write_into_a_pipe_and_answer_false_for_a_full_device_which_stays()
    {
        var fifo = SpecialFiles.Fifo(_dir.Path);
        bool saved = false, replaced = false;
        // Writing to a pipe needs someone reading at the other end, so the helper reads while the
        // save runs.
        Assert.Equal("{\"a\":1}"u8.ToArray(), SpecialFiles.ReadWhile(fifo, () => saved = FileUtil.saveFile(fifo, "{\"a\":1}")));
        Assert.Equal(new byte[] { 7 }, SpecialFiles.ReadWhile(fifo, () => replaced = FileUtil.replaceFile(fifo, [7])));
        GameLog.setLogNoOutput("kept line");
        Assert.Contains("kept line", System.Text.Encoding.UTF8.GetString(SpecialFiles.ReadWhile(fifo, () => GameLog.saveLog(fifo))));
        Assert.True(saved && replaced);

        var full = SpecialFiles.FullDevice(_dir.Path);
        Assert.False(FileUtil.saveFile(full, "text"));
        Assert.False(FileUtil.replaceFile(full, [1]));
        GameLog.saveLog(full);
        // One line comes from saveFile and the other from saveLog, whose failure is logged under
        // the same name.
        Assert.Equal(2, _log.Lines.Count(l => l.StartsWith("FileUtil saveFile Error:") && l.Contains("No space left on device")));
        Assert.True(_log.Has("FileUtil replaceFile Error:No space left on device"));
        // Writing must go into the pipe and the device themselves; replacing them with a regular
        // file would also have returned true for the pipe.
        Assert.True(SpecialFiles.IsSpecial(fifo) && SpecialFiles.IsSpecial(full));
    }

    [Fact]
    public void SaveFile_writes_utf8_without_a_mark_and_readFile_honours_one()
    {
        var path = Path.Combine(_dir.Path, "t.json");
        Assert.True(FileUtil.saveFile(path, "{\"name\":\"游戏\"}"));
        var bytes = File.ReadAllBytes(path);
        // 0xEF is the first byte of the UTF-8 byte order mark.
        Assert.NotEqual(0xEF, bytes[0]);
        Assert.Equal("{\"name\":\"游戏\"}", FileUtil.readFile(path));

        // Written with a mark this time; readFile must drop it from the text it returns.
        File.WriteAllText(path, "bom text", new System.Text.UTF8Encoding(true));
        Assert.Equal("bom text", FileUtil.readFile(path));
    }

    [Fact]
    public void ReadFile_of_a_file_held_by_another_writer_answers_empty_and_logs_why()
    {
        var path = _dir.File("held.json", "text");
        // FileShare.None shuts out other openers until the stream is disposed at the end of this
        // statement, after which the same read succeeds.
        using (new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
            Assert.Equal("", FileUtil.readFile(path));
        Assert.True(_log.Has("get file failed!!!!!!!!!!!: " + path));
        Assert.Equal("text", FileUtil.readFile(path));
    }
}

public sealed class PathUtilTests : IDisposable
{
    private readonly TempDir _persistent = new();
    private readonly HeadlessEngine _engine = new();

    public PathUtilTests()
    {
        // The first argument is the directory that holds StreamingAssets, the last the persistent
        // one.
        Paths.Configure("/opt/game", "Zel Tests", "Host", _persistent.Path);
    }

    public void Dispose()
    {
        _engine.Dispose();
        _persistent.Dispose();
    }

    [Theory]
    [InlineData(false, "/opt/game/StreamingAssets")]
    [InlineData(true, "file:///opt/game/StreamingAssets")]
    public void The_streaming_url_form_follows_the_platform(bool ios, string expected)
    {
        GameConfig.isIos = ios;
        Assert.Equal(expected, PathUtil.getWWWFileStreamingAssetsPath());
        Assert.Equal("file:///" + _persistent.Path, PathUtil.getWWWFilePersistentDataPath());
    }

    [Fact]
    public void The_persistent_lookup_logs_every_hit_and_stays_quiet_on_a_miss()
    {
        using var log = new LogCapture();
        _persistent.File("script.data", "x");
        Assert.False(PathUtil.fileInPersistantDataPath("other.data"));
        Assert.True(PathUtil.fileInPersistantDataPath("script.data"));
        Assert.True(PathUtil.fileInPersistantDataPath("script.data"));
        // Two hits on the same name give two lines, so hits are not remembered.
        Assert.Equal(2, log.Lines.Count(l => l == "----------PPPPPersistent data use: script.data"));
        Assert.DoesNotContain(log.Lines, l => l.Contains("other.data"));
    }
}
