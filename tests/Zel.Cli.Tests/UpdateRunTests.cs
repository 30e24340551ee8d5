/*
 * Runs zel as a child process on small games written here and judges it by its output, its exit
 * code and the files it leaves. WriteGame makes the source of one version and BuildTwice builds
 * versions 1 and 2; the first is then run while a server offers the StreamingAssets folder of the
 * second. The update address is written into game.json, so the port has to be known before the
 * build. Downloads land in a persistent folder inside the test's temporary one, which keeps runs
 * apart.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Zel.Cli.Tests;

/// <summary>
/// The update flow in real runs of zel: a game built twice, its second build served by a static web server, and
/// scripts that check, download and report the version they run. Once through a plain static server that is not
/// Zel's, once killed in the middle of the download.
/// </summary>
public sealed class UpdateRunTests
{
    /// <summary>Source folder of a game whose scripts (version <paramref name="n"/>) run the update on their own and
    /// quit once version 2 runs.</summary>
    private static void WriteGame(string folder, int n, string updateUrl)
    {
        // Existing folders are accepted and the files below are overwritten, so a second call
        // turns the same source into the next version.
        Directory.CreateDirectory(Path.Combine(folder, "scenes"));
        Directory.CreateDirectory(Path.Combine(folder, "scripts"));
        Directory.CreateDirectory(Path.Combine(folder, "bundles", "hud"));
        // The shown version is 1.0.0 for both values of n; the builds differ in description, note
        // and script.
        File.WriteAllText(Path.Combine(folder, "game.json"), """{"name": "UpdateRun", "company": "Zel Tests", "firstScene": "Main", "checkUpdate": true, """
            + $$"""
            "version": {"a__version_show": "1.0.0", "a__update_url": "{{updateUrl}}", "a__update_desc": "build {{n}}"} }
            """);
        File.WriteAllText(Path.Combine(folder, "scenes", "Main.json"), """{"objects": [{"name": "Main", "components": [{"type": "SceneMono", "sceneName": "Main"}]}]}""");
        // 50,000 characters in version 1 and 100,000 in version 2, so the hud bundle changes along
        // with the scripts.
        File.WriteAllText(Path.Combine(folder, "bundles", "hud", "note.txt"), new string('n', 50_000 * n));
        // On its first frame version 1 asks for an update check, and the answer comes back through
        // gameCsMsg, where a "yes" starts the download. Version 2 quits on its first frame
        // instead, which ends the run early. In a Lua pattern "|" is a plain character, so the
        // find matches the literal start of the message.
        File.WriteAllText(Path.Combine(folder, "scripts", "game.lua"), $$"""
            local proj = host.zel.proj
            local frames = 0
            function gameInit() print('update-run: version {{n}}') end
            function gameUpdate()
                frames = frames + 1
                if frames == 1 then
                    if {{n}} == 2 then proj.Game.quitApp() else proj.Game.checkVersionUpdate() end
                end
            end
            function gameCsMsg(m)
                print('update-run: ' .. m)
                if m:find('^cs_login_need_update|yes|') then proj.Game.startVersionUpdate() end
            end
            """);
    }

    /// <summary>Builds version 1 and 2 of the game; answers the two built folders.</summary>
    private static (string First, string Second) BuildTwice(string root, string updateUrl)
    {
        // Both builds share one source folder, so version 1 must be built before WriteGame
        // replaces it with version 2.
        var source = Path.Combine(root, "src");
        string first = Path.Combine(root, "v1"), second = Path.Combine(root, "v2");
        WriteGame(source, 1, updateUrl);
        Assert.Equal(0, ZelProcess.Run("build", source, first).ExitCode);
        WriteGame(source, 2, updateUrl);
        Assert.Equal(0, ZelProcess.Run("build", source, second).ExitCode);
        return (first, second);
    }

    /// <summary>
    /// Port 0 lets the system choose a free port; the probe is stopped so that the server can bind
    /// the number it got.
    /// </summary>
    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    [Fact]
    public void A_game_updates_from_a_plain_static_web_server_and_runs_its_new_scripts()
    {
        using var temp = new TempFolder();
        var port = FreePort();
        var (first, second) = BuildTwice(temp.Path, $"http://127.0.0.1:{port}/");
        using var server = StaticServer.Python(Path.Combine(second, "StreamingAssets"), port);
        if (server is null) return; // no python3 here: the flow's own tests cover the same against Kestrel
        var persistent = Path.Combine(temp.Path, "persistent");

        // The 30 seconds are only an upper bound when the update works, since the scripts of
        // version 2 quit by themselves.
        var run = ZelProcess.Run("run", first, "--headless", "--seconds", "30", "--persistent", persistent);
        Assert.True(run.ExitCode == 0, run.Stderr);
        Assert.Contains("update-run: version 1", run.Stdout);
        Assert.Contains("update-run: cs_login_version|yes", run.Stdout);
        Assert.Contains("update-run: cs_login_pro_txt|0/3", run.Stdout);
        Assert.Contains("update-run: version 2", run.Stdout);
        // The log shows that new scripts ran; this shows that the downloaded file is byte for byte
        // the one of the second build.
        Assert.Equal(File.ReadAllBytes(Path.Combine(second, "StreamingAssets", "script.data")), File.ReadAllBytes(Path.Combine(persistent, "script.data")));
    }

    [Fact]
    public void Running_the_sample_serves_its_built_folder_to_its_update_flow()
    {
        using var temp = new TempFolder();
        var run = ZelProcess.Run("run", "--headless", "--frames", "30", "--splash-time", "0", "--persistent", temp.Path, "--log");
        Assert.True(run.ExitCode == 0, run.Stderr);
        // The port differs between runs, so the address is matched by pattern; on a mismatch the
        // whole output becomes the failure message.
        var url = System.Text.RegularExpressions.Regex.Match(run.Stdout, @"update server: (http://127\.0\.0\.1:\d+/skidlane/)");
        Assert.True(url.Success, run.Stdout);
        Assert.Contains("Using SSSSSstreamingAssetsPath version.txt", run.Stdout);
        Assert.Contains("skidlane update: press Update", run.Stdout);
    }

    [Fact]
    public async Task Zel_serve_with_http_serves_the_built_game_under_its_update_path()
    {
        using var temp = new TempFolder();
        var port = FreePort();
        var source = Path.Combine(temp.Path, "src");
        WriteGame(source, 1, $"http://127.0.0.1:{port}/games/run/");
        using var zel = ZelProcess.Start("serve", source, "--http", port.ToString(), "--game-port", FreePort().ToString());
        try
        {
            string? line;
            // Reads until the address is announced, so the request below does not come too early.
            // If zel ends first, ReadLine gives null and the next assertion fails instead of the
            // loop hanging.
            while ((line = zel.StandardOutput.ReadLine()) != null && !line.StartsWith("update server: ")) { }
            Assert.Equal($"update server: http://127.0.0.1:{port}/games/run/", line);
            using var client = new HttpClient();
            var served = await client.GetByteArrayAsync($"http://127.0.0.1:{port}/games/run/version.txt");
            // Serve builds into .zel/build below the source folder, and the answer must equal that
            // file exactly.
            Assert.Equal(File.ReadAllBytes(Path.Combine(source, ".zel", "build", "StreamingAssets", "version.txt")), served);

            // SIGTERM ends it as Ctrl+C does: both servers stopped, exit code 0.
            using (var term = Process.Start("kill", ["-TERM", zel.Id.ToString()])) term.WaitForExit();
            Assert.True(zel.WaitForExit(TimeSpan.FromSeconds(10)), "zel serve did not end on SIGTERM");
            Assert.Equal(0, zel.ExitCode);
        }
        finally
        {
            // Reached with zel still running when an assertion above failed. It is killed and
            // waited for before the temporary folder is deleted.
            if (!zel.HasExited) zel.Kill();
            zel.WaitForExit();
        }
    }

    [Fact]
    public async Task A_run_killed_during_the_download_starts_next_time_on_the_set_it_had()
    {
        using var temp = new TempFolder();
        await using var server = new StallingServer("script.data");
        var (first, second) = BuildTwice(temp.Path, server.BaseUrl);
        // Set only now because the server's address was needed for the builds, and the folder to
        // serve comes out of them.
        server.Folder = Path.Combine(second, "StreamingAssets");
        var persistent = Path.Combine(temp.Path, "persistent");

        using (var zel = ZelProcess.Start("run", first, "--headless", "--seconds", "60", "--persistent", persistent))
        {
            // Both pipes are drained in the background; a full pipe would block zel before it
            // reached the download.
            zel.BeginOutputReadLine();
            zel.BeginErrorReadLine();
            // Waits until the server is holding back script.data, so the kill falls in the middle
            // of the download. The run's 60 seconds outlast this wait of 30.
            Assert.True(server.Stalled.Wait(TimeSpan.FromSeconds(30)), "the download never reached script.data");
            zel.Kill(); // SIGKILL: no quit path, no cleanup
            zel.WaitForExit();
        }
        Assert.False(File.Exists(Path.Combine(persistent, "version.txt")));
        Assert.False(File.Exists(Path.Combine(persistent, "script.data")));
        // Proves that the killed run left a partial download behind; otherwise the later check
        // that the folder is gone would show nothing.
        Assert.NotEmpty(Directory.GetFiles(Path.Combine(persistent, ".zel-update"), "*", SearchOption.AllDirectories));

        server.Release();
        // Same build and same persistent folder as the killed run: it must start on version 1's
        // scripts and clear away the partial download.
        var next = ZelProcess.Run("run", first, "--headless", "--frames", "3", "--persistent", persistent);
        Assert.True(next.ExitCode == 0, next.Stderr);
        Assert.Contains("update-run: version 1", next.Stdout);
        Assert.False(Directory.Exists(Path.Combine(persistent, ".zel-update")));
        // No piece of the unfinished set may sit where the next start would take it for an
        // installed one.
        Assert.DoesNotContain(Directory.GetFiles(persistent).Select(Path.GetFileName), n => n is "version.txt" or "StreamingAssets" || n!.EndsWith(".data"));
    }
}
