namespace Zel.Cli.Tests;

/// <summary>Where the sample's buttons are on its 960 × 540 screen, as drive commands.</summary>
public static class SampleScreen
{
    // Right of the middle: with --log the log view covers the left half and takes the clicks there.
    public const string Guest = "click 560 362";
    public const string Play = "click 790 425";
    public const string ChatField = "click 230 455";
    public const string Continue = "click 560 306";
    public const string BackToLobby = "click 560 382";
    public const string CloseAd = "click 878 40";
    public const string Car = "click 480 450";
}
