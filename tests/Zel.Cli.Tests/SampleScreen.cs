namespace Zel.Cli.Tests;

/// <summary>Where the sample's buttons are on its 960 × 540 screen, as drive commands; <see cref="On"/> moves one to
/// where it is in a window of another size.</summary>
public static class SampleScreen
{
    /// <summary>Seconds of the game's clock long enough for a panel's pop-in tween (0.3 s) to have ended.</summary>
    public const double PopIn = 0.5;

    // Right of the middle: with --log the log view covers the left half and takes the clicks there.
    public const string Guest = "click 560 362";
    public const string CheckUpdate = "click 80 500";
    public const string Play = "click 790 425";
    public const string Demo = "click 890 425";
    public const string ChatField = "click 230 455";
    public const string Continue = "click 560 306";
    public const string BackToLobby = "click 560 382";
    public const string CloseAd = "click 878 40";
    public const string Car = "click 480 450";
    public const string Settings = "click 549 45";
    public const string Records = "click 415 143";

    // In the records screen: the star, the one thing its first-time hint lets through.
    public const string Star = "click 250 370";

    // The pause menu and the round's pause button (in the window's top-right corner).
    public const string Resume = "click 480 208";
    public const string PauseSettings = "click 480 274";
    public const string PauseLobby = "click 480 340";
    public const string PauseQuit = "click 480 406";
    public const string PauseButton = "click 908 52";

    // In the settings panel.
    public const string MusicAtAQuarter = "click 305 126";
    public const string EffectsAtAHalf = "click 360 176";
    public const string FullscreenToggle = "click 268 224";
    public const string SecondCar = "click 417 274";
    public const string GuestNameField = "click 370 330";
    public const string CloseSettings = "click 480 460";

    /// <summary>
    /// A click on the 960 × 540 screen as it lands in a <paramref name="width"/> × <paramref name="height"/> window: the
    /// sample's screens keep the whole reference screen in view, scaled to fit and centred, the rest of the window
    /// around it.
    /// </summary>
    public static string On(string click, int width, int height)
    {
        var xy = click.Split(' ');
        double scale = Math.Min(width / 960.0, height / 540.0);
        double x = (width - 960 * scale) / 2 + int.Parse(xy[1]) * scale, y = (height - 540 * scale) / 2 + int.Parse(xy[2]) * scale;
        return $"click {Math.Round(x)} {Math.Round(y)}";
    }
}
