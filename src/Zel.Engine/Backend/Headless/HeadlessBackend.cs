using System.Diagnostics;
using System.Numerics;

namespace Zel.Engine;

/// <summary>
/// A backend with no window: a virtual screen of a given size, input injected by the caller, and
/// either the real clock or a manual one that jumps to each frame's time (so tests run at full speed
/// with exact frame times). Sounds are mixed into a buffer a test can read (<see cref="Mixer"/>). What a
/// window goes through (a resize, losing the focus, minimising) is injected as well, and seen at the next poll.
/// </summary>
public sealed class HeadlessBackend : IBackend
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    private readonly Queue<Action<InputState>> _pendingInput = new();
    private readonly HeldInput _held = new();
    private double _manualNow;

    public HeadlessBackend(int width = 1280, int height = 720, bool manualClock = false)
    {
        ScreenWidth = width;
        ScreenHeight = height;
        ManualClock = manualClock;
        GraphicsDevice = new HeadlessGraphics(System.Math.Max(1, width), System.Math.Max(1, height));
        Mixer = new HeadlessAudioMixer(() => Now);
    }

    public string Name => "headless";
    public int ScreenWidth { get; private set; }
    public int ScreenHeight { get; private set; }
    public bool ManualClock { get; }
    public bool CloseRequested { get; private set; }
    public bool HasFocus { get; private set; } = true;
    public bool IsMinimized { get; private set; }
    public bool NeverSleep { get; set; }

    /// <summary>Kept as asked; the virtual screen is its own monitor, so its size stays.</summary>
    public bool Fullscreen { get; set; }

    /// <summary>A clipboard of its own: what was copied stays here for the run (tests read it).</summary>
    public string ClipboardText { get; set; } = "";
    public HeadlessGraphics GraphicsDevice { get; }
    public IGraphics Graphics => GraphicsDevice;
    public IAudioDevice Audio => Mixer;
    public HeadlessAudioMixer Mixer { get; }

    public double Now => ManualClock ? _manualNow : _watch.Elapsed.TotalSeconds;

    public void Open(WindowSettings settings)
    {
        Fullscreen = settings.Fullscreen;
        if (ScreenWidth <= 0) ScreenWidth = settings.Width;
        if (ScreenHeight <= 0) ScreenHeight = settings.Height;
        GraphicsDevice.Resize(ScreenWidth, ScreenHeight);
    }

    public void WaitUntil(double time)
    {
        if (ManualClock) { if (time > _manualNow) _manualNow = time; return; }
        var wait = time - Now;
        if (wait > 0.002) Thread.Sleep(TimeSpan.FromSeconds(wait - 0.001));
        while (Now < time) Thread.SpinWait(64);
    }

    /// <summary>Moves the manual clock on by <paramref name="seconds"/>.</summary>
    public void Advance(double seconds)
    {
        if (!ManualClock) throw new InvalidOperationException("The clock of this backend is the real one");
        _manualNow += seconds;
    }

    /// <summary>Queues an input change applied at the next poll.</summary>
    public void Inject(Action<InputState> change) { lock (_pendingInput) _pendingInput.Enqueue(change); }

    public void MoveMouse(Vector2 position) => Inject(i => _held.Mouse = position);
    /// <summary>A button goes down or up at the next poll; a press and release queued for one poll make a click.</summary>
    public void PressButton(MouseButton b, bool down) => Inject(i =>
    {
        if (_held.Buttons[(int)b] == down) return;
        _held.Buttons[(int)b] = down;
        if (down) i.AddButtonPress(b); else i.AddButtonRelease(b);
    });

    public void PressKey(Key key, bool down) => Inject(i =>
    {
        if (down ? !_held.Keys.Add(key) : !_held.Keys.Remove(key)) return;
        if (down) i.AddKeyPress(key); else i.AddKeyRelease(key);
    });
    /// <summary>A pad is plugged into the slot at the next poll (or unplugged: it lets go of everything).</summary>
    public void ConnectGamepad(int pad, bool connected, string name = "Headless pad")
    {
        var held = _held.Pads[CheckPad(pad)];
        Inject(i =>
        {
            held.Connected = connected;
            held.Name = name;
            i.SetGamepad(pad, connected, name); // a press queued behind the plug-in lands on the pad
            if (connected) return;
            Array.Clear(held.Buttons);
            Array.Clear(held.Axes);
        });
    }

    /// <summary>Whether a pad is in the slot as of the last poll.</summary>
    public bool IsGamepadConnected(int pad) => _held.Pads[CheckPad(pad)].Connected;

    /// <summary>A button of a connected pad goes down or up at the next poll; on an empty slot nothing happens.</summary>
    public void PressGamepadButton(int pad, GamepadButton button, bool down)
    {
        var held = _held.Pads[CheckPad(pad)];
        if (!Enum.IsDefined(button)) throw new ArgumentOutOfRangeException(nameof(button), button, "No such gamepad button");
        Inject(i =>
        {
            if (!held.Connected || held.Buttons[(int)button] == down) return;
            held.Buttons[(int)button] = down;
            if (down) i.AddGamepadButtonPress(pad, button); else i.AddGamepadButtonRelease(pad, button);
        });
    }

    /// <summary>An axis of a connected pad takes the value at the next poll (as the pad reports it, before the dead zone).</summary>
    public void MoveGamepadAxis(int pad, GamepadAxis axis, float value)
    {
        var held = _held.Pads[CheckPad(pad)];
        if (!Enum.IsDefined(axis)) throw new ArgumentOutOfRangeException(nameof(axis), axis, "No such gamepad axis");
        Inject(_ => { if (held.Connected) held.Axes[(int)axis] = value; });
    }

    public void TypeText(string text) => Inject(i => { foreach (var c in text) i.AddText(c); });
    public void Scroll(Vector2 delta) => Inject(i => i.ScrollDelta += delta);
    public void Touch(TouchPoint touch) => Inject(i => i.AddTouch(touch));

    /// <summary>The screen takes the new size at the next poll, as a window resized by the player.</summary>
    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0 || width > EngineSettings.MaxScreenSide || height > EngineSettings.MaxScreenSide)
            throw new ArgumentOutOfRangeException(nameof(width), $"{width}x{height} is not a screen size from 1 to {EngineSettings.MaxScreenSide} a side");
        Inject(_ =>
        {
            (ScreenWidth, ScreenHeight) = (width, height);
            GraphicsDevice.Resize(width, height);
        });
    }

    /// <summary>The window gains or loses the keyboard focus at the next poll.</summary>
    public void SetFocus(bool focused) => Inject(_ => HasFocus = focused);

    /// <summary>The window is minimised or restored at the next poll (a minimised window has no focus; a restored one has it again).</summary>
    public void SetMinimized(bool minimized) => Inject(_ => (IsMinimized, HasFocus) = (minimized, !minimized));

    /// <summary>Makes the next poll report that the user closed the window.</summary>
    public void RequestClose() => CloseRequested = true;

    public void PollInput(InputState input)
    {
        input.MousePosition = _held.Mouse;
        for (int b = 0; b < _held.Buttons.Length; b++) input.SetButton((MouseButton)b, _held.Buttons[b]);
        foreach (Key k in _held.KeysSeen) input.SetKey(k, _held.Keys.Contains(k));
        lock (_pendingInput)
            while (_pendingInput.Count > 0) _pendingInput.Dequeue()(input);
        input.MousePosition = _held.Mouse;
        for (int b = 0; b < _held.Buttons.Length; b++) input.SetButton((MouseButton)b, _held.Buttons[b]);
        foreach (var k in _held.Keys) { input.SetKey(k, true); _held.KeysSeen.Add(k); }
        foreach (Key k in _held.KeysSeen) if (!_held.Keys.Contains(k)) input.SetKey(k, false);
        for (int pad = 0; pad < _held.Pads.Length; pad++)
        {
            var held = _held.Pads[pad];
            input.SetGamepad(pad, held.Connected, held.Name);
            if (!held.Connected) continue;
            for (int b = 0; b < held.Buttons.Length; b++) input.SetGamepadButton(pad, (GamepadButton)b, held.Buttons[b]);
            for (int a = 0; a < held.Axes.Length; a++) input.SetGamepadAxis(pad, (GamepadAxis)a, held.Axes[a]);
        }
    }

    private static int CheckPad(int pad) =>
        (uint)pad < InputState.MaxGamepads ? pad : throw new ArgumentOutOfRangeException(nameof(pad), pad, $"Gamepad slots are 0 to {InputState.MaxGamepads - 1}");

    public void SaveScreenshot(string path) => GraphicsDevice.SaveLastFrame(path);

    public void Dispose() { }

    private sealed class HeldInput
    {
        public Vector2 Mouse;
        public readonly bool[] Buttons = new bool[3];
        public readonly HashSet<Key> Keys = new();
        public readonly HashSet<Key> KeysSeen = new();
        public readonly HeldPad[] Pads = Enumerable.Range(0, InputState.MaxGamepads).Select(_ => new HeldPad()).ToArray();
    }

    private sealed class HeldPad
    {
        public bool Connected;
        public string Name = "";
        public readonly bool[] Buttons = new bool[Enum.GetValues<GamepadButton>().Length];
        public readonly float[] Axes = new float[Enum.GetValues<GamepadAxis>().Length];
    }
}
