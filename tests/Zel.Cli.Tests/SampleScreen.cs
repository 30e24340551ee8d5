namespace Zel.Cli.Tests;

/// <summary>Where the sample's buttons are on its 960 × 540 screen, as drive commands.</summary>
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

    // In the settings panel.
    public const string MusicAtAQuarter = "click 500 168";
    public const string EffectsToggle = "click 458 224";
    public const string CarDropdown = "click 560 282";
    public const string SecondCar = "click 560 353";
    public const string GuestNameField = "click 560 342";
    public const string CloseSettings = "click 480 417";
}
