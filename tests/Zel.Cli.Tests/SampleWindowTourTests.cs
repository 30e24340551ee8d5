namespace Zel.Cli.Tests;

/// <summary>
/// The sample in a real window on an X server of the test's own, played with X pointer and key events
/// (xdotool) from the splash through the settings and a round back to the lobby; each screen is captured and checked. With ZEL_SCREENSHOTS_TO naming a folder
/// the captures are also written there: that is how the README's pictures are made.
/// </summary>
public class SampleWindowTourTests
{
    [NeedsXInputFact]
    public void The_window_takes_real_clicks_and_keys_through_login_lobby_and_a_round()
    {
        using var display = new PrivateDisplay();
        using var game = new SampleCopy();
        using var driven = new DrivenGame(["run", "--splash-time", "1.5", "--persistent", game.Persistent, "--services", "succeed"], display.Name);
        string XDoTool(params string[] args) => XTools.XDoTool(display.Name, args);
        var window = XDoTool("search", "--sync", "--name", "^Skidlane$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        void Click(string driveClick)
        {
            var xy = driveClick.Split(' ');
            XDoTool("mousemove", "--window", window, xy[1], xy[2]);
            XDoTool("click", "1");
        }
        var shots = new Dictionary<string, string>();
        void Capture(string screen)
        {
            shots[screen] = game.File(screen + ".png");
            driven.Shot(shots[screen]);
        }

        Capture("splash");
        driven.WaitFor("^skidlane: screen login$");
        Capture("login");
        Click(SampleScreen.Guest);
        driven.WaitFor("^skidlane: screen lobby$");
        driven.WaitFor("^skidlane: leaderboard");
        driven.Wait(SampleScreen.PopIn); // the avatar's download, the driver's wave
        Capture("lobby");
        Click(SampleScreen.Settings);
        driven.WaitFor("^skidlane: screen settings$");
        driven.Wait(SampleScreen.PopIn);
        Capture("settings");
        Click(SampleScreen.CloseSettings);
        driven.WaitFor("^skidlane: settings saved");

        Click(SampleScreen.Play);
        driven.WaitFor("^skidlane: screen round 1$");
        XDoTool("windowfocus", "--sync", window);
        XDoTool("key", "Left");
        driven.Wait(0.7);
        Capture("round");
        driven.WaitFor(@"^skidlane: crashed into a cone");
        driven.WaitFor(@"^skidlane: best \d+, rank 1$");
        driven.Wait(SampleScreen.PopIn);
        Capture("gameover");
        Click(SampleScreen.BackToLobby);
        driven.WaitFor("^skidlane: screen lobby$");
        driven.WaitFor(@"^skidlane: leaderboard 1 rows");
        Assert.Equal(0, driven.Quit());

        Pixels.AssertNear(shots["login"], 360, 285, Pixels.Button, "the Log in button");
        Pixels.AssertNear(shots["lobby"], 660, 390, Pixels.Button, "the Play button");
        Pixels.AssertNear(shots["gameover"], 330, 385, Pixels.Button, "the Back to the lobby button");
        Assert.True(Pixels.Distinct(shots["splash"]) != Pixels.Distinct(shots["login"]), "the splash and the login screen look the same");
        // The car (red) sits in the left lane after the Left key: x 396 in a 960-wide window.
        Pixels.AssertNear(shots["round"], 396, 446, Pixels.Car, "the car in the left lane", tolerance: 60);

        if (Environment.GetEnvironmentVariable("ZEL_SCREENSHOTS_TO") is { Length: > 0 } folder)
        {
            Directory.CreateDirectory(folder);
            foreach (var (screen, path) in shots) File.Copy(path, Path.Combine(folder, "skidlane-" + screen + ".png"), overwrite: true);
        }
    }
}
