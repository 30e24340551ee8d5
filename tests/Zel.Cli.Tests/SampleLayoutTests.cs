namespace Zel.Cli.Tests;

/// <summary>
/// The sample's screens in windows of other shapes and sizes, headless: each button is clicked where the layout puts
/// it for that window (the 960 × 540 screen scaled to fit and centred; the update panel and the round's pause button
/// in the window's corners) and must answer.
/// </summary>
public class SampleLayoutTests
{
    [Theory]
    [InlineData(640, 480)]    // 4:3, the smallest
    [InlineData(700, 700)]    // square
    [InlineData(2560, 1080)]  // 21:9, the largest
    public void Every_screen_answers_where_it_is_drawn_in_a_window_of_this_shape(int width, int height)
    {
        using var game = new SampleCopy();
        using var driven = new DrivenGame("run", "--headless", "--splash-time", "0", "--persistent", game.Persistent, "--size", $"{width}x{height}");
        string At(string click) => SampleScreen.On(click, width, height);
        double scale = Math.Min(width / 960.0, height / 540.0);
        // Placed from the window's corners, in the screen's units.
        string FromCorner(double fromLeft, double fromTop, bool right, bool bottom) =>
            $"click {Math.Round(right ? width - fromLeft * scale : fromLeft * scale)} {Math.Round(bottom ? height - fromTop * scale : fromTop * scale)}";

        driven.WaitFor("^skidlane: screen login$");
        driven.Do(FromCorner(80, 40, right: false, bottom: true), "^skidlane update: (checking|no update)");
        driven.Do(At(SampleScreen.Guest), "^skidlane: screen lobby$");
        var lobby = game.File("lobby.png");
        driven.Wait(SampleScreen.PopIn);
        driven.Shot(lobby);
        Assert.Equal((width, height), Pixels.Size(lobby));
        var play = At("click 660 390").Split(' '); // the Play button's inside, left of its caption
        Pixels.AssertNear(lobby, int.Parse(play[1]), int.Parse(play[2]), Pixels.SelectedButton, "the Play button");

        driven.Do(At(SampleScreen.Settings), "^skidlane: screen settings$");
        driven.Wait(SampleScreen.PopIn);
        driven.Do(At(SampleScreen.CloseSettings), "^skidlane: settings saved");
        driven.Do(At(SampleScreen.Records), "^skidlane: screen records$");
        driven.Wait(SampleScreen.PopIn);
        driven.Do(At(SampleScreen.Star), "^skidlane: records star true$");

        driven.Do(At(SampleScreen.Play), "^skidlane: screen round 1$");
        driven.Do(FromCorner(52, 52, right: true, bottom: false), "^skidlane: screen pause$");
        driven.Do(At(SampleScreen.PauseSettings), "^skidlane: screen settings$");
        driven.Wait(SampleScreen.PopIn);
        driven.Do(At(SampleScreen.CloseSettings), "^skidlane: settings saved");
        driven.Do(At(SampleScreen.Resume), "^skidlane: the round goes on$");
        driven.Do("key P", "^skidlane: screen pause$");
        driven.Do(At(SampleScreen.PauseLobby), "^skidlane: left the round");
        driven.WaitFor("^skidlane: screen lobby$");
        Assert.Equal(0, driven.Quit());
    }
}
