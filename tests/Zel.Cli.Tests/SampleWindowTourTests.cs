using System.Diagnostics;
using Zel.Engine;

namespace Zel.Cli.Tests;

/// <summary>
/// The sample in a real window, played with X pointer and key events (xdotool) from the splash through
/// the settings and a round back to the lobby; each screen is captured and checked. With ZEL_SCREENSHOTS_TO naming a folder
/// the captures are also written there: that is how the README's pictures are made.
/// </summary>
public class SampleWindowTourTests
{
    [NeedsXInputFact]
    public void The_window_takes_real_clicks_and_keys_through_login_lobby_and_a_round()
    {
        using var game = new SampleCopy();
        using var driven = new DrivenGame("run", "--splash-time", "1.5", "--persistent", game.Persistent, "--services", "succeed");
        var window = XDoTool("search", "--sync", "--name", "^Skidlane$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        var shots = new Dictionary<string, string>();
        void Capture(string screen)
        {
            shots[screen] = game.File(screen + ".png");
            driven.Shot(shots[screen]);
        }

        Capture("splash");
        driven.WaitFor("^skidlane: screen login$");
        Capture("login");
        Click(window, SampleScreen.Guest);
        driven.WaitFor("^skidlane: screen lobby$");
        driven.WaitFor("^skidlane: leaderboard");
        Capture("lobby");
        Click(window, SampleScreen.Settings);
        driven.WaitFor("^skidlane: screen settings$");
        Capture("settings");
        Click(window, SampleScreen.CloseSettings);
        driven.WaitFor("^skidlane: settings saved");

        Click(window, SampleScreen.Play);
        driven.WaitFor("^skidlane: screen round 1$");
        XDoTool("windowfocus", "--sync", window);
        XDoTool("key", "Left");
        Thread.Sleep(700);
        Capture("round");
        driven.WaitFor(@"^skidlane: crashed into a cone");
        driven.WaitFor(@"^skidlane: best \d+, rank 1$");
        Capture("gameover");
        Click(window, SampleScreen.BackToLobby);
        driven.WaitFor("^skidlane: screen lobby$");
        driven.WaitFor(@"^skidlane: leaderboard 1 rows");
        Assert.Equal(0, driven.Quit());

        var navy = new Color(0.11f, 0.15f, 0.31f);
        AssertNear(shots["login"], 360, 285, navy, "the Log in button");
        AssertNear(shots["lobby"], 700, 420, navy, "the Play button");
        AssertNear(shots["gameover"], 330, 385, navy, "the Back to the lobby button");
        Assert.True(Distinct(shots["splash"]) != Distinct(shots["login"]), "the splash and the login screen look the same");
        // The car (red) sits in the left lane after the Left key: x 396 in a 960-wide window.
        AssertNear(shots["round"], 396, 446, new Color(0.86f, 0.16f, 0.16f), "the car in the left lane", tolerance: 60);

        if (Environment.GetEnvironmentVariable("ZEL_SCREENSHOTS_TO") is { Length: > 0 } folder)
        {
            Directory.CreateDirectory(folder);
            foreach (var (screen, path) in shots) File.Copy(path, Path.Combine(folder, "skidlane-" + screen + ".png"), overwrite: true);
        }
    }

    private static void Click(string window, string driveClick)
    {
        var xy = driveClick.Split(' ');
        XDoTool("mousemove", "--window", window, xy[1], xy[2]);
        XDoTool("click", "1");
    }

    private static void AssertNear(string png, int x, int y, Color expected, string what, int tolerance = 40)
    {
        var (w, _, rgba) = PngCodec.Decode(File.ReadAllBytes(png));
        int at = (y * w + x) * 4;
        var (r, g, b) = (rgba[at], rgba[at + 1], rgba[at + 2]);
        Assert.True(Math.Abs(r - expected.R8) <= tolerance && Math.Abs(g - expected.G8) <= tolerance && Math.Abs(b - expected.B8) <= tolerance,
            $"{what} at ({x}, {y}) in {Path.GetFileName(png)} is ({r}, {g}, {b}), expected near ({expected.R8}, {expected.G8}, {expected.B8})");
    }

    private static int Distinct(string png) => PngCodec.Decode(File.ReadAllBytes(png)).Rgba.Chunk(4).Select(p => (p[0], p[1], p[2])).Distinct().Count();

    private static string XDoTool(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEnd();
        Assert.True(process.WaitForExit(15000), "xdotool " + string.Join(' ', args) + " did not finish");
        Assert.True(process.ExitCode == 0, "xdotool " + string.Join(' ', args) + ": " + process.StandardError.ReadToEnd());
        return output;
    }
}
