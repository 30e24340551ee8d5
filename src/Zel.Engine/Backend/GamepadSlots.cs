using System.Numerics;

namespace Zel.Engine;

/// <summary>
/// The state of every gamepad slot for <see cref="InputState"/>: connection, name, buttons with their edges and
/// raw axes, in flat arrays so that a frame allocates nothing. Dead zones are applied when an axis is read.
/// </summary>
internal sealed class GamepadSlots
{
    public const int Count = 4;
    private static readonly int Buttons = Enum.GetValues<GamepadButton>().Length;
    private static readonly int Axes = Enum.GetValues<GamepadAxis>().Length;

    private readonly bool[] _connected = new bool[Count], _connectedBefore = new bool[Count];
    private readonly string[] _names = new string[Count];
    private readonly bool[] _down = new bool[Count * Buttons], _downBefore = new bool[Count * Buttons];
    private readonly bool[] _pressed = new bool[Count * Buttons], _released = new bool[Count * Buttons];
    private readonly float[] _axes = new float[Count * Axes];

    public GamepadSlots() => Array.Fill(_names, "");

    public void BeginFrame()
    {
        Array.Copy(_connected, _connectedBefore, Count);
        Array.Copy(_down, _downBefore, _down.Length);
        Array.Clear(_pressed);
        Array.Clear(_released);
    }

    /// <summary>A pad that goes away lets go of everything it held: its buttons count as released.</summary>
    public void SetConnected(int pad, bool connected, string name)
    {
        if (!IsSlot(pad)) return;
        _connected[pad] = connected;
        _names[pad] = connected ? name : "";
        if (connected) return;
        Array.Clear(_down, pad * Buttons, Buttons);
        Array.Clear(_axes, pad * Axes, Axes);
    }

    public void SetButton(int pad, GamepadButton b, bool down)
    {
        if (IsSlot(pad) && IsButton(b) && _connected[pad]) _down[pad * Buttons + (int)b] = down;
    }

    public void AddPress(int pad, GamepadButton b) { if (IsSlot(pad) && IsButton(b) && _connected[pad]) _pressed[pad * Buttons + (int)b] = true; }
    public void AddRelease(int pad, GamepadButton b) { if (IsSlot(pad) && IsButton(b) && _connected[pad]) _released[pad * Buttons + (int)b] = true; }

    /// <summary>Sticks are kept within -1..1 and triggers within 0..1; a value that is not a number counts as rest.</summary>
    public void SetAxis(int pad, GamepadAxis axis, float value)
    {
        if (!IsSlot(pad) || !IsAxis(axis) || !_connected[pad]) return;
        if (float.IsNaN(value)) value = 0;
        _axes[pad * Axes + (int)axis] = IsTrigger(axis) ? System.Math.Clamp(value, 0f, 1f) : System.Math.Clamp(value, -1f, 1f);
    }

    public bool IsConnected(int pad) => IsSlot(pad) && _connected[pad];
    public bool WasConnected(int pad) => IsSlot(pad) && _connected[pad] && !_connectedBefore[pad];
    public bool WasDisconnected(int pad) => IsSlot(pad) && !_connected[pad] && _connectedBefore[pad];
    public string Name(int pad) => IsSlot(pad) ? _names[pad] : "";

    public bool IsDown(int pad, GamepadButton b) => IsSlot(pad) && IsButton(b) && _down[pad * Buttons + (int)b];

    public bool WasPressed(int pad, GamepadButton b)
    {
        if (!IsSlot(pad) || !IsButton(b)) return false;
        int i = pad * Buttons + (int)b;
        return _pressed[i] || _down[i] && !_downBefore[i];
    }

    public bool WasReleased(int pad, GamepadButton b)
    {
        if (!IsSlot(pad) || !IsButton(b)) return false;
        int i = pad * Buttons + (int)b;
        return _released[i] || !_down[i] && _downBefore[i];
    }

    public float Raw(int pad, GamepadAxis axis) => IsSlot(pad) && IsAxis(axis) ? _axes[pad * Axes + (int)axis] : 0f;

    /// <summary>A stick's dead zone is a circle: the stick's push (both its axes together) under the dead zone
    /// reads 0, and above it is rescaled so that it still grows from 0 to 1. A trigger's is the same on one axis.</summary>
    public float Read(int pad, GamepadAxis axis, float stickDeadZone, float triggerDeadZone)
    {
        if (!IsSlot(pad) || !IsAxis(axis)) return 0f;
        if (IsTrigger(axis)) return Rescale(Raw(pad, axis), triggerDeadZone);
        var first = axis is GamepadAxis.LeftX or GamepadAxis.LeftY ? GamepadAxis.LeftX : GamepadAxis.RightX;
        var stick = new Vector2(Raw(pad, first), Raw(pad, first + 1));
        float length = stick.Length();
        if (length <= stickDeadZone) return 0f;
        float scale = Rescale(System.Math.Min(length, 1f), stickDeadZone) / length;
        return (axis == first ? stick.X : stick.Y) * scale;
    }

    private static float Rescale(float amount, float deadZone) => amount <= deadZone ? 0f : (amount - deadZone) / (1f - deadZone);
    private static bool IsTrigger(GamepadAxis axis) => axis is GamepadAxis.LeftTrigger or GamepadAxis.RightTrigger;
    private static bool IsSlot(int pad) => (uint)pad < Count;
    private static bool IsButton(GamepadButton b) => (uint)b < (uint)Buttons;
    private static bool IsAxis(GamepadAxis a) => (uint)a < (uint)Axes;
}
