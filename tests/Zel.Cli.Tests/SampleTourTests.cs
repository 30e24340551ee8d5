using System.Text.RegularExpressions;

namespace Zel.Cli.Tests;

/// <summary>
/// The sample played from end to end, headless, with injected pointer and key input: the update check,
/// login as a guest, the avatar over HTTP, the lobby's chat through the game server, a round with
/// steering, the inspector, a crash, the score on the server, a rewarded continue, a second crash, the
/// interstitial, and the lobby's leaderboard; the pause menu and the demo's rules; a pad steering.
/// </summary>
public class SampleTourTests
{
    [Fact]
    public void A_guest_plays_a_round_continues_once_and_finds_the_score_on_the_leaderboard()
    {
        using var game = new SampleCopy();
        using var driven = new DrivenGame("run", "--headless", "--splash-time", "0", "--persistent", game.Persistent, "--services", "succeed");
        driven.WaitFor("^skidlane: screen login$");
        var login = game.File("login.png");
        driven.Shot(login);
        Pixels.AssertNear(login, 360, 285, Pixels.Button, "the Log in button");
        // The update check against the in-process update server: the built game is what it serves.
        driven.Do(SampleScreen.CheckUpdate, "^skidlane update: no update");
        var name = driven.Do(SampleScreen.Guest, @"^skidlane: player (guest\d+)$").Groups[1].Value;
        driven.WaitFor($"^skidlane: server: welcome, {name}$");
        var avatarUrl = driven.WaitFor(@"^skidlane: avatar from (http://127\.0\.0\.1:\d+/avatars/" + name + @"\.png)$").Groups[1].Value;
        driven.WaitFor("^skidlane: screen lobby$");
        driven.WaitFor("^skidlane: leaderboard 0 rows$");
        var lobby = game.File("lobby.png");
        driven.Shot(lobby);
        Pixels.AssertNear(lobby, 660, 390, Pixels.SelectedButton, "the Play button, selected for keys and pads");

        // A chat line goes to the server and comes back as a push.
        driven.Send(SampleScreen.ChatField);
        driven.Send("type hello lane");
        driven.Do("key Enter", $"^skidlane: chat {name}: hello lane$");

        // The records screen opens over the lobby; its star, under the hint's hole, closes it.
        driven.Do(SampleScreen.Records, "^skidlane: screen records$");
        driven.Wait(SampleScreen.PopIn);
        driven.Do(SampleScreen.Star, "^skidlane: records star true$");

        driven.Do(SampleScreen.Play, "^skidlane: screen round 1$");
        // The inspector holds the round still and shows what is clicked.
        driven.Do("key F2", @"^skidlane: inspecting Car, \d+ lines$");
        driven.Do(SampleScreen.Car, @"^skidlane: inspecting Car, \d+ lines$");
        driven.Send("key F2");
        driven.Send("key Left");
        driven.Send("key D");
        var crash = driven.WaitFor(@"^skidlane: crashed into a cone after \d+ rows, score (\d+)$");
        var firstScore = int.Parse(crash.Groups[1].Value);
        driven.WaitFor($"^skidlane: screen gameover, score {firstScore}$");
        driven.WaitFor($"^skidlane: best {firstScore}, rank 1$");
        var over = game.File("over.png");
        driven.Wait(SampleScreen.PopIn);
        driven.Shot(over);
        Pixels.AssertNear(over, 330, 385, Pixels.Button, "the Back to the lobby button");

        // The rewarded video: its countdown runs out, Close earns the continue, the round goes on.
        WaitForVideo(driven);
        driven.Send(SampleScreen.CloseAd);
        driven.WaitFor("^skidlane: the round continues$");
        var second = int.Parse(driven.WaitFor(@"^skidlane: crashed into a cone after \d+ rows, score (\d+)$").Groups[1].Value);
        Assert.True(second >= firstScore, $"the continued round lost its score: {firstScore} then {second}");
        driven.WaitFor(@"^skidlane: screen gameover, score \d+$");
        driven.WaitFor(@"^skidlane: best \d+, rank 1$");

        driven.Wait(SampleScreen.PopIn);
        driven.Do(SampleScreen.BackToLobby, "^skidlane: screen lobby$");
        driven.WaitFor($"^skidlane: leaderboard 1 rows, best {name} {second}$");
        driven.Send(SampleScreen.CloseAd); // the interstitial shown on the way back
        Assert.Equal(0, driven.Quit());
        Assert.Matches(@"skidlane: bye after \d+ frames, 1 rounds, last score " + second, driven.Output);

        // The avatar came over HTTP from the development server and was kept under the MD5 of its URL.
        var avatar = Path.Combine(game.Persistent, Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(System.Text.Encoding.UTF8.GetBytes(avatarUrl))));
        Assert.True(File.Exists(avatar), "no avatar file for " + avatarUrl);
        Assert.Equal(Zel.DevServer.Avatars.AvatarPicture.Png(name), File.ReadAllBytes(avatar));

        var journal = File.ReadAllText(Path.Combine(game.Persistent, "analytics.jsonl"));
        foreach (var evt in new[] { "round_start", "round_end", "round_continue" }) Assert.Contains($"\"name\":\"{evt}\"", journal);
    }

    [Fact]
    public void The_pause_menu_holds_the_round_and_neither_a_left_round_nor_a_demo_reaches_the_leaderboard()
    {
        using var game = new SampleCopy();
        using var driven = new DrivenGame("run", "--headless", "--splash-time", "0", "--persistent", game.Persistent, "--services", "succeed");
        driven.WaitFor("^skidlane: screen login$");
        driven.Do(SampleScreen.Guest, @"^skidlane: player guest\d+$");
        driven.WaitFor("^skidlane: leaderboard 0 rows$");

        // Esc pauses: the road stands still under the menu; P takes the round on.
        driven.Do(SampleScreen.Play, "^skidlane: screen round 1$");
        driven.Wait(0.5);
        driven.Do("key Escape", "^skidlane: screen pause$");
        string held = game.File("held.png"), later = game.File("later.png");
        driven.Shot(held);
        driven.Wait(1);
        driven.Shot(later);
        Assert.True(Pixels.Same(held, later), "the road moved under the pause menu");
        Pixels.AssertNear(held, 360, 208, Pixels.SelectedButton, "Resume, selected");
        driven.Do("key P", "^skidlane: the round goes on$");

        // The window going into the background brings the menu up, and it stays when the window is back.
        driven.Do("focus out", "^skidlane: window in the background$");
        driven.WaitFor("^skidlane: screen pause$");
        driven.Do("focus in", "^skidlane: window back$");
        driven.Do(SampleScreen.Resume, "^skidlane: the round goes on$");
        // So does the heads-up display's button; from the menu, the lobby: the round ends without a score.
        driven.Do(SampleScreen.PauseButton, "^skidlane: screen pause$");
        driven.Do(SampleScreen.PauseLobby, "^skidlane: left the round, no score posted$");
        driven.WaitFor("^skidlane: leaderboard 0 rows$");

        // Esc leaves a demo; a demo the autopilot ends posts nothing either, and offers no continue.
        driven.Do(SampleScreen.Demo, @"^skidlane: screen round 2 \(demo\)$");
        driven.Do("key Escape", "^skidlane: left the demo$");
        driven.WaitFor("^skidlane: leaderboard 0 rows$");
        driven.Do(SampleScreen.Demo, @"^skidlane: screen round 3 \(demo\)$");
        driven.WaitFor(@"^skidlane: crashed into a cone"); // the third road ends the autopilot in about 8 seconds
        driven.WaitFor("^skidlane: a demo round: no score is posted$");
        driven.Wait(SampleScreen.PopIn);
        var over = game.File("demo-over.png");
        driven.Shot(over);
        Pixels.AssertNear(over, 330, 385, Pixels.SelectedButton, "Back to the lobby, the only choice");
        driven.Do("key Escape", "^skidlane: screen lobby$");
        driven.WaitFor("^skidlane: leaderboard 0 rows$");
        Assert.Equal(0, driven.Quit());
        Assert.DoesNotContain("rank", driven.Output);
    }

    [Fact]
    public void F1_shows_the_log_without_the_log_switch_and_F12_saves_the_screen()
    {
        using var game = new SampleCopy();
        using var driven = new DrivenGame("run", "--headless", "--splash-time", "0", "--persistent", game.Persistent);
        driven.WaitFor("^skidlane: screen login$");
        driven.Do(SampleScreen.Guest, "^skidlane: screen lobby$");
        // The log's text colour on the left half, where the view lies: the kept lines appear with F1.
        var logText = new Zel.Engine.Color(0.78f, 0.94f, 0.78f);
        string before = game.File("before.png"), shown = game.File("log.png");
        driven.Wait(SampleScreen.PopIn);
        driven.Shot(before);
        driven.Send("key F1");
        driven.Wait(0.2);
        driven.Shot(shown);
        int textBefore = Pixels.CountNear(before, 0, 0, 480, 540, logText, 20), textShown = Pixels.CountNear(shown, 0, 0, 480, 540, logText, 20);
        Assert.True(textShown > textBefore + 300, $"F1 showed no log text: {textBefore} pixels of its colour before, {textShown} after");

        var path = driven.Do("key F12", "^skidlane: screenshot (.+)$").Groups[1].Value;
        Assert.Equal(game.Persistent, Path.GetDirectoryName(path));
        Assert.Equal((960, 540), Pixels.Size(path));
        Assert.Equal(0, driven.Quit());
        Assert.DoesNotContain("_showIndex", driven.Output);
    }

    [Fact]
    public void A_pad_steers_the_car_with_its_dpad_and_one_lane_a_push_of_its_left_stick()
    {
        using var game = new SampleCopy();
        using var driven = new DrivenGame("run", "--headless", "--splash-time", "0", "--persistent", game.Persistent, "--services", "succeed");
        driven.WaitFor("^skidlane: screen login$");
        driven.Do(SampleScreen.Guest, "^skidlane: player guest");
        driven.WaitFor("^skidlane: screen lobby$");
        driven.Do(SampleScreen.Play, "^skidlane: screen round 1$");
        driven.Send("pad connect 0 Test pad");
        const string Steered = @"^skidlane: steered to lane (\d)$";
        Assert.Equal("1", driven.Do("pad press 0 DpadLeft", Steered).Groups[1].Value);
        Assert.Equal("2", driven.Do("pad axis 0 LeftX 0.9", Steered).Groups[1].Value);
        // Held over, the stick steers no further (or the next change would be to lane 3); back in the middle, it can again.
        Assert.Equal("1", driven.Do("pad press 0 DpadLeft", Steered).Groups[1].Value);
        driven.Send("pad axis 0 LeftX 0.1");
        Assert.Equal("2", driven.Do("pad axis 0 LeftX 0.9", Steered).Groups[1].Value);
        Assert.Equal("3", driven.Do("pad press 0 DpadRight", Steered).Groups[1].Value);
        Assert.Equal(0, driven.Quit());
    }

    // The video loads 1.5 s after the last ad closed; a click before that says so and is tried again.
    // Once it plays, its countdown (5 s on the desktop) must run out for Close to earn the reward.
    private static void WaitForVideo(DrivenGame driven)
    {
        for (int attempt = 0; attempt < 10; attempt++)
        {
            var answer = driven.Do(SampleScreen.Continue, "^skidlane: (no video ready yet.*|watching a video)$");
            if (answer.Value.EndsWith("watching a video"))
            {
                driven.Wait(5.3);
                return;
            }
            driven.Wait(0.5);
        }
        throw new Xunit.Sdk.XunitException("the rewarded video never became ready:\n" + driven.Output);
    }
}
