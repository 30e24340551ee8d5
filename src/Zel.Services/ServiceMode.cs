namespace Zel.Services;

/// <summary>How the desktop stand-ins decide outcomes: as configured (random failures at their rates),
/// or failing or succeeding every time, for trying a game's error paths on purpose.</summary>
public enum ServiceMode
{
    Normal,
    Fail,
    Succeed,
}
