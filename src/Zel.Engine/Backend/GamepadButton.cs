namespace Zel.Engine;

/// <summary>
/// The buttons of a gamepad, by their place on an Xbox-style pad: <see cref="A"/> is the bottom face button
/// (Cross on a PlayStation pad), <see cref="B"/> the right one (Circle), <see cref="X"/> the left one (Square),
/// <see cref="Y"/> the top one (Triangle). The triggers are axes (<see cref="GamepadAxis"/>).
/// </summary>
public enum GamepadButton
{
    A, B, X, Y,
    LeftShoulder, RightShoulder,
    Back, Start, Guide,
    /// <summary>Pressing the stick in.</summary>
    LeftStick, RightStick,
    DpadUp, DpadDown, DpadLeft, DpadRight,
}
