using System.Text;
using zel.proj;

namespace HostTests;

/// <summary>
/// Failures in the middle of an update: whatever breaks, the files in use stay one whole set that the local
/// version file describes, the scripts hear "cs_login_need_update|no", and the next check offers the same update.
/// </summary>
public sealed class UpdateReliabilityTests
{
    // Five files in download order (1, 2, 4 and 1 KB listed; the manifest has no size).
    private static readonly string[] Order = ["a.data", "b.data", "c.data", "StreamingAssets", "script.data"];
    private static readonly Dictionary<string, byte[]> Next = new()
    {
        ["script.data"] = UpdateGame.ScriptBundle(2),
        ["a.data"] = UpdateGame.Bundle(900), ["b.data"] = UpdateGame.Bundle(1900), ["c.data"] = UpdateGame.Bundle(3900),
    };

    /// <summary>A game that already took one update (its persistent "a.data" and version file), and a server
    /// offering the next one.</summary>
    private static (UpdateGame game, string localVersion, byte[] earlierA) UpdatedGame(UpdateTestServer server)
    {
        var game = new UpdateGame(server.BaseUrl, new Dictionary<string, byte[]> { ["a.data"] = UpdateGame.Bundle(1), ["b.data"] = UpdateGame.Bundle(2), ["c.data"] = UpdateGame.Bundle(3) });
        UpdateGame.KeepDownloadsAtFirstEntry();
        byte[] earlierA = UpdateGame.Bundle(2, fill: 1);
        var installed = new Dictionary<string, byte[]>(game.ShippedFiles) { ["a.data"] = earlierA };
        var localVersion = UpdateGame.VersionText("1.0.0", server.BaseUrl, installed);
        File.WriteAllBytes(Path.Combine(game.Scene.Persistent, "a.data"), earlierA);
        File.WriteAllText(Path.Combine(game.Scene.Persistent, "version.txt"), localVersion);

        foreach (var (name, data) in Next) server.Files[name] = data;
        var serverVersion = UpdateGame.VersionText("1.0.0", server.BaseUrl, Next);
        server.Files["version.txt"] = Encoding.UTF8.GetBytes(serverVersion);
        server.Files["StreamingAssets"] = UpdateGame.Manifest();
        game.Start();
        game.RunUntilStarted(1);
        return (game, localVersion, earlierA);
    }

    public static TheoryData<DownloadFault, int> FaultsAtEachPosition()
    {
        var data = new TheoryData<DownloadFault, int>();
        // Taking the faults from the enum brings in new members by themselves. One without a case
        // in the test's switch would run with no fault, end in the loading tip and fail the "no"
        // assertion.
        foreach (var fault in Enum.GetValues<DownloadFault>())
            for (int position = 0; position < Order.Length; position++) data.Add(fault, position);
        return data;
    }

    [Theory]
    [MemberData(nameof(FaultsAtEachPosition))]
    public async Task A_failed_download_leaves_the_installed_set_and_the_same_update_on_offer(DownloadFault fault, int position)
    {
        await using var server = new UpdateTestServer();
        var (game, localVersion, earlierA) = UpdatedGame(server);
        using var _ = game;
        var name = Order[position];
        switch (fault)
        {
            case DownloadFault.ServerGoesDown: server.Faults[name] = ServeFault.ServerGoesDown; break;
            case DownloadFault.FileMissing: server.Faults[name] = ServeFault.Missing; break;
            case DownloadFault.ServerError: server.Faults[name] = ServeFault.ServerError; break;
            case DownloadFault.WriteFails: Directory.CreateDirectory(Path.Combine(game.Scene.Persistent, UpdateAssist.STAGING_FOLDER, "files", name)); break;
            case DownloadFault.DigestMismatch: server.Files[name] = name == "StreamingAssets" ? UpdateGame.Manifest("other.data") : UpdateGame.Bundle(5); break;
            case DownloadFault.UndecodableBody: server.Faults[name] = ServeFault.UndecodableDeflate; break;
            case DownloadFault.NotABundle:
                // Bytes the server's version file vouches for (the manifest has no stamp at all) that are no bundle.
                server.Files[name] = Enumerable.Repeat((byte)'x', name == "StreamingAssets" ? 100 : Next[name].Length).ToArray();
                server.Files["version.txt"] = Encoding.UTF8.GetBytes(UpdateGame.VersionText("1.0.0", server.BaseUrl,
                    Next.Select(f => KeyValuePair.Create(f.Key, f.Key == name ? server.Files[name] : f.Value))));
                break;
        }
        // The manifest is not listed in the version file, so it has no stamp to miss: any bundle will do for it.
        bool fails = !(fault == DownloadFault.DigestMismatch && name == "StreamingAssets");

        Game.checkVersionUpdate();
        game.RunUntilMessage("cs_login_need_update|yes|");
        var offer = game.Messages[^1];
        Assert.Equal("cs_login_need_update|yes|8|faster cars", offer);
        Game.startVersionUpdate();
        game.Scene.Engine.FramesUntil(() => game.Messages[^1] is "cs_login_need_update|no" or "cs_login_tip|正在加载资源，请稍后......");

        if (!fails)
        {
            Assert.Equal("cs_login_tip|正在加载资源，请稍后......", game.Messages[^1]);
            return;
        }
        Assert.Equal("cs_login_need_update|no", game.Messages[^1]);
        Assert.Equal(["version.txt", .. Order.Take(position + 1)], server.Requested);
        Assert.Equal(["a.data", "version.txt"], game.PersistentFiles());
        Assert.Equal(earlierA, File.ReadAllBytes(Path.Combine(game.Scene.Persistent, "a.data")));
        Assert.Equal(localVersion, game.PersistentText("version.txt"));
        Assert.Equal(1f, Game.getUpdateProgress());
        Assert.Equal(1, game.Scene.Log.Lines.Count(l => l == "started 1"));
        Assert.Contains(game.Scene.Log.Lines, l => l.StartsWith("UpdateCheck: update dropped;") && l.EndsWith(": " + string.Join(", ", Order.Take(position + 1))));

        // The next run of the flow (the quit path clears the finish) offers the same files again.
        UpdateCheck.instance.finishFlag = false;
        server.Faults.Clear();
        server.Down = false;
        Game.checkVersionUpdate();
        game.Scene.Engine.FramesUntil(() => game.Messages.Count(m => m == offer) == 2);
    }

    /// <summary>
    /// The cases are JSON cut off in the middle, an empty body, an HTML page, an array instead of
    /// an object, and an object in which one value is a number instead of a string.
    /// </summary>
    [Theory]
    [InlineData("{\"a__version_show\": \"1.0.0\", \"a.data\": \"sha")]
    [InlineData("")]
    [InlineData("<html>not found</html>")]
    [InlineData("[\"a.data\", \"b.data\"]")]
    [InlineData("{\"a__version_show\": \"1.0.0\", \"a.data\": \"x\", \"a.data.sizekb\": 4}")]
    public async Task A_server_version_file_that_is_not_an_object_of_strings_ends_the_check_cleanly(string text)
    {
        await using var server = new UpdateTestServer();
        var (game, localVersion, _) = UpdatedGame(server);
        using var _ = game;
        server.Files["version.txt"] = Encoding.UTF8.GetBytes(text);

        Game.checkVersionUpdate();
        game.RunUntilMessage("cs_login_need_update|");
        Assert.Equal(["cs_login_need_update|no"], game.Messages);
        // Only the version file was asked for, so the check ended before any download.
        Assert.Equal(["version.txt"], server.Requested);
        Assert.Equal(["a.data", "version.txt"], game.PersistentFiles());
        Assert.Equal(localVersion, game.PersistentText("version.txt"));
        Assert.True(game.Scene.Log.Has("ParseVersionFile failed:"));
    }

    [Fact]
    public async Task A_start_after_a_kill_between_commit_and_install_finishes_putting_the_new_set_in_place()
    {
        await using var server = new UpdateTestServer();
        using var game = new UpdateGame(server.BaseUrl, new Dictionary<string, byte[]> { ["a.data"] = UpdateGame.Bundle(1) });
        UpdateGame.KeepDownloadsAtFirstEntry();
        // The state a kill leaves after the new version file was staged and "a.data" already moved into place.
        var staging = Path.Combine(game.Scene.Persistent, UpdateAssist.STAGING_FOLDER);
        Directory.CreateDirectory(Path.Combine(staging, "files"));
        File.WriteAllBytes(Path.Combine(game.Scene.Persistent, "a.data"), Next["a.data"]);
        File.WriteAllBytes(Path.Combine(staging, "files", "script.data"), Next["script.data"]);
        var committed = UpdateGame.VersionText("1.0.0", server.BaseUrl, Next);
        File.WriteAllText(Path.Combine(staging, "version.txt"), committed);
        game.Start();
        game.RunUntilStarted(2);

        Assert.Equal(["a.data", "script.data", "version.txt"], game.PersistentFiles());
        Assert.Equal(committed, game.PersistentText("version.txt"));
        var afterRecovery = game.Scene.Log.Lines.SkipWhile(l => !l.StartsWith("UpdateAssist: finishing the update"));
        Assert.Contains("加载 AssetBundleManifest", afterRecovery);
    }

    // A downloaded bundle torn by a power loss or a disk fault, with or without the list of unconfirmed files naming it:
    // the start sets the downloaded set aside (one warning), the installed set runs, and the update is offered again.
    [Theory]
    [InlineData(0, false)]
    [InlineData(5, false)]
    [InlineData(0, true)]
    [InlineData(5, true)]
    public async Task A_torn_downloaded_bundle_never_stops_a_start(int keptBytes, bool listedUnconfirmed)
    {
        await using var server = new UpdateTestServer();
        using var game = new UpdateGame(server.BaseUrl, new Dictionary<string, byte[]> { ["a.data"] = UpdateGame.Bundle(1) });
        UpdateGame.KeepDownloadsAtFirstEntry();
        var persistent = game.Scene.Persistent;
        var committed = UpdateGame.VersionText("1.0.0", server.BaseUrl, Next);
        foreach (var (name, data) in Next) File.WriteAllBytes(Path.Combine(persistent, name), data);
        File.WriteAllBytes(Path.Combine(persistent, "ui_loginbg.data"), UpdateGame.Bundle(100)[..keptBytes]);
        File.WriteAllText(Path.Combine(persistent, "version.txt"), committed);
        File.WriteAllText(Path.Combine(persistent, "user.json"), "{}");
        if (listedUnconfirmed) File.WriteAllLines(Path.Combine(persistent, UpdateAssist.UNSETTLED_FILE), ["ui_loginbg.data"]);
        server.Files["version.txt"] = Encoding.UTF8.GetBytes(committed);

        game.Start();
        game.RunUntilStarted(1);

        Assert.Equal(["user.json"], game.PersistentFiles());
        Assert.Single(game.Scene.Log.Lines, l => l.StartsWith("UpdateAssist: ") && l.Contains("the downloads are dropped"));
        Game.checkVersionUpdate();
        game.RunUntilMessage("cs_login_need_update|yes|");
    }

    // What a machine that went down after a commit leaves when the files had not all reached the disk: the new set
    // in place, the list of its unconfirmed files still there, and perhaps a file that did not survive.
    [Theory]
    [InlineData(null)]          // every file made it: the set stays and the list goes
    [InlineData("truncated")]   // "a.data" lost its tail
    [InlineData("missing")]     // "script.data" never got there
    [InlineData("unlisted")]    // the list names a file the version file does not
    public async Task A_start_after_an_update_that_did_not_reach_the_disk_runs_on_a_whole_set(string? damage)
    {
        await using var server = new UpdateTestServer();
        using var game = new UpdateGame(server.BaseUrl, new Dictionary<string, byte[]> { ["a.data"] = UpdateGame.Bundle(1) });
        UpdateGame.KeepDownloadsAtFirstEntry();
        var persistent = game.Scene.Persistent;
        var committed = UpdateGame.VersionText("1.0.0", server.BaseUrl, Next);
        foreach (var (name, data) in Next) File.WriteAllBytes(Path.Combine(persistent, name), data);
        File.WriteAllText(Path.Combine(persistent, "version.txt"), committed);
        string[] listed = [.. Next.Keys];
        switch (damage)
        {
            case "truncated": File.WriteAllBytes(Path.Combine(persistent, "a.data"), Next["a.data"][..10]); break;
            case "missing": File.Delete(Path.Combine(persistent, "script.data")); break;
            case "unlisted": listed = [.. listed, "z.data"]; break;
        }
        File.WriteAllLines(Path.Combine(persistent, UpdateAssist.UNSETTLED_FILE), listed);
        foreach (var (name, data) in Next) server.Files[name] = data;
        server.Files["version.txt"] = Encoding.UTF8.GetBytes(committed);
        server.Files["StreamingAssets"] = UpdateGame.Manifest();

        game.Start();
        game.RunUntilStarted(damage is null ? 2 : 1);
        UpdateCheck.instance.waitUntilSettled();

        if (damage is null)
        {
            Assert.Equal(["a.data", "b.data", "c.data", "script.data", "version.txt"], game.PersistentFiles());
            Assert.Equal(committed, game.PersistentText("version.txt"));
            return;
        }
        Assert.Empty(game.PersistentFiles());
        Assert.Contains(game.Scene.Log.Lines, l => l.StartsWith("UpdateAssist: the last update did not wholly reach the disk"));
        // The installed set's version file is in use again, so the update is on offer once more.
        Game.checkVersionUpdate();
        game.RunUntilMessage("cs_login_need_update|yes|");
    }
}
