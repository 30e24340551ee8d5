/*
 * Checks through the zel command line that the sample game gets a game server when zel run starts
 * it from its sources, and plays offline otherwise. Each test works on a SampleCopy of its own and
 * judges by exit code and printed lines. The first run ends by its frame count; the second test
 * builds the game and drives the built folder, once with no server address and once with a port
 * from ClosedPort.
 */
using System.Net;
using System.Net.Sockets;

namespace Zel.Cli.Tests;

/// <summary>The sample's scripts and its game server: started by zel run itself, or absent.</summary>
public class GameServerRunTests
{
    [Fact]
    public void Running_the_sample_starts_its_game_server_with_the_sample_routes()
    {
        using var game = new SampleCopy();
        var run = ZelProcess.Run("run", "--headless", "--frames", "30", "--splash-time", "0", "--persistent", game.Persistent);
        Assert.True(run.ExitCode == 0, run.Stderr);
        Assert.Matches(@"game server listening on 127\.0\.0\.1:\d+, Lua routes: skidlane\.chat, skidlane\.enter, skidlane\.leaderboard, skidlane\.score", run.Stdout);
        Assert.Contains("skidlane: screen login", run.Stdout);
        // The services' lines (the native configuration, ads) are --log's.
        Assert.DoesNotContain("gotAndroidConfig", run.Stdout);
        Assert.DoesNotContain("desktop ads:", run.Stdout);
    }

    [Fact]
    public void A_built_folder_run_alone_or_told_of_a_server_that_is_not_there_plays_offline()
    {
        using var game = new SampleCopy();
        var built = game.File("built");
        Assert.Equal(0, ZelProcess.Run("build", game.Game, built).ExitCode);

        foreach (var (server, why) in new[] { ((string?)null, @"no game server given"), ("127.0.0.1:" + ClosedPort(), @".+") })
        {
            var args = new List<string> { "run", built, "--headless", "--splash-time", "0", "--persistent", game.Persistent };
            if (server != null) args.AddRange(["--game-server", server]);
            using var driven = new DrivenGame(args.ToArray());
            driven.WaitFor("^skidlane: screen login$");
            // With no address the reason must be this exact text; with a dead address the wording
            // is left open, so .+ asks only for some reason between the brackets.
            driven.Do(SampleScreen.Guest, @"^skidlane: offline \(" + why + @"\)$");
            driven.WaitFor("^skidlane: screen lobby$");
            Assert.Equal(0, driven.Quit());
            Assert.DoesNotContain("game server listening", driven.Output);
            Assert.DoesNotContain("welcome", driven.Output);
        }
    }

    // A port that was free a moment ago: nothing listens there.
    private static int ClosedPort()
    {
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Port 0 makes the system choose a free port. Its number must be read before the socket is
        // disposed on return, and Listen is never called on it.
        probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.LocalEndPoint!).Port;
    }
}
