/*
 * Holds one frame of input and window state and turns it into a compact difference and back. When
 * recording, Capture fills a snapshot from the polled state, and WriteDelta writes the parts that
 * differ from a second snapshot, which it then brings up to date. When replaying, ReadDelta moves
 * a snapshot on frame by frame and ApplyTo feeds it to the input state. Levels (what is held,
 * pointer position, axes, window) carry over until written again, while edges, scroll, touches and
 * text belong to a single frame. Both sides must start from the same state and take the frames in
 * order, since a difference means nothing without the frame before it.
 */
using System.Numerics;
using Zel.Engine;

namespace Zel.Cli;

/// <summary>
/// One frame's input as the game reads it, and the window as the frame sees it: what a recording takes from the
/// backend after its poll, and what a replay puts back in its place. Each edge is kept as the game asks for it (a key
/// "pressed" this frame, however the backend learned of it), so a replay answers every question as the run did. Written
/// as the difference from the frame before: a frame in which nothing happened is two bytes.
/// </summary>
internal sealed class InputSnapshot
{
    /// <summary>
    /// The exclusive upper limit of key codes, so valid codes run from 1 to 511. It also bounds how
    /// many keys a list read from a record may hold.
    /// </summary>
    private const int KeyCodes = 512;
    /// <summary>
    /// Each button takes the bit of a uint at its enum value, so the values must run from 0 without
    /// gaps and number at most 32: a shift by 32 wraps round to bit 0.
    /// </summary>
    private static readonly int PadButtons = Enum.GetValues<GamepadButton>().Length;
    /// <summary>
    /// The number of floats written for a pad. The count itself is not in the record, so changing
    /// the enum changes the layout.
    /// </summary>
    private static readonly int PadAxes = Enum.GetValues<GamepadAxis>().Length;

    /// <summary>
    /// One bit for each part a difference can hold. The parts follow the mask in ascending bit
    /// order, and ReadDelta refuses bits above Window, so a new part means changing that check
    /// along with both delta methods.
    /// </summary>
    [Flags]
    private enum Parts : ushort
    {
        None = 0, Mouse = 1, Scroll = 2, Buttons = 4, KeysDown = 8, KeyEdges = 16, Touches = 32, Text = 64, Pads = 128, Window = 256,
    }

    private Vector2 _mouse, _scroll;
    /// <summary>
    /// Bit b stands for button b in each mask: buttons 0 and 2 held give 1 | 4 = 5.
    /// </summary>
    private byte _buttonsDown, _buttonsPressed, _buttonsReleased;
    private readonly SortedSet<int> _keysDown = new();
    private readonly List<int> _keysPressed = new(), _keysReleased = new();
    private readonly List<TouchPoint> _touches = new();
    private string _text = "";
    private readonly Pad[] _pads = Enumerable.Range(0, InputState.MaxGamepads).Select(_ => new Pad()).ToArray();
    /// <summary>
    /// Compared as one tuple, so a change in any field writes all six. The first frame is compared
    /// with what StartWindow set, so a replay must start from the same values.
    /// </summary>
    private (int Width, int Height, bool Focus, bool Minimized, bool Close, bool Fullscreen) _window;

    private sealed class Pad
    {
        public bool Connected;
        public string Name = "";
        public uint Down, Pressed, Released;
        public float[] Axes = new float[PadAxes];

        /// <summary>
        /// Edges count here too, so the frame after a tap differs from the tap's own frame and the
        /// pad is written once more.
        /// </summary>
        public bool SameAs(Pad o) => Connected == o.Connected && Name == o.Name && Down == o.Down && Pressed == o.Pressed
            && Released == o.Released && Axes.AsSpan().SequenceEqual(o.Axes);

        public void CopyFrom(Pad o)
        {
            (Connected, Name, Down, Pressed, Released) = (o.Connected, o.Name, o.Down, o.Pressed, o.Released);
            // Copies values into this pad's own array. Capture fills that array in place, so a
            // shared one would change in both snapshots and hide axis movement from SameAs.
            o.Axes.CopyTo(Axes, 0);
        }
    }

    /// <summary>Takes this frame's input and window from what the backend's poll left.</summary>
    public void Capture(InputState input, IBackend backend)
    {
        _mouse = input.MousePosition;
        _scroll = input.ScrollDelta;
        _buttonsDown = _buttonsPressed = _buttonsReleased = 0;
        // Level and edges are asked for separately because a quick tap can be pressed and released
        // within one frame and leave the button up.
        for (int b = 0; b < 3; b++)
        {
            if (input.IsButtonDown((MouseButton)b)) _buttonsDown |= (byte)(1 << b);
            if (input.WasButtonPressed((MouseButton)b)) _buttonsPressed |= (byte)(1 << b);
            if (input.WasButtonReleased((MouseButton)b)) _buttonsReleased |= (byte)(1 << b);
        }
        _keysDown.Clear();
        _keysPressed.Clear();
        _keysReleased.Clear();
        // Code 0 is left out here, in ApplyTo and in the check in ReadKeys; the three ranges must
        // agree.
        for (int k = 1; k < KeyCodes; k++)
        {
            var key = (Key)k;
            if (input.IsKeyDown(key)) _keysDown.Add(k);
            if (input.WasKeyPressed(key)) _keysPressed.Add(k);
            if (input.WasKeyReleased(key)) _keysReleased.Add(k);
        }
        _touches.Clear();
        _touches.AddRange(input.Touches);
        _text = input.TextEntered.Count == 0 ? "" : new string(input.TextEntered.ToArray());
        for (int p = 0; p < _pads.Length; p++)
        {
            var pad = _pads[p];
            pad.Connected = input.IsGamepadConnected(p);
            pad.Name = input.GetGamepadName(p);
            pad.Down = pad.Pressed = pad.Released = 0;
            for (int b = 0; b < PadButtons; b++)
            {
                if (input.IsGamepadButtonDown(p, (GamepadButton)b)) pad.Down |= 1u << b;
                if (input.WasGamepadButtonPressed(p, (GamepadButton)b)) pad.Pressed |= 1u << b;
                if (input.WasGamepadButtonReleased(p, (GamepadButton)b)) pad.Released |= 1u << b;
            }
            for (int a = 0; a < PadAxes; a++) pad.Axes[a] = input.GetGamepadAxisRaw(p, (GamepadAxis)a);
        }
        _window = (backend.ScreenWidth, backend.ScreenHeight, backend.HasFocus, backend.IsMinimized, backend.CloseRequested, backend.Fullscreen);
    }

    /// <summary>
    /// ApplyTo does not touch the window; a replay reads it through these properties.
    /// </summary>
    public int Width => _window.Width;
    public int Height => _window.Height;
    public bool HasFocus => _window.Focus;
    public bool IsMinimized => _window.Minimized;
    public bool CloseRequested => _window.Close;
    public bool Fullscreen => _window.Fullscreen;

    /// <summary>Puts the input back into a frame's input state (which the engine has begun: its edges cleared).</summary>
    public void ApplyTo(InputState input)
    {
        input.MousePosition = _mouse;
        input.ScrollDelta = _scroll;
        for (int b = 0; b < 3; b++)
        {
            input.SetButton((MouseButton)b, (_buttonsDown & (1 << b)) != 0);
            if ((_buttonsPressed & (1 << b)) != 0) input.AddButtonPress((MouseButton)b);
            if ((_buttonsReleased & (1 << b)) != 0) input.AddButtonRelease((MouseButton)b);
        }
        // Goes through all codes, not just the held ones, so that a key missing from the set is
        // put up again instead of staying down from an earlier frame.
        for (int k = 1; k < KeyCodes; k++) input.SetKey((Key)k, _keysDown.Contains(k));
        foreach (var k in _keysPressed) input.AddKeyPress((Key)k);
        foreach (var k in _keysReleased) input.AddKeyRelease((Key)k);
        foreach (var touch in _touches) input.AddTouch(touch);
        foreach (var c in _text) input.AddText(c);
        for (int p = 0; p < _pads.Length; p++)
        {
            var pad = _pads[p];
            input.SetGamepad(p, pad.Connected, pad.Name);
            // A disconnected pad passes on only its connection and name; its stored buttons and
            // axes are not applied.
            if (!pad.Connected) continue;
            for (int b = 0; b < PadButtons; b++)
            {
                input.SetGamepadButton(p, (GamepadButton)b, (pad.Down & (1u << b)) != 0);
                if ((pad.Pressed & (1u << b)) != 0) input.AddGamepadButtonPress(p, (GamepadButton)b);
                if ((pad.Released & (1u << b)) != 0) input.AddGamepadButtonRelease(p, (GamepadButton)b);
            }
            for (int a = 0; a < PadAxes; a++) input.SetGamepadAxis(p, (GamepadAxis)a, pad.Axes[a]);
        }
    }

    /// <summary>This frame as its difference from <paramref name="before"/>, which then becomes a copy of this one.</summary>
    public void WriteDelta(BinaryWriter w, InputSnapshot before)
    {
        // Levels are compared with the frame before, edges only with nothing. Button 0 going down
        // writes down = 1, pressed = 1; while it stays held, down is equal and there are no edges,
        // so nothing is written, and the reader keeps down while clearing pressed.
        var parts = Parts.None;
        if (_mouse != before._mouse) parts |= Parts.Mouse;
        // Compared with zero, not with the frame before, because the reader resets scroll each
        // frame: the same scroll in two consecutive frames has to be written twice.
        if (_scroll != Vector2.Zero) parts |= Parts.Scroll;
        if (_buttonsDown != before._buttonsDown || _buttonsPressed != 0 || _buttonsReleased != 0) parts |= Parts.Buttons;
        if (!_keysDown.SetEquals(before._keysDown)) parts |= Parts.KeysDown;
        if (_keysPressed.Count > 0 || _keysReleased.Count > 0) parts |= Parts.KeyEdges;
        if (_touches.Count > 0) parts |= Parts.Touches;
        if (_text.Length > 0) parts |= Parts.Text;
        // One bit per pad in a single byte, so this layout has room for at most eight pads.
        byte padsChanged = 0;
        // A pad's edges are the frame's own (the reader clears them each frame), so a pad with any is written even when
        // the frame before had the same: taps in consecutive frames.
        for (int p = 0; p < _pads.Length; p++)
            if (!_pads[p].SameAs(before._pads[p]) || _pads[p].Pressed != 0 || _pads[p].Released != 0) padsChanged |= (byte)(1 << p);
        if (padsChanged != 0) parts |= Parts.Pads;
        if (_window != before._window) parts |= Parts.Window;

        w.Write((ushort)parts);
        if (parts.HasFlag(Parts.Mouse)) { w.Write(_mouse.X); w.Write(_mouse.Y); }
        if (parts.HasFlag(Parts.Scroll)) { w.Write(_scroll.X); w.Write(_scroll.Y); }
        if (parts.HasFlag(Parts.Buttons)) { w.Write(_buttonsDown); w.Write(_buttonsPressed); w.Write(_buttonsReleased); }
        if (parts.HasFlag(Parts.KeysDown)) WriteKeys(w, _keysDown);
        if (parts.HasFlag(Parts.KeyEdges)) { WriteKeys(w, _keysPressed); WriteKeys(w, _keysReleased); }
        if (parts.HasFlag(Parts.Touches))
        {
            w.Write7BitEncodedInt(_touches.Count);
            foreach (var t in _touches) { w.Write7BitEncodedInt(t.Id); w.Write(t.Position.X); w.Write(t.Position.Y); w.Write((byte)t.Phase); }
        }
        if (parts.HasFlag(Parts.Text)) w.Write(_text);
        if (parts.HasFlag(Parts.Pads))
        {
            // Tells the reader which pads follow: 5 means pad 0, then pad 2, with nothing in
            // between for pad 1.
            w.Write(padsChanged);
            for (int p = 0; p < _pads.Length; p++)
            {
                if ((padsChanged & (1 << p)) == 0) continue;
                var pad = _pads[p];
                w.Write(pad.Connected);
                w.Write(pad.Name);
                w.Write(pad.Down); w.Write(pad.Pressed); w.Write(pad.Released);
                foreach (var axis in pad.Axes) w.Write(axis);
            }
        }
        if (parts.HasFlag(Parts.Window))
        {
            w.Write(_window.Width); w.Write(_window.Height);
            w.Write(_window.Focus); w.Write(_window.Minimized); w.Write(_window.Close); w.Write(_window.Fullscreen);
        }
        // Comes after all comparisons and writes, and makes this frame the base for the next call.
        before.CopyFrom(this);
    }

    /// <summary>Moves this snapshot on by one frame's difference. A difference that cannot be (a key code, a count or
    /// a size out of range) throws <see cref="InvalidDataException"/>.</summary>
    public void ReadDelta(BinaryReader r)
    {
        // Fields change as they are read, so an exception partway leaves the snapshot between two
        // frames, unfit to continue from.
        var parts = (Parts)r.ReadUInt16();
        // Window is 256, so the limit is 512; all known parts together make 511.
        if ((ushort)parts >= (ushort)Parts.Window << 1) throw new InvalidDataException("an input frame names parts this version does not know");
        // Clears whatever lasts one frame before any part is read, since an absent part means none
        // of it happened. Levels are left as they were.
        _scroll = Vector2.Zero;
        _buttonsPressed = _buttonsReleased = 0;
        _keysPressed.Clear();
        _keysReleased.Clear();
        _touches.Clear();
        _text = "";
        foreach (var pad in _pads) pad.Pressed = pad.Released = 0;
        // Arguments are evaluated left to right, so X is read before Y, as written. The tuples
        // below rely on the same order.
        if (parts.HasFlag(Parts.Mouse)) _mouse = new Vector2(Finite(r.ReadSingle()), Finite(r.ReadSingle()));
        if (parts.HasFlag(Parts.Scroll)) _scroll = new Vector2(Finite(r.ReadSingle()), Finite(r.ReadSingle()));
        if (parts.HasFlag(Parts.Buttons)) (_buttonsDown, _buttonsPressed, _buttonsReleased) = (r.ReadByte(), r.ReadByte(), r.ReadByte());
        if (parts.HasFlag(Parts.KeysDown))
        {
            // The record holds the whole set of held keys, not the changes to it, so the old set
            // goes first.
            _keysDown.Clear();
            foreach (var k in ReadKeys(r)) _keysDown.Add(k);
        }
        if (parts.HasFlag(Parts.KeyEdges)) { _keysPressed.AddRange(ReadKeys(r)); _keysReleased.AddRange(ReadKeys(r)); }
        if (parts.HasFlag(Parts.Touches))
        {
            int count = Count(r, 64, "touches");
            for (int i = 0; i < count; i++)
            {
                int id = r.Read7BitEncodedInt();
                var position = new Vector2(Finite(r.ReadSingle()), Finite(r.ReadSingle()));
                var phase = (TouchPhase)r.ReadByte();
                // A cast from a byte accepts any number, so the phase is checked against the
                // enum's names.
                if (!Enum.IsDefined(phase)) throw new InvalidDataException("a touch of an unknown phase");
                _touches.Add(new TouchPoint(id, position, phase));
            }
        }
        if (parts.HasFlag(Parts.Text)) _text = RecordFormat.ReadText(r);
        if (parts.HasFlag(Parts.Pads))
        {
            byte changed = r.ReadByte();
            for (int p = 0; p < _pads.Length; p++)
            {
                if ((changed & (1 << p)) == 0) continue;
                var pad = _pads[p];
                pad.Connected = r.ReadBoolean();
                pad.Name = RecordFormat.ReadText(r);
                (pad.Down, pad.Pressed, pad.Released) = (r.ReadUInt32(), r.ReadUInt32(), r.ReadUInt32());
                for (int a = 0; a < PadAxes; a++) pad.Axes[a] = Finite(r.ReadSingle());
            }
        }
        if (parts.HasFlag(Parts.Window))
        {
            int width = r.ReadInt32(), height = r.ReadInt32();
            // The same limits that RecordHeader.FromPairs puts on the opening screen.
            if (width is < 1 or > EngineSettings.MaxScreenSide || height is < 1 or > EngineSettings.MaxScreenSide)
                throw new InvalidDataException($"a window of {width}x{height}");
            _window = (width, height, r.ReadBoolean(), r.ReadBoolean(), r.ReadBoolean(), r.ReadBoolean());
        }
    }

    /// <summary>The window the run opened with, before its first frame's difference.</summary>
    public void StartWindow(int width, int height, bool fullscreen) => _window = (width, height, true, false, false, fullscreen);

    /// <summary>
    /// Not a full copy: key edges, touches and text stay behind, because WriteDelta only asks
    /// whether the current frame has any.
    /// </summary>
    private void CopyFrom(InputSnapshot o)
    {
        (_mouse, _scroll, _buttonsDown, _buttonsPressed, _buttonsReleased) = (o._mouse, o._scroll, o._buttonsDown, o._buttonsPressed, o._buttonsReleased);
        _keysDown.Clear();
        _keysDown.UnionWith(o._keysDown);
        for (int p = 0; p < _pads.Length; p++) _pads[p].CopyFrom(o._pads[p]);
        _window = o._window;
    }

    /// <summary>
    /// The count, then the codes, each in 7-bit groups: keys 65 and 300 take 1 + 1 + 2 = 4 bytes.
    /// </summary>
    private static void WriteKeys(BinaryWriter w, IReadOnlyCollection<int> keys)
    {
        w.Write7BitEncodedInt(keys.Count);
        foreach (var k in keys) w.Write7BitEncodedInt(k);
    }

    /// <summary>
    /// Returns a filled array instead of yielding, so the bytes are consumed at the call and the
    /// next part starts at the right place.
    /// </summary>
    private static IEnumerable<int> ReadKeys(BinaryReader r)
    {
        int count = Count(r, KeyCodes, "keys");
        var keys = new int[count];
        for (int i = 0; i < count; i++)
        {
            keys[i] = r.Read7BitEncodedInt();
            if (keys[i] is < 1 or >= KeyCodes) throw new InvalidDataException($"a key code {keys[i]}");
        }
        return keys;
    }

    /// <summary>
    /// Checks a count before anything is allocated or looped over. The 7-bit encoding can carry a
    /// negative int, hence the lower bound.
    /// </summary>
    private static int Count(BinaryReader r, int most, string what)
    {
        int n = r.Read7BitEncodedInt();
        return n >= 0 && n <= most ? n : throw new InvalidDataException($"{n} {what} in one frame");
    }

    /// <summary>
    /// Four arbitrary bytes can read as NaN or infinity; both are refused before they reach a
    /// position or an axis.
    /// </summary>
    private static float Finite(float value) => float.IsFinite(value) ? value : throw new InvalidDataException("a position or axis that is not a number");
}
