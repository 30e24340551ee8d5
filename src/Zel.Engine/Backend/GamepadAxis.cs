namespace Zel.Engine;

/// <summary>
/// The axes of a gamepad. Sticks run from -1 to 1, left to right and up to down (pushed up is negative, as
/// pads report it); triggers from 0 (let go) to 1 (pulled all the way).
/// </summary>
public enum GamepadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger }
