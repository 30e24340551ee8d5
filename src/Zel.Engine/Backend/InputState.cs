using System.Numerics;

namespace Zel.Engine;

/// <summary>
/// This frame's input. A backend sets the current state in <see cref="IBackend.PollInput"/>; the
/// edges (pressed, released) are worked out against the previous frame, and a backend that sees the
/// presses and releases themselves adds them too, so a press and its release between two frames
/// still count as both.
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

    private static bool IsKeyIndex(Key key) => (int)key is > 0 and < KeyCount;
}
