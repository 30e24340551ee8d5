/*
 * Plays the sample twice over one persistent folder, so that anything the second run shows must
 * have been stored by the first. The first run changes each setting and closes the panel; the
 * second changes nothing and expects the same saved line.
 */
namespace Zel.Cli.Tests;

/// <summary>The sample's settings panel: its two volume sliders, the fullscreen switch, the car's colours and the
/// guest name, kept for the next run (which starts fullscreen).</summary>
public class SampleSettingsTests
{
    /// <summary>
    /// Matched in both runs. In the second it prints what was loaded, since closing the panel there
    /// follows no edit.
    /// </summary>
    private const string Saved = @"^skidlane: settings saved, music 0\.25, effects 0\.50, car Blue, fullscreen on$";

    [Fact]
    public void Settings_made_in_one_run_hold_in_the_next_and_the_guest_plays_under_the_name_given()
    {
        using var game = new SampleCopy();
        string[] run = ["run", "--headless", "--splash-time", "0", "--persistent", game.Persistent];
        using (var first = new DrivenGame(run))
        {
            first.WaitFor("^skidlane: screen login$");
            first.Do(SampleScreen.Guest, "^skidlane: screen lobby$");
            first.Do(SampleScreen.Settings, "^skidlane: screen settings$");
            first.Wait(SampleScreen.PopIn);
            foreach (var step in new[] { SampleScreen.MusicAtAQuarter, SampleScreen.EffectsAtAHalf, SampleScreen.FullscreenToggle, SampleScreen.SecondCar,
                         SampleScreen.GuestNameField, "type Ana" })
                first.Send(step);
            first.Do(SampleScreen.CloseSettings, Saved);
            Assert.Equal(0, first.Quit());
        }

        // Starts only after the first run has quit and been disposed; sending FullscreenToggle
        // again here would switch fullscreen back off.
        using var second = new DrivenGame(run);
        second.WaitFor("^skidlane: screen login$");
        second.Do(SampleScreen.Guest, "^skidlane: player Ana$");
        second.WaitFor("^skidlane: screen lobby$");
        second.Do(SampleScreen.Settings, "^skidlane: screen settings$");
        second.Wait(SampleScreen.PopIn);
        second.Do(SampleScreen.CloseSettings, Saved);
        Assert.Equal(0, second.Quit());
    }
}
