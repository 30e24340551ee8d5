using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;

namespace Zel.Cli.Tests;

/// <summary>The sample's scripts and its game server: started by zel run itself, or absent.</summary>
public class GameServerRunTests
{
    [Fact]
    public void Running_the_sample_starts_its_game_server_and_the_screen_shows_the_servers_answer_and_pushed_score()
    {
        var persistent = Path.Combine(Path.GetTempPath(), "zel-cli-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            var run = ZelProcess.Run("run", "--headless", "--frames", "120", "--splash-time", "0", "--persistent", persistent);
            Assert.True(run.ExitCode == 0, run.Stderr);
            Assert.Matches(@"game server listening on 127\.0\.0\.1:\d+, Lua routes: skidlane\.enter, skidlane\.lap", run.Stdout);
            Assert.Contains("skidlane: server: welcome, player 1", run.Stdout);
            var score = Regex.Match(run.Stdout, @"skidlane: bye after \d+ frames, score (\d+)");
            Assert.True(score.Success, run.Stdout);
            Assert.True(int.Parse(score.Groups[1].Value) > 0, "no score was pushed by the server: " + run.Stdout);
            Assert.DoesNotContain("offline", run.Stdout);
        }
        finally
        {
            try { Directory.Delete(persistent, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_built_folder_run_alone_or_told_of_a_server_that_is_not_there_plays_offline()
    {
        using var game = new SampleCopy();
        var built = game.File("built");
        Assert.Equal(0, ZelProcess.Run("build", game.Game, built).ExitCode);

        var alone = ZelProcess.Run("run", built, "--headless", "--frames", "20", "--splash-time", "0", "--persistent", game.Persistent);
        Assert.True(alone.ExitCode == 0, alone.Stderr);
        Assert.Contains("skidlane: offline (no game server given)", alone.Stdout);
        Assert.Matches(@"skidlane: bye after \d+ frames, score 0", alone.Stdout); // the splash takes the first frames
        Assert.DoesNotContain("game server listening", alone.Stdout);

        var nobody = ZelProcess.Run("run", built, "--headless", "--frames", "60", "--splash-time", "0", "--persistent", game.Persistent,
            "--game-server", "127.0.0.1:" + ClosedPort());
        Assert.True(nobody.ExitCode == 0, nobody.Stderr);
        Assert.Matches(@"skidlane: offline \(.+\)", nobody.Stdout);
        Assert.DoesNotContain("welcome", nobody.Stdout);
        Assert.Matches(@"skidlane: bye after \d+ frames", nobody.Stdout);
    }

    // A port that was free a moment ago: nothing listens there.
    private static int ClosedPort()
    {
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.LocalEndPoint!).Port;
    }
}
