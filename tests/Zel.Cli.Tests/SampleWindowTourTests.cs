namespace Zel.Cli.Tests;

/// <summary>
/// The sample in a real window on an X server of the test's own, played with X pointer and key events
/// (xdotool) from the splash through the volume settings, a round with its pause menu, back to the lobby, and the
/// lobby and the pause menu again in a 4:3 and a 21:9 window; each screen is captured and checked. With
/// ZEL_SCREENSHOTS_TO naming a folder the captures are also written there: that is how the README's pictures are made.
/// </summary>
public class SampleWindowTourTests
{
    [NeedsXInputFact]
    public void The_window_takes_real_clicks_and_keys_through_login_settings_a_paused_round_and_two_other_shapes()
    {
        // A screen large enough for the 21:9 window.
        using var display = new PrivateDisplay(2560, 1080);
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
        void Key(string key)
        {
            XDoTool("windowfocus", "--sync", window);
            XDoTool("key", key);
        }

        Capture("splash");
        driven.WaitFor("^skidlane: screen login$");
        Capture("login");
        Click(SampleScreen.Guest);
        driven.WaitFor("^skidlane: screen lobby$");
        driven.WaitFor("^skidlane: leaderboard");
        driven.Wait(SampleScreen.PopIn); // the avatar's download, the driver's wave
        Capture("lobby");

        // The two volumes, each its own slider, saved on Close.
        Click(SampleScreen.Settings);
        driven.WaitFor("^skidlane: screen settings$");
        driven.Wait(SampleScreen.PopIn);
        Click(SampleScreen.MusicAtAQuarter);
        Click(SampleScreen.EffectsAtAHalf);
        driven.Wait(0.2);
        Capture("settings");
        Click(SampleScreen.CloseSettings);
        driven.WaitFor(@"^skidlane: settings saved, music 0\.25, effects 0\.50, car Red, fullscreen off$");

        Click(SampleScreen.Play);
        driven.WaitFor("^skidlane: screen round 1$");
        Key("Left");
        driven.Wait(0.7);
        Capture("round");
        // Esc holds the round under the pause menu; Esc again takes it on.
        Key("Escape");
        driven.WaitFor("^skidlane: screen pause$");
        Capture("pause");
        Key("Escape");
        driven.WaitFor("^skidlane: the round goes on$");
        driven.WaitFor(@"^skidlane: crashed into a cone");
        driven.WaitFor(@"^skidlane: best \d+, rank 1$");
        driven.Wait(SampleScreen.PopIn);
        Capture("gameover");
        Click(SampleScreen.BackToLobby);
        driven.WaitFor("^skidlane: screen lobby$");
        driven.WaitFor(@"^skidlane: leaderboard 1 rows");
        Click(SampleScreen.CloseAd); // the interstitial shown on the way back
        driven.WaitFor("^skidlane: interstitial");

        // The same screens in a 4:3 and a 21:9 window: the player resizes it, the layout follows.
        foreach (var (name, width, height) in new[] { ("4x3", 1024, 768), ("21x9", 2560, 1080) })
        {
            XDoTool("windowsize", "--sync", window, width.ToString(), height.ToString());
            driven.Wait(SampleScreen.PopIn);
            Capture("lobby-" + name);
            Assert.Equal((width, height), Pixels.Size(shots["lobby-" + name]));
            var play = SampleScreen.On("click 660 390", width, height).Split(' ');
            Pixels.AssertNear(shots["lobby-" + name], int.Parse(play[1]), int.Parse(play[2]), Pixels.SelectedButton, $"the Play button at {name}");
            Click(SampleScreen.On(SampleScreen.Play, width, height));
            driven.WaitFor(@"^skidlane: screen round \d+$");
            Key("p");
            driven.WaitFor("^skidlane: screen pause$");
            Capture("pause-" + name);
            var resume = SampleScreen.On("click 360 208", width, height).Split(' ');
            Pixels.AssertNear(shots["pause-" + name], int.Parse(resume[1]), int.Parse(resume[2]), Pixels.SelectedButton, $"Resume at {name}");
            Click(SampleScreen.On(SampleScreen.PauseLobby, width, height));
            driven.WaitFor("^skidlane: left the round, no score posted$");
            driven.WaitFor("^skidlane: screen lobby$");
        }
        Assert.Equal(0, driven.Quit());

        Pixels.AssertNear(shots["login"], 360, 285, Pixels.Button, "the Log in button");
        Pixels.AssertNear(shots["lobby"], 660, 390, Pixels.SelectedButton, "the Play button, selected for keys and pads");
        Pixels.AssertNear(shots["pause"], 360, 208, Pixels.SelectedButton, "Resume, selected");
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
