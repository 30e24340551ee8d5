using System.Numerics;

namespace Zel.Engine;

/// <summary>
/// This frame's input. A backend sets the current state in <see cref="IBackend.PollInput"/>; the
/// edges (pressed, released) are worked out against the previous frame, and a backend that sees the
/// presses and releases themselves adds them too, so a press and its release between two frames
/// still count as both. Gamepads sit in <see cref="MaxGamepads"/> numbered slots, each with its buttons
/// (with the same edges) and axes (read through a dead zone).
/// </summary>
public sealed class InputState
{
    private const int KeyCount = 512;
    private readonly bool[] _keys = new bool[KeyCount], _keysBefore = new bool[KeyCount];
    private readonly bool[] _buttons = new bool[3], _buttonsBefore = new bool[3];
    // Edges reported by the backend since the last frame.
    private readonly bool[] _keysPressed = new bool[KeyCount], _keysReleased = new bool[KeyCount];
    private readonly bool[] _buttonsPressed = new bool[3], _buttonsReleased = new bool[3];
    private readonly List<TouchPoint> _touches = new();
    private readonly List<char> _text = new();
    private readonly GamepadSlots _pads = new();
    private float _stickDeadZone = 0.2f, _triggerDeadZone = 0.1f;

    /// <summary>How many gamepads can be connected at once; slots are numbered from 0.</summary>
    public const int MaxGamepads = GamepadSlots.Count;

    public Vector2 MousePosition { get; set; }
    public Vector2 ScrollDelta { get; set; }
    public bool MultiTouchEnabled { get; set; } = true;
    public IReadOnlyList<TouchPoint> Touches => _touches;

    /// <summary>Characters typed this frame, in order.</summary>
    public IReadOnlyList<char> TextEntered => _text;

    /// <summary>Starts a new frame: remembers the last state and clears the per-frame lists.</summary>
    public void BeginFrame()
    {
        Array.Copy(_keys, _keysBefore, KeyCount);
        Array.Copy(_buttons, _buttonsBefore, _buttons.Length);
        Array.Clear(_keysPressed);
        Array.Clear(_keysReleased);
        Array.Clear(_buttonsPressed);
        Array.Clear(_buttonsReleased);
        _touches.Clear();
        _text.Clear();
        ScrollDelta = Vector2.Zero;
        _pads.BeginFrame();
    }

    public void SetKey(Key key, bool down) { if (IsKeyIndex(key)) _keys[(int)key] = down; }
    public void SetButton(MouseButton button, bool down) => _buttons[(int)button] = down;
    public void AddTouch(TouchPoint touch) { if (MultiTouchEnabled || _touches.Count == 0) _touches.Add(touch); }
    public void AddText(char c) => _text.Add(c);

    /// <summary>The backend saw the key go down since the last frame (it may be up again already).</summary>
    public void AddKeyPress(Key key) { if (IsKeyIndex(key)) _keysPressed[(int)key] = true; }
    /// <summary>The backend saw the key go up since the last frame.</summary>
    public void AddKeyRelease(Key key) { if (IsKeyIndex(key)) _keysReleased[(int)key] = true; }
    public void AddButtonPress(MouseButton b) => _buttonsPressed[(int)b] = true;
    public void AddButtonRelease(MouseButton b) => _buttonsReleased[(int)b] = true;

    public bool IsKeyDown(Key key) => IsKeyIndex(key) && _keys[(int)key];
    public bool WasKeyPressed(Key key) => IsKeyIndex(key) && (_keysPressed[(int)key] || _keys[(int)key] && !_keysBefore[(int)key]);
    public bool WasKeyReleased(Key key) => IsKeyIndex(key) && (_keysReleased[(int)key] || !_keys[(int)key] && _keysBefore[(int)key]);

    public bool IsButtonDown(MouseButton b) => _buttons[(int)b];
    public bool WasButtonPressed(MouseButton b) => _buttonsPressed[(int)b] || _buttons[(int)b] && !_buttonsBefore[(int)b];
    public bool WasButtonReleased(MouseButton b) => _buttonsReleased[(int)b] || !_buttons[(int)b] && _buttonsBefore[(int)b];

    /// <summary>How far a stick must be pushed (0 to 1 of its travel) before it reads anything; worn sticks rest
    /// a little off centre. 0.2 unless changed.</summary>
    public float GamepadDeadZone { get => _stickDeadZone; set => _stickDeadZone = CheckDeadZone(value); }

    /// <summary>How far a trigger must be pulled before it reads anything; 0.1 unless changed.</summary>
    public float GamepadTriggerDeadZone { get => _triggerDeadZone; set => _triggerDeadZone = CheckDeadZone(value); }

    public bool IsGamepadConnected(int pad) => _pads.IsConnected(pad);
    /// <summary>The pad came in this frame (plugged in, or there at start).</summary>
    public bool WasGamepadConnected(int pad) => _pads.WasConnected(pad);
    /// <summary>The pad went away this frame; whatever it held counts as released.</summary>
    public bool WasGamepadDisconnected(int pad) => _pads.WasDisconnected(pad);
    /// <summary>The pad's name as the system gives it; "" for an empty slot.</summary>
    public string GetGamepadName(int pad) => _pads.Name(pad);

    public bool IsGamepadButtonDown(int pad, GamepadButton button) => _pads.IsDown(pad, button);
    public bool WasGamepadButtonPressed(int pad, GamepadButton button) => _pads.WasPressed(pad, button);
    public bool WasGamepadButtonReleased(int pad, GamepadButton button) => _pads.WasReleased(pad, button);

    /// <summary>The axis through its dead zone (<see cref="GamepadDeadZone"/>, <see cref="GamepadTriggerDeadZone"/>):
    /// 0 inside it, growing from 0 at its edge to 1 (or -1) at the end of the travel; 0 for an empty slot.</summary>
    public float GetGamepadAxis(int pad, GamepadAxis axis) => _pads.Read(pad, axis, _stickDeadZone, _triggerDeadZone);

    /// <summary>The axis as the pad reports it, with no dead zone.</summary>
    public float GetGamepadAxisRaw(int pad, GamepadAxis axis) => _pads.Raw(pad, axis);

    /// <summary>Backends: a pad is in the slot (with its name) or the slot is empty.</summary>
    public void SetGamepad(int pad, bool connected, string name = "") => _pads.SetConnected(pad, connected, name);
    public void SetGamepadButton(int pad, GamepadButton button, bool down) => _pads.SetButton(pad, button, down);
    /// <summary>The backend saw the button go down since the last frame (it may be up again already).</summary>
    public void AddGamepadButtonPress(int pad, GamepadButton button) => _pads.AddPress(pad, button);
    public void AddGamepadButtonRelease(int pad, GamepadButton button) => _pads.AddRelease(pad, button);
    public void SetGamepadAxis(int pad, GamepadAxis axis, float value) => _pads.SetAxis(pad, axis, value);

    private static float CheckDeadZone(float value) =>
        value is >= 0f and < 1f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A dead zone is from 0 up to (not including) 1");

    private static bool IsKeyIndex(Key key) => (int)key is > 0 and < KeyCount;
}
