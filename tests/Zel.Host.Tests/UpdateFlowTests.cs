/*
 * Runs the update through the static Game functions, as the scripts would, against an
 * UpdateTestServer that records the requests it gets. The usual path is start, checkVersionUpdate,
 * a "cs_login_need_update" message, startVersionUpdate, and then a restart that logs "started 2"
 * from the new scripts. A worker does the downloading, but messages and the restart come with
 * engine frames, which advance only when a test runs them. Downloads are staged first and moved
 * into the persistent folder as a set, so many tests check that folder both for what arrived and
 * for what must not be there. UpdateCheck.instance keeps the state of the flow, including
 * finishFlag, between calls.
 */
using System.Text.Json;
using zel.proj;
using Zel.Build;
using Zel.DevServer.UpdateServer;
using Zel.Engine;

namespace HostTests;

/// <summary>The update flow from start-up to the restart on the new scripts, against real servers on loopback.</summary>
public sealed class UpdateFlowTests
{
    private static readonly byte[] Hud1 = UpdateGame.Bundle(3), Hud2 = UpdateGame.Bundle(120 * 1024 - 200);
    private static readonly byte[] Manifest = UpdateGame.Manifest("hud.data");

    /// <summary>A game shipping "hud.data" version 1, and a server whose version file is built by <paramref name="server"/>.</summary>
    private static UpdateGame GameAgainst(UpdateTestServer server, string serverVersion, Dictionary<string, byte[]> serverFiles)
    {
        // The server's files are added in the caller's order, which becomes the order of the
        // version file and so of the downloads. The manifest is kept out of the list given to
        // VersionText, but it still counts as one of the files to fetch, as the totals in the
        // tests show.
        var game = new UpdateGame(server.BaseUrl, new Dictionary<string, byte[]> { ["hud.data"] = Hud1 });
        foreach (var (name, data) in serverFiles) server.Files[name] = data;
        server.Files["version.txt"] = System.Text.Encoding.UTF8.GetBytes(UpdateGame.VersionText(serverVersion, server.BaseUrl,
            serverFiles.Where(f => f.Key != "StreamingAssets")));
        game.Start();
        // Returns only after the shipped scripts have started, so a later "started 2" can only
        // mean the new bundle.
        game.RunUntilStarted(1);
        return game;
    }

    [Fact]
    public async Task One_changed_bundle_is_fetched_with_progress_then_the_scripts_restart_on_the_new_bundle()
    {
        await using var server = new UpdateTestServer();
        using var game = GameAgainst(server, "1.0.0", new() { ["hud.data"] = Hud2, ["script.data"] = UpdateGame.ScriptBundle(2), ["StreamingAssets"] = Manifest });
        // Progress reads 1 whenever no file is in flight, so also before any update has been asked
        // for.
        Assert.Equal(1f, zel.proj.Game.getUpdateProgress());
        Assert.True(game.Scene.Log.Has("Using SSSSSstreamingAssetsPath version.txt"));
        Assert.Equal(server.BaseUrl, zel.proj.Game.serverConfigDic["a__update_url"]);

        zel.proj.Game.checkVersionUpdate();
        game.RunUntilMessage("cs_login_need_update|");
        Assert.Equal(["cs_login_version|yes", "cs_login_need_update|yes|121|faster cars"], game.Messages);

        zel.proj.Game.startVersionUpdate();
        game.RunUntilStarted(2);
        // Three files are announced for two bundles because the manifest is fetched with them.
        Assert.Equal(["cs_login_version|yes", "cs_login_need_update|yes|121|faster cars", "cs_login_pro_txt|0/3"], game.Messages.Take(3));
        // Only the first and last messages are fixed. Those in between depend on how many files
        // the worker finishes within a frame, so for them it is enough that the numbers rise.
        Assert.Equal(["cs_login_pro_txt|3/3", "cs_login_tip|正在加载资源，请稍后......"], game.Messages.TakeLast(2));
        AssertProgressRises(game.Messages);
        // The script bundle comes last, after the manifest, although the manifest follows it in
        // the server's files.
        Assert.Equal(["version.txt", "hud.data", "StreamingAssets", "script.data"], server.Requested);
        // Between files and after the last one nothing is in flight.
        Assert.All(game.Scene.Log.Lines.Where(l => l.StartsWith("progress ")), l => Assert.Equal("progress 1.0", l));
        Assert.Equal(1f, zel.proj.Game.getUpdateProgress());
        Assert.True(UpdateCheck.instance.finishFlag);

        Assert.Equal(["StreamingAssets", "hud.data", "script.data", "version.txt"], game.PersistentFiles());
        Assert.Equal(Hud2, File.ReadAllBytes(Path.Combine(game.Scene.Persistent, "hud.data")));
        var written = JsonSerializer.Deserialize<Dictionary<string, string>>(game.PersistentText("version.txt")!)!;
        // Compared as tables rather than bytes, so the client may lay out the JSON in its own way.
        Assert.Equal(JsonSerializer.Deserialize<Dictionary<string, string>>(server.Files["version.txt"]), written);
        Assert.True(game.Scene.Log.Has("更新完成..."));

        // Once finished, asking again answers at once without a request, until the quit makes the flow runnable again.
        zel.proj.Game.checkVersionUpdate();
        Assert.Equal("cs_login_need_update|no", game.Messages[^1]);
        Assert.Equal(4, server.Requested.Count);
        // Clears finishFlag, without which a later check would go on answering "no" without asking
        // the server.
        zel.proj.Game.OnApplicationQuit();
        Assert.False(UpdateCheck.instance.finishFlag);
    }

    [Fact]
    public async Task The_progress_is_the_share_of_the_current_file_received()
    {
        await using var server = new UpdateTestServer();
        // The server sends half of the file and holds the rest until Release is set, which gives
        // the test a stable point at which to read the progress.
        server.Faults["hud.data"] = ServeFault.HalfThenWait;
        using var game = GameAgainst(server, "1.0.0", new() { ["hud.data"] = Hud2, ["StreamingAssets"] = Manifest });
        zel.proj.Game.checkVersionUpdate();
        game.RunUntilMessage("cs_login_need_update|yes|");
        zel.proj.Game.startVersionUpdate();
        // The first half may arrive in more than one read: the progress rises through them to the half the server
        // sent, and stays there while the server holds the rest.
        var seen = new List<float>();
        // Reads the progress once per frame and keeps each value below 1. It stops at 0.49 rather
        // than 0.5, leaving room for a half that is not exact.
        game.Scene.Engine.FramesUntil(() =>
        {
            var progress = zel.proj.Game.getUpdateProgress();
            if (progress < 1f) seen.Add(progress);
            return progress is >= 0.49f and < 1f;
        });
        // The lower bound also rules out 0: until the first bytes arrive the progress still reads
        // 1, so scripts do not see it drop to nothing.
        Assert.All(seen, p => Assert.InRange(p, 0.001f, 0.51f));
        // Three further frames show that the value stays at the half and does not drift while the
        // server waits.
        game.Scene.Engine.Frames(3);
        Assert.Equal(0.5f, zel.proj.Game.getUpdateProgress(), 0.01f);

        server.Release.SetResult();
        game.RunUntilMessage("cs_login_tip|");
        Assert.Equal(1f, zel.proj.Game.getUpdateProgress());
    }

    /// <summary>The "cs_login_pro_txt|" messages count up, each file at most once.</summary>
    private static void AssertProgressRises(IReadOnlyList<string> messages)
    {
        // Takes the number of finished files from each message: "cs_login_pro_txt|2/4" gives 2.
        var done = messages.Where(m => m.StartsWith("cs_login_pro_txt|")).Select(m => int.Parse(m.Split('|')[1].Split('/')[0])).ToList();
        // Sorting and removing repeats changes nothing only if the numbers rise strictly: 0, 2, 3
        // passes, while 0, 2, 2 and 0, 3, 2 fail.
        Assert.Equal(done.Order().Distinct(), done);
    }

    [Fact]
    public async Task The_worker_fetches_between_frames_and_each_frame_reports_at_most_the_latest_file_it_started()
    {
        await using var server = new UpdateTestServer();
        server.Faults["c.data"] = ServeFault.HalfThenWait;
        using var game = GameAgainst(server, "1.0.0", new() { ["a.data"] = UpdateGame.Bundle(1), ["b.data"] = UpdateGame.Bundle(2), ["c.data"] = UpdateGame.Bundle(50_000), ["StreamingAssets"] = Manifest });
        zel.proj.Game.checkVersionUpdate();
        game.RunUntilMessage("cs_login_need_update|yes|");
        zel.proj.Game.startVersionUpdate();
        // The second call must not start a second worker. It only logs a line, and the request
        // list at the end shows each file fetched once.
        zel.proj.Game.startVersionUpdate();
        Assert.True(game.Scene.Log.Has("UpdateCheck.downLoadRes: the update's files are already downloading"));

        // No frame runs meanwhile: the worker goes down the list on its own, one request at a time, to the file the server holds.
        Assert.True(SpinWait.SpinUntil(() => server.Requested.Count == 4, TimeSpan.FromSeconds(10)));
        string[] announced = ["cs_login_version|yes", "cs_login_need_update|yes|51|faster cars", "cs_login_pro_txt|0/4"];
        // Four requests have been made, yet the scripts still have only the messages from before:
        // the worker's reports wait for a frame.
        Assert.Equal(announced, game.Messages);
        // "b.data" was fetched before this frame and "c.data" started: only c's message goes out, b's would come after it.
        game.Scene.Engine.Frame();
        // The number counts files finished before the one just started. "c.data" is the third
        // file, so it goes out as 2 of 4.
        Assert.Equal([.. announced, "cs_login_pro_txt|2/4"], game.Messages);

        server.Release.SetResult();
        var perFrame = new List<int>();
        game.Scene.Engine.FramesUntil(() =>
        {
            // Counts the progress messages after each frame. Neighbouring counts may differ by 0
            // or 1, which is the limit of one message per frame.
            perFrame.Add(game.Messages.Count(m => m.StartsWith("cs_login_pro_txt|")));
            return game.Messages[^1].StartsWith("cs_login_tip|");
        });
        Assert.All(perFrame.Zip(perFrame.Skip(1)), p => Assert.InRange(p.Second - p.First, 0, 1));
        Assert.Equal(["cs_login_pro_txt|4/4", "cs_login_tip|正在加载资源，请稍后......"], game.Messages.TakeLast(2));
        AssertProgressRises(game.Messages);
        Assert.Equal(["version.txt", "a.data", "b.data", "c.data", "StreamingAssets"], server.Requested);
        Assert.Equal(["StreamingAssets", "a.data", "b.data", "c.data", "version.txt"], game.PersistentFiles());
    }

    // The new version file is the set's commit: until it is in place the old one describes the files in use, and a
    // kill part-way through the moves leaves it staged, which the next start takes as the mark to finish them.
    [Fact]
    public async Task The_new_version_file_is_put_in_place_after_every_downloaded_file()
    {
        await using var server = new UpdateTestServer();
        using var game = GameAgainst(server, "1.0.0", new() { ["a.data"] = UpdateGame.Bundle(1), ["b.data"] = UpdateGame.Bundle(2), ["script.data"] = UpdateGame.ScriptBundle(2), ["StreamingAssets"] = Manifest });
        zel.proj.Game.checkVersionUpdate();
        game.RunUntilMessage("cs_login_need_update|yes|");

        // Only the persistent folder itself is watched: a move out of the staging folder into it shows as a creation.
        var arrived = new System.Collections.Concurrent.ConcurrentQueue<string>();
        // Depending on how a move is reported, a file shows up as created or as renamed, so both
        // events feed the same queue. They are raised on other threads, hence the concurrent
        // queue.
        using var watcher = new FileSystemWatcher(game.Scene.Persistent) { IncludeSubdirectories = false };
        watcher.Created += (_, e) => arrived.Enqueue(e.Name!);
        watcher.Renamed += (_, e) => arrived.Enqueue(e.Name!);
        // Switched on before the download starts, so that no arrival is missed.
        watcher.EnableRaisingEvents = true;
        zel.proj.Game.startVersionUpdate();
        game.RunUntilStarted(2);

        // Events can arrive later than the moves they report. The wait is for the version file
        // because it is expected last, so by then the others have been queued.
        Assert.True(SpinWait.SpinUntil(() => arrived.Contains("version.txt"), TimeSpan.FromSeconds(10)));
        string[] set = ["a.data", "b.data", "StreamingAssets", "script.data", "version.txt"];
        // Drops names that are not part of the update, such as the staging folder's own.
        var order = arrived.Where(set.Contains).ToList();
        // Sorted on both sides, this checks that each file arrived exactly once. The order among
        // the bundles is left open; only the version file's place at the end is required, on the
        // next line.
        Assert.Equal(set.Order(StringComparer.Ordinal), order.Order(StringComparer.Ordinal));
        Assert.Equal("version.txt", order[^1]);
    }

    [Fact]
    public async Task A_download_ends_with_the_scene_that_started_it_and_the_next_scene_can_start_it_again()
    {
        await using var server = new UpdateTestServer();
        // Holding "b.data" makes sure that the download is still under way when the scene changes.
        server.Faults["b.data"] = ServeFault.HalfThenWait;
        using var game = GameAgainst(server, "1.0.0", new() { ["a.data"] = UpdateGame.Bundle(1), ["b.data"] = UpdateGame.Bundle(50_000), ["StreamingAssets"] = Manifest });
        zel.proj.Game.checkVersionUpdate();
        game.RunUntilMessage("cs_login_need_update|yes|");
        zel.proj.Game.startVersionUpdate();
        game.Scene.Engine.FramesUntil(() => zel.proj.Game.getUpdateProgress() < 1f);

        game.Scene.StartScene("Lobby");
        // Nothing of the update is asked meanwhile: the scene's end itself stopped the worker and threw its files away.
        Assert.True(game.Scene.Log.Has("UpdateCheck: the download ended with the scene that started it"));
        Assert.False(Directory.Exists(Path.Combine(game.Scene.Persistent, UpdateAssist.STAGING_FOLDER)));
        Assert.Equal(1f, zel.proj.Game.getUpdateProgress());

        zel.proj.Game.startVersionUpdate();
        // This line would be in the log if the old worker still counted as running, and the second
        // start would then do nothing.
        Assert.False(game.Scene.Log.Has("already downloading"));
        // The fifth request is the new worker's "b.data". Releasing the server only now makes sure
        // that the second download got that far by itself.
        game.Scene.Engine.FramesUntil(() => server.Requested.Count == 5);
        server.Release.SetResult();
        game.RunUntilMessage("cs_login_tip|");
        // "a.data" is fetched twice because its first copy was thrown away with the staging
        // folder. The version file is requested once: the second start reuses the list from the
        // earlier check.
        Assert.Equal(["version.txt", "a.data", "b.data", "a.data", "b.data", "StreamingAssets"], server.Requested);
        Assert.Equal(["StreamingAssets", "a.data", "b.data", "version.txt"], game.PersistentFiles());
        Assert.Equal(2, game.Messages.Count(m => m == "cs_login_pro_txt|0/3"));
    }

    [Fact]
    public async Task A_new_start_of_the_flow_stops_a_download_under_way_and_throws_away_what_it_staged()
    {
        await using var server = new UpdateTestServer();
        server.Faults["b.data"] = ServeFault.HalfThenWait;
        using var game = GameAgainst(server, "1.0.0", new() { ["a.data"] = UpdateGame.Bundle(1), ["b.data"] = UpdateGame.Bundle(50_000), ["c.data"] = UpdateGame.Bundle(3) });
        zel.proj.Game.checkVersionUpdate();
        game.RunUntilMessage("cs_login_need_update|yes|");
        zel.proj.Game.startVersionUpdate();
        game.Scene.Engine.FramesUntil(() => zel.proj.Game.getUpdateProgress() < 1f);
        // "a.data" is done and "b.data" has started. The total of 4 includes the manifest, which
        // this server does not have but which is never reached.
        Assert.Equal("cs_login_pro_txt|1/4", game.Messages[^1]);

        // Starts the flow again from the top while the worker is waiting for the rest of "b.data".
        UpdateCheck.instance.init();
        Assert.Equal(1f, zel.proj.Game.getUpdateProgress());
        Assert.False(Directory.Exists(Path.Combine(game.Scene.Persistent, UpdateAssist.STAGING_FOLDER)));
        // Nothing was put in place, so the restarted flow runs the shipped scripts and logs
        // "started 1" a second time.
        game.Scene.Engine.FramesUntil(() => game.Scene.Log.Lines.Count(l => l == "started 1") == 2);
        // Lets the abandoned request finish. If the old worker were still alive it would now go on
        // to "c.data" or report progress, and the five frames give that time to show.
        server.Release.SetResult();
        game.Scene.Engine.Frames(5);
        Assert.Equal(["version.txt", "a.data", "b.data"], server.Requested);
        Assert.Empty(game.PersistentFiles());
        Assert.Equal("cs_login_pro_txt|1/4", game.Messages[^1]);
    }

    /// <summary>
    /// A server ahead in the first or second part asks for a new package and stops there. A
    /// difference in the third part alone passes the version check and goes on to the files. The
    /// null row stands for a version file without a version entry, which is answered with "no"
    /// straight away.
    /// </summary>
    public static TheoryData<string, string?, string[]> Checks => new()
    {
        { "1.0.0", "1.1.0", ["cs_login_need_download_newpack|yes|1.0.0|1.1.0"] },
        { "1.0.0", "2.0.0", ["cs_login_need_download_newpack|yes|1.0.0|2.0.0"] },
        { "1.0.0", "1.0.0", ["cs_login_version|yes", "cs_login_need_update|no"] },
        { "1.0.0", "1.0.7", ["cs_login_version|yes", "cs_login_need_update|no"] },
        { "1.0.0", null, ["cs_login_need_update|no"] },
    };

    [Theory]
    [MemberData(nameof(Checks))]
    public async Task The_check_answers_by_the_two_application_versions(string local, string? remote, string[] expected)
    {
        await using var server = new UpdateTestServer();
        using var game = new UpdateGame(server.BaseUrl, version: local);
        // The server describes the very files the game ships, so the comparison finds nothing to
        // fetch and the answers depend on the versions alone.
        var files = game.ShippedFiles.ToDictionary();
        var text = UpdateGame.VersionText(remote ?? "", server.BaseUrl, files);
        // VersionText writes the entry even for an empty version, so it is cut out of the text to
        // get a file that lacks it.
        if (remote is null) text = text.Replace("\"a__version_show\":\"\",", "");
        server.Files["version.txt"] = System.Text.Encoding.UTF8.GetBytes(text);
        game.Start();
        game.RunUntilStarted(1);

        zel.proj.Game.checkVersionUpdate();
        game.RunUntilMessage(expected[^1]);
        Assert.Equal(expected, game.Messages);
        Assert.True(UpdateCheck.instance.finishFlag);
        // None of these answers leads to a download: the version file is the only request.
        Assert.Equal(["version.txt"], server.Requested);
    }

    [Fact]
    public async Task A_server_version_lower_in_any_part_gets_no_answer_and_may_be_asked_again()
    {
        await using var server = new UpdateTestServer();
        using var game = new UpdateGame(server.BaseUrl, version: "1.2.3");
        // The middle part is higher, but the last falls from 3 to 0, and one lower part is enough
        // to leave the check without an answer.
        server.Files["version.txt"] = System.Text.Encoding.UTF8.GetBytes(UpdateGame.VersionText("1.3.0", server.BaseUrl, game.ShippedFiles));
        game.Start();
        game.RunUntilStarted(1);

        zel.proj.Game.checkVersionUpdate();
        // No message will come, so the log line that shows the server's version marks the point
        // where the comparison has taken place. The extra frames would let a late message appear.
        game.Scene.Engine.FramesUntil(() => game.Scene.Log.Has(">>>version server: 1.3.0"));
        game.Scene.Engine.Frames(3);
        Assert.Empty(game.Messages);
        Assert.False(UpdateCheck.instance.finishFlag);
        zel.proj.Game.checkVersionUpdate();
        // A second request proves that the unanswered check did not leave the flow finished or
        // busy.
        game.Scene.Engine.FramesUntil(() => server.Requested.Count == 2);
    }

    [Fact]
    public async Task A_start_after_an_update_reads_the_downloaded_version_file_and_scripts()
    {
        await using var server = new UpdateTestServer();
        using var game = new UpdateGame(server.BaseUrl);
        var downloaded = new Dictionary<string, byte[]> { ["script.data"] = UpdateGame.ScriptBundle(2) };
        UpdateGame.KeepDownloadsAtFirstEntry();
        // Writes the result of an earlier update straight into the persistent folder, with a
        // version file that lists the script bundle, so no download is needed.
        File.WriteAllBytes(Path.Combine(game.Scene.Persistent, "script.data"), downloaded["script.data"]);
        File.WriteAllText(Path.Combine(game.Scene.Persistent, "version.txt"), UpdateGame.VersionText("1.0.1", server.BaseUrl, downloaded, "second"));
        game.Start();
        // The shipped scripts log "started 1", so "started 2" shows that the downloaded bundle was
        // loaded.
        game.RunUntilStarted(2);

        Assert.True(game.Scene.Log.Has("----------PPPPPersistent data use: version.txt"));
        Assert.True(game.Scene.Log.Has("Using PPPPPpersistentDataPath version.txt"));
        Assert.True(game.Scene.Log.Has(">>>use client config"));
        Assert.Equal("1.0.1", zel.proj.Game.serverConfigDic["a__version_show"]);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_local_version_file_that_cannot_be_used_starts_the_shipped_scripts_after_one_retry(bool unparsable)
    {
        await using var server = new UpdateTestServer();
        using var game = new UpdateGame(server.BaseUrl);
        var shipped = Path.Combine(game.Scene.Streaming, "version.txt");
        if (unparsable) File.WriteAllText(shipped, "{\"a__version_show\": ");
        else File.Delete(shipped);
        game.Start();
        game.RunUntilStarted(1);
        game.Scene.Engine.Frames(5);

        // One attempt and one retry, each of which logs the file it reads.
        Assert.Equal(2, game.Scene.Log.Lines.Count(l => l == "Using SSSSSstreamingAssetsPath version.txt"));
        // The retry must not start the scripts a second time.
        Assert.Equal(1, game.Scene.Log.Lines.Count(l => l == "started 1"));
        Assert.Contains(game.Scene.Log.Lines, l => l.StartsWith("UpdateCheck: the local version file cannot be used ("));
        // A file that is cut off fails to parse on both attempts; a missing one never gets as far
        // as the parser.
        Assert.Equal(unparsable ? 2 : 0, game.Scene.Log.Lines.Count(l => l.StartsWith("ParseVersionFile failed:")));

        zel.proj.Game.checkVersionUpdate();
        // Without a usable local version there is nothing to compare with, so the check answers
        // "no" instead of leaving the scripts waiting.
        game.RunUntilMessage("cs_login_need_update|no");
    }

    [Fact]
    public async Task A_downloaded_version_file_that_does_not_parse_goes_with_its_files_and_the_shipped_set_runs()
    {
        await using var server = new UpdateTestServer();
        using var game = new UpdateGame(server.BaseUrl);
        UpdateGame.KeepDownloadsAtFirstEntry();
        File.WriteAllText(Path.Combine(game.Scene.Persistent, "version.txt"), "{\"cut off");
        File.WriteAllBytes(Path.Combine(game.Scene.Persistent, "script.data"), UpdateGame.ScriptBundle(2));
        // A file the scripts saved themselves. It must outlive the clean-up that removes the
        // broken version file and the downloaded bundle.
        File.WriteAllText(Path.Combine(game.Scene.Persistent, "user.json"), "{}");
        game.Start();
        game.RunUntilStarted(1);

        Assert.Equal(["user.json"], game.PersistentFiles());
        // The order shows the fallback: the downloaded version file is tried first, and the
        // shipped one only after that has failed.
        Assert.Equal(["Using PPPPPpersistentDataPath version.txt", "Using SSSSSstreamingAssetsPath version.txt"],
            game.Scene.Log.Lines.Where(l => l.StartsWith("Using ")));
        Assert.True(game.Scene.Log.Has("ParseVersionFile failed:"));
        Assert.True(game.Scene.Log.Has(">>>use client config"));
        Assert.Equal("1.0.0", zel.proj.Game.serverConfigDic["a__version_show"]);
    }

    [Theory]
    [InlineData("../escape.data")]
    [InlineData("/tmp/zel-absolute.data")]
    [InlineData("sub\\name.data")]
    [InlineData(".zel-update/version.txt")]
    [InlineData("prefs.json")]
    [InlineData("Prefs.JSON")]
    [InlineData("prefs.json/x")]
    [InlineData("analytics.jsonl")]
    [InlineData("version.txt/x")]
    [InlineData("0cc175b9c0f1b6a831c399e269772661")]
    public async Task A_server_file_name_outside_the_persistent_directory_or_the_hosts_own_is_never_fetched(string name)
    {
        await using var server = new UpdateTestServer();
        // The good file is listed first, so it has already been fetched when the refused name
        // comes up.
        using var game = GameAgainst(server, "1.0.0", new() { ["good.data"] = UpdateGame.Bundle(1), [name] = UpdateGame.Bundle(2) });
        zel.proj.Game.checkVersionUpdate();
        game.RunUntilMessage("cs_login_need_update|yes|");
        zel.proj.Game.startVersionUpdate();
        game.RunUntilMessage("cs_login_need_update|no");

        // The refused name ends the whole update: it is not requested, and neither is the manifest
        // that would follow.
        Assert.Equal(["version.txt", "good.data"], server.Requested);
        // The good file is given up as well, since an update is put in place completely or not at
        // all.
        Assert.Empty(game.PersistentFiles());
        Assert.False(File.Exists("/tmp/zel-absolute.data"));
        Assert.Contains(game.Scene.Log.Lines, l => l.Contains("names the file \"" + name + "\", which an update may not write"));
    }

    [Theory]
    [InlineData("cfg.json/hud.data", "cfg.json", false)]     // a script's saved file where the update wants a folder
    [InlineData("hud.data", "hud.data", true)]              // a folder where the update wants a file
    public async Task An_update_that_cannot_put_every_file_in_place_commits_none_of_them(string name, string inTheWay, bool inTheWayIsFolder)
    {
        await using var server = new UpdateTestServer();
        using var game = GameAgainst(server, "1.0.0", new() { ["a.data"] = UpdateGame.Bundle(1), [name] = UpdateGame.Bundle(2), ["script.data"] = UpdateGame.ScriptBundle(2), ["StreamingAssets"] = Manifest });
        var blocker = Path.Combine(game.Scene.Persistent, inTheWay);
        // The folder has a child so that it is not empty; it could not be replaced by a file
        // without losing something.
        if (inTheWayIsFolder) Directory.CreateDirectory(Path.Combine(blocker, "kept"));
        else File.WriteAllText(blocker, "{\"saved\": 1}");
        // Taken with the obstacle already there, so the later comparison shows both that it
        // survived and that none of the downloaded files was added.
        var before = game.PersistentFiles();

        zel.proj.Game.checkVersionUpdate();
        game.RunUntilMessage("cs_login_need_update|yes|");
        zel.proj.Game.startVersionUpdate();
        game.RunUntilMessage("cs_login_need_update|no");

        Assert.Equal(before, game.PersistentFiles());
        if (!inTheWayIsFolder) Assert.Equal("{\"saved\": 1}", File.ReadAllText(blocker));
        Assert.Contains(game.Scene.Log.Lines, l => l.StartsWith("UpdateAssist: the update cannot be put in place (\"" + name + "\""));
        // The only start is the one from the beginning: scripts are not restarted when nothing was
        // put in place.
        Assert.Equal(1, game.Scene.Log.Lines.Count(l => l.StartsWith("started ")));
        // Nothing was committed, so the next run of the flow offers the same update.
        UpdateCheck.instance.finishFlag = false;
        // With finishFlag still set, this call would answer "no" at once without asking the
        // server.
        zel.proj.Game.checkVersionUpdate();
        game.Scene.Engine.FramesUntil(() => game.Messages.Count(m => m.StartsWith("cs_login_need_update|yes|")) == 2);
    }

    [Fact]
    public async Task A_game_built_twice_updates_from_the_development_server_to_its_new_scripts()
    {
        using var source = new TempDir();
        source.File("game.json", """
            {"name": "Updating", "firstScene": "Main", "checkUpdate": true,
             "version": {"a__version_show": "1.0.0", "a__update_url": "http://127.0.0.1:1/updating/", "a__update_desc": "v2"}}
            """);
        source.File("scenes/Main.json", """{"objects": [{"name": "Main", "components": [{"type": "SceneMono", "sceneName": "Main"}]}]}""");
        source.File("scripts/game.lua", UpdateGame.EntryModule(1));
        source.File("bundles/hud/note.txt", "first");
        using var out1 = new TempDir();
        using var out2 = new TempDir();
        var builder = new GameBuilder(SilentBuildLog.Instance);
        Assert.True(builder.Build(source.Path, out1.Path, force: true).Settings.CheckUpdate);
        // Only the script changes between the two builds. The bundle "hud" keeps its stamp, so the
        // update consists of the script bundle and the manifest, which gives the total of 2 below.
        source.File("scripts/game.lua", UpdateGame.EntryModule(2));
        builder.Build(source.Path, out2.Path, force: true);

        await using var updates = new DevUpdateServer(Path.Combine(out2.Path, "StreamingAssets"), "/updating/", 0);
        await updates.StartAsync();
        // The address is read after the server has started and handed to the game, in place of the
        // one written in game.json.
        using var game = new UpdateGame(updates.BaseUrl, updateServer: updates.BaseUrl);
        // Replaces the files UpdateGame ships by default with the first build, so the game starts
        // as that build would.
        foreach (var file in Directory.GetFiles(Path.Combine(out1.Path, "StreamingAssets")))
            File.Copy(file, Path.Combine(game.Scene.Streaming, Path.GetFileName(file)), overwrite: true);
        game.Start();
        game.RunUntilStarted(1);

        zel.proj.Game.checkVersionUpdate();
        game.RunUntilMessage("cs_login_need_update|yes|");
        Assert.Equal("v2", game.Messages[^1].Split('|')[^1]);
        zel.proj.Game.startVersionUpdate();
        game.RunUntilStarted(2);
        Assert.Equal("cs_login_pro_txt|0/2", game.Messages.First(m => m.StartsWith("cs_login_pro_txt|")));
        Assert.Equal("cs_login_pro_txt|2/2", game.Messages.Last(m => m.StartsWith("cs_login_pro_txt|")));
        AssertProgressRises(game.Messages);
        // The builder's stamps are digests: the files reach the disk after the restart, their list then goes.
        UpdateCheck.instance.waitUntilSettled();
        Assert.Equal(["StreamingAssets", "script.data", "version.txt"], game.PersistentFiles());
        // The client writes the version file with its own spacing, so the texts are compared with
        // the whitespace taken out.
        Assert.Equal(File.ReadAllText(Path.Combine(out2.Path, "StreamingAssets", "version.txt")).Replace(" ", "").Replace("\n", ""),
            game.PersistentText("version.txt")!.Replace(" ", ""));
    }
}
