using Raylib_cs;
using Zel.Engine;
using static Raylib_cs.Raylib;
using EngineGamepadAxis = Zel.Engine.GamepadAxis;
using EngineGamepadButton = Zel.Engine.GamepadButton;
using EngineKey = Zel.Engine.Key;
using EngineMouseButton = Zel.Engine.MouseButton;
using RlGamepadAxis = Raylib_cs.GamepadAxis;
using RlGamepadButton = Raylib_cs.GamepadButton;
using RlMouseButton = Raylib_cs.MouseButton;

namespace Zel.Backend.Raylib;

/// <summary>Reads raylib's input state into the engine's: mouse, wheel, keys, typed text, touches and gamepads;
/// and spots the fullscreen switch (Alt+Enter, F11), whose keys the game then does not see.</summary>
internal sealed class RaylibInput : IDisposable
{
    private static readonly RlMouseButton[] Buttons = [RlMouseButton.Left, RlMouseButton.Right, RlMouseButton.Middle];
    // X button numbers of the engine's buttons, in the engine's order.
    private static readonly int[] XButtons = [1, 3, 2];
    // The X connection of the button edges opens beside the window; the first poll takes it.
    private readonly Task<X11ButtonEdges?> _buttonEdgesOpening = X11ButtonEdges.OpenInBackground();
    private X11ButtonEdges? ButtonEdges => _buttonEdgesOpening.Result;
    private readonly bool[] _buttonDown = new bool[3];
    private InputState? _reading;

    private static readonly (EngineKey Key, KeyboardKey Native)[] KeyMap = BuildKeyMap();
    private static readonly Dictionary<KeyboardKey, EngineKey> EngineKeyOf = KeyMap.ToDictionary(k => k.Native, k => k.Key);
    private const int MaxTouches = 10;
    private const int MaxPadNameLength = 128;

    // The engine's pad buttons and axes, each with raylib's (raylib names buttons by their place on the pad).
    private static readonly (EngineGamepadButton Button, RlGamepadButton Native)[] PadButtons =
    [
        (EngineGamepadButton.A, RlGamepadButton.RightFaceDown), (EngineGamepadButton.B, RlGamepadButton.RightFaceRight),
        (EngineGamepadButton.X, RlGamepadButton.RightFaceLeft), (EngineGamepadButton.Y, RlGamepadButton.RightFaceUp),
        (EngineGamepadButton.LeftShoulder, RlGamepadButton.LeftTrigger1), (EngineGamepadButton.RightShoulder, RlGamepadButton.RightTrigger1),
        (EngineGamepadButton.Back, RlGamepadButton.MiddleLeft), (EngineGamepadButton.Guide, RlGamepadButton.Middle),
        (EngineGamepadButton.Start, RlGamepadButton.MiddleRight),
        (EngineGamepadButton.LeftStick, RlGamepadButton.LeftThumb), (EngineGamepadButton.RightStick, RlGamepadButton.RightThumb),
        (EngineGamepadButton.DpadUp, RlGamepadButton.LeftFaceUp), (EngineGamepadButton.DpadDown, RlGamepadButton.LeftFaceDown),
        (EngineGamepadButton.DpadLeft, RlGamepadButton.LeftFaceLeft), (EngineGamepadButton.DpadRight, RlGamepadButton.LeftFaceRight),
    ];
    private static readonly (EngineGamepadAxis Axis, RlGamepadAxis Native)[] PadAxes =
    [
        (EngineGamepadAxis.LeftX, RlGamepadAxis.LeftX), (EngineGamepadAxis.LeftY, RlGamepadAxis.LeftY),
        (EngineGamepadAxis.RightX, RlGamepadAxis.RightX), (EngineGamepadAxis.RightY, RlGamepadAxis.RightY),
        (EngineGamepadAxis.LeftTrigger, RlGamepadAxis.LeftTrigger), (EngineGamepadAxis.RightTrigger, RlGamepadAxis.RightTrigger),
    ];
    private readonly bool[] _padConnected = new bool[InputState.MaxGamepads];
    private readonly string[] _padNames = new string[InputState.MaxGamepads];

    // Keys that switched fullscreen: up for the game until they are let go.
    private readonly HashSet<KeyboardKey> _swallowed = new();
    private bool _altDown;

    // Fingers of the previous poll: raylib's id, the engine's id and the last position.
    private readonly int[] _nativeIds = new int[MaxTouches], _ids = new int[MaxTouches];
    private readonly System.Numerics.Vector2[] _positions = new System.Numerics.Vector2[MaxTouches];
    private int _touchCount;
    private readonly int[] _newNativeIds = new int[MaxTouches], _newIds = new int[MaxTouches];
    private readonly System.Numerics.Vector2[] _newPositions = new System.Numerics.Vector2[MaxTouches];

    private static (EngineKey, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(EngineKey, KeyboardKey)>
        {
            (EngineKey.Backspace, KeyboardKey.Backspace), (EngineKey.Tab, KeyboardKey.Tab),
            (EngineKey.Enter, KeyboardKey.Enter), (EngineKey.Enter, KeyboardKey.KpEnter),
            (EngineKey.Escape, KeyboardKey.Escape), (EngineKey.Space, KeyboardKey.Space),
            (EngineKey.Delete, KeyboardKey.Delete),
            (EngineKey.Left, KeyboardKey.Left), (EngineKey.Right, KeyboardKey.Right),
            (EngineKey.Up, KeyboardKey.Up), (EngineKey.Down, KeyboardKey.Down),
            (EngineKey.Home, KeyboardKey.Home), (EngineKey.End, KeyboardKey.End),
            (EngineKey.PageUp, KeyboardKey.PageUp), (EngineKey.PageDown, KeyboardKey.PageDown),
            (EngineKey.LeftShift, KeyboardKey.LeftShift), (EngineKey.RightShift, KeyboardKey.RightShift),
            (EngineKey.LeftControl, KeyboardKey.LeftControl), (EngineKey.RightControl, KeyboardKey.RightControl),
            (EngineKey.LeftAlt, KeyboardKey.LeftAlt), (EngineKey.RightAlt, KeyboardKey.RightAlt),
        };
        // Letters and digits share their ASCII codes on both sides.
        for (int c = 'A'; c <= 'Z'; c++) map.Add(((EngineKey)c, (KeyboardKey)c));
        for (int c = '0'; c <= '9'; c++) map.Add(((EngineKey)c, (KeyboardKey)c));
        for (int f = 0; f < 12; f++) map.Add((EngineKey.F1 + f, KeyboardKey.F1 + f));
        return map.ToArray();
    }

    /// <summary>Fills the engine's input; answers whether the player asked to switch fullscreen (only when
    /// <paramref name="fullscreenToggle"/> is on).</summary>
    public bool Read(InputState input, bool fullscreenToggle)
    {
        input.MousePosition = GetMousePosition();
        input.ScrollDelta = GetMouseWheelMoveV();
        ReadButtons(input);

        // raylib queues every press since the last poll: one already up again was a press and release in one frame.
        bool toggle = false;
        // A quick Alt+Enter can be let go again within the poll that sees its Enter: an Alt that was down at the
        // last poll, or pressed before the Enter in this one, was held for it, even if it is up again by now.
        bool altBefore = _altDown;
        for (int code = GetKeyPressed(); code != 0; code = GetKeyPressed())
        {
            var native = (KeyboardKey)code;
            altBefore |= native is KeyboardKey.LeftAlt or KeyboardKey.RightAlt;
            if (fullscreenToggle && IsFullscreenSwitch(native, altBefore))
            {
                toggle = true;
                _swallowed.Add(native);
                continue;
            }
            if (!EngineKeyOf.TryGetValue(native, out var key)) continue;
            input.AddKeyPress(key);
            if (!IsKeyDown(native)) input.AddKeyRelease(key);
        }
        if (_swallowed.Count > 0) _swallowed.RemoveWhere(static k => !IsKeyDown(k));
        _altDown = IsKeyDown(KeyboardKey.LeftAlt) || IsKeyDown(KeyboardKey.RightAlt);

        // Two native keys may feed one engine key (both Enter keys): down if either is.
        EngineKey last = EngineKey.None;
        bool down = false;
        foreach (var (key, native) in KeyMap)
        {
            if (key != last) { if (last != EngineKey.None) input.SetKey(last, down); last = key; down = false; }
            down |= IsKeyDown(native) && !_swallowed.Contains(native);
        }
        input.SetKey(last, down);

        Span<char> utf16 = stackalloc char[2];
        for (int cp = GetCharPressed(); cp != 0; cp = GetCharPressed())
        {
            if (!System.Text.Rune.TryCreate(cp, out var rune)) continue;
            int n = rune.EncodeToUtf16(utf16);
            for (int i = 0; i < n; i++) input.AddText(utf16[i]);
        }

        ReadTouches(input);
        ReadGamepads(input);
        return toggle;
    }

    private static bool IsFullscreenSwitch(KeyboardKey key, bool altHeldBefore) =>
        key == KeyboardKey.F11
        || key is KeyboardKey.Enter or KeyboardKey.KpEnter && (altHeldBefore || IsKeyDown(KeyboardKey.LeftAlt) || IsKeyDown(KeyboardKey.RightAlt));

    private void ReadGamepads(InputState input)
    {
        for (int pad = 0; pad < InputState.MaxGamepads; pad++)
        {
            bool connected = IsGamepadAvailable(pad);
            if (connected != _padConnected[pad])
            {
                _padConnected[pad] = connected;
                _padNames[pad] = connected ? PadName(pad) : "";
            }
            input.SetGamepad(pad, connected, _padNames[pad]);
            if (!connected) continue;
            foreach (var (button, native) in PadButtons) input.SetGamepadButton(pad, button, IsGamepadButtonDown(pad, native));
            foreach (var (axis, native) in PadAxes)
            {
                float value = GetGamepadAxisMovement(pad, native);
                // raylib gives triggers -1 (let go) to 1; the engine's run from 0.
                if (axis is EngineGamepadAxis.LeftTrigger or EngineGamepadAxis.RightTrigger) value = (value + 1f) * 0.5f;
                input.SetGamepadAxis(pad, axis, value);
            }
        }
    }

    // The name comes from the device; it is only ever shown, but kept to one short line.
    private static string PadName(int pad)
    {
        var name = GetGamepadName_(pad) ?? "";
        var clean = new string(name.Where(c => !char.IsControl(c)).Take(MaxPadNameLength).ToArray());
        return clean.Length > 0 ? clean : $"Gamepad {pad}";
    }

    private void ReadButtons(InputState input)
    {
        var edges = ButtonEdges;
        if (edges == null)
        {
            for (int b = 0; b < Buttons.Length; b++) input.SetButton((EngineMouseButton)b, IsMouseButtonDown(Buttons[b]));
            return;
        }
        // Button state follows the X server's events alone, so an edge is never counted twice.
        _reading = input;
        edges.Drain(_onEdge ??= OnEdge);
        _reading = null;
        for (int b = 0; b < _buttonDown.Length; b++) input.SetButton((EngineMouseButton)b, _buttonDown[b]);
    }

    private Action<X11ButtonEdges.Edge>? _onEdge;

    private void OnEdge(X11ButtonEdges.Edge edge)
    {
        int b = Array.IndexOf(XButtons, edge.Button);
        if (b < 0 || _buttonDown[b] == edge.Down) return;
        // The events are the whole screen's: a press counts only over this window, its release wherever it happens.
        if (edge.Down && !IsCursorOnScreen()) return;
        _buttonDown[b] = edge.Down;
        if (edge.Down) _reading!.AddButtonPress((EngineMouseButton)b);
        else _reading!.AddButtonRelease((EngineMouseButton)b);
    }

    public void Dispose() => ButtonEdges?.Dispose();

    /// <summary>Gives each finger the smallest engine id free when it went down, and works out its phase.</summary>
    private void ReadTouches(InputState input)
    {
        int count = System.Math.Min(GetTouchPointCount(), MaxTouches);
        for (int i = 0; i < count; i++)
        {
            _newNativeIds[i] = GetTouchPointId(i);
            _newPositions[i] = GetTouchPosition(i);
            int before = Array.IndexOf(_nativeIds, _newNativeIds[i], 0, _touchCount);
            _newIds[i] = before >= 0 ? _ids[before] : -1;
        }
        for (int i = 0; i < count; i++)
        {
            int before = Array.IndexOf(_nativeIds, _newNativeIds[i], 0, _touchCount);
            TouchPhase phase;
            if (before >= 0) phase = _positions[before] == _newPositions[i] ? TouchPhase.Stationary : TouchPhase.Moved;
            else
            {
                _newIds[i] = SmallestFreeId(count);
                phase = TouchPhase.Began;
            }
            input.AddTouch(new TouchPoint(_newIds[i], _newPositions[i], phase));
        }
        for (int j = 0; j < _touchCount; j++)
            if (Array.IndexOf(_newNativeIds, _nativeIds[j], 0, count) < 0)
                input.AddTouch(new TouchPoint(_ids[j], _positions[j], TouchPhase.Ended));

        Array.Copy(_newNativeIds, _nativeIds, count);
        Array.Copy(_newIds, _ids, count);
        Array.Copy(_newPositions, _positions, count);
        _touchCount = count;
    }

    private int SmallestFreeId(int count)
    {
        int id = 0;
        while (Array.IndexOf(_newIds, id, 0, count) >= 0) id++;
        return id;
    }
}
