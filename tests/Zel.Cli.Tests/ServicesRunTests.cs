/*
 * Runs the game as a separate process and judges it by its exit code, its standard output and the
 * analytics.jsonl it leaves in the persistent folder. Two tests first append Lua to a copy of the
 * sample, so that it logs in and writes events each frame; the third uses a freshly created game.
 * The journal holds one JSON object per line, which lets the tests parse it line by line, even
 * after a kill.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Zel.Cli.Tests;

/// <summary>The desktop stand-ins of the phone's services under zel run: a game's login and analytics
/// calls take their real paths, and the event journal survives the process being killed.</summary>
public sealed class ServicesRunTests
{
    // Appended to a copy of the sample's game.lua: a login once the bridge is configured, and a stream of
    // analytics events every frame.
    private const string ServiceCalls = """

        local sdk = host.zel.proj
        local sampleUpdate = gameUpdate
        local asked = false
        local frame = 0
        function gameUpdate()
            sampleUpdate()
            frame = frame + 1
            if not asked and sdk.SDKUtil.instance.hasThird then
                asked = true
                sdk.SDKUtil.instance:login(function(uid) print('services: login ' .. uid) end, 'desktop')
            end
            for i = 1, EVENTS do sdk.SDKLogEvent.instance:log('frame_event', frame) end
        end
        """;

    /// <summary>
    /// Must be called before the game starts, as it edits the script and game.json on disk.
    /// </summary>
    private static void AddServiceCalls(SampleCopy game, int eventsPerFrame, string? androidConfig = null)
    {
        // The appended Lua wraps the gameUpdate already defined above it. Replace is
        // case-sensitive, so only the loop bound changes: 400 gives "for i = 1, 400 do".
        File.AppendAllText(game.File("scripts/game.lua"), ServiceCalls.Replace("EVENTS", eventsPerFrame.ToString()));
        if (androidConfig is null) return;
        // Trimming makes the closing brace the last character, which [..^1] then cuts off to
        // append a property: {"a": 1} becomes {"a": 1, "androidConfig": ...}. The leading comma
        // needs game.json to hold at least one property already.
        var settings = File.ReadAllText(game.File("game.json")).TrimEnd();
        File.WriteAllText(game.File("game.json"), settings[..^1] + ", \"androidConfig\": " + androidConfig + "}\n");
    }

    [Theory]
    [InlineData("succeed", "services: login desktop-player")]
    [InlineData("fail", "services: login fail")]
    public void A_game_logs_in_through_the_bridge_and_its_events_reach_the_journal(string mode, string loginLine)
    {
        using var game = new SampleCopy();
        AddServiceCalls(game, 2, """{ "paramExThird": "from game.json" }""");
        var run = ZelProcess.Run("run", game.Game, "--headless", "--seconds", "2", "--splash-time", "0", "--persistent", game.Persistent, "--services", mode);
        Assert.True(run.ExitCode == 0, run.Stderr);
        Assert.Contains(loginLine, run.Stdout);
        var events = File.ReadAllLines(Path.Combine(game.Persistent, "analytics.jsonl"))
            .Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.Contains(events, e => e.GetProperty("service").GetString() == "attribution" && e.GetProperty("name").GetString() == "frame_event");
        // Attribution events are expected in both modes, but analytics events only under
        // "succeed"; under "fail" a single one breaks the test.
        Assert.Equal(mode == "succeed", events.Any(e => e.GetProperty("service").GetString() == "analytics"));
    }

    [Fact]
    public void A_new_game_s_services_carry_its_own_app_id_and_speak_only_with_log()
    {
        using var dir = new TempFolder();
        var game = Path.Combine(dir.Path, "Star Racer");
        Assert.Equal(0, ZelProcess.Run("new", game).ExitCode);
        foreach (var log in new[] { false, true })
        {
            // A folder for each pass keeps the first attribution event read below from being one
            // of the other pass.
            var persistent = Path.Combine(dir.Path, "data-" + log);
            string[] args = ["run", game, "--headless", "--seconds", "4", "--persistent", persistent, "--services", "succeed,latency=0"];
            var run = ZelProcess.Run(log ? [.. args, "--log"] : args);
            Assert.True(run.ExitCode == 0, run.Stderr);
            var start = File.ReadLines(Path.Combine(persistent, "analytics.jsonl")).Select(l => JsonDocument.Parse(l).RootElement)
                .First(e => e.GetProperty("service").GetString() == "attribution").GetProperty("parameters");
            Assert.Equal("com.mygames.starracer", start.GetProperty("appId").GetString());
            // Comparing with log checks both directions: each line must appear with --log and be
            // absent without it.
            foreach (var line in new[] { "SDKAdMob: AdMobRewardVideo OnLoadSuccess", "gotAndroidConfig", "desktop ads: initialised for ca-app-pub-" })
                Assert.True(run.Stdout.Contains(line) == log, $"--log {log}: {line}\n{run.Stdout}");
            // Without it, the game's own lines alone follow the build's progress.
            if (!log) Assert.Equal(["Star Racer: hello", "Star Racer: bye"], run.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => !l.StartsWith('[')));
        }
    }

    [Fact]
    public void A_journal_cut_off_by_a_kill_holds_only_whole_lines()
    {
        using var game = new SampleCopy();
        AddServiceCalls(game, 400);
        var journal = Path.Combine(game.Persistent, "analytics.jsonl");
        using var zel = ZelProcess.Start("run", game.Game, "--headless", "--seconds", "60", "--splash-time", "0",
            "--persistent", game.Persistent, "--services", "succeed");
        // Both pipes are drained in the background, because a full pipe would block the game and
        // stop the journal growing.
        _ = zel.StandardOutput.ReadToEndAsync();
        _ = zel.StandardError.ReadToEndAsync();
        // On a timeout the loop just ends, and the length check after the kill reports the
        // failure.
        var watch = Stopwatch.StartNew();
        while (!(File.Exists(journal) && new FileInfo(journal).Length > 200_000) && watch.Elapsed < TimeSpan.FromSeconds(40)) Thread.Sleep(20);
        zel.Kill(entireProcessTree: true);
        // Waiting for the exit ensures the process is gone before its journal is read.
        zel.WaitForExit();

        var text = File.ReadAllText(journal);
        Assert.True(text.Length > 200_000, "the game wrote too little before the kill");
        // The final line break shows that the last record was written whole; parsing then throws
        // on any broken line before it.
        Assert.EndsWith("\n", text);
        foreach (var line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries)) JsonDocument.Parse(line).Dispose();
    }
}
