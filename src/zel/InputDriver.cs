using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using Zel.Engine;
using GameEngine = Zel.Engine.Engine;

namespace Zel.Cli;

/// <summary>
/// <c>zel run --drive</c>: takes commands from standard input, one a line, so that a test (or a shell)
/// can play the game from outside: <c>move X Y</c>, <c>click X Y</c>, <c>down KEY</c>, <c>up KEY</c>,
/// <c>key KEY</c>, <c>type TEXT</c> (screen pixels, origin at the top left; key names as in
/// <see cref="Key"/>); gamepads: <c>pad connect N [NAME]</c>, <c>pad disconnect N</c>, <c>pad down N BUTTON</c>,
/// <c>pad up N BUTTON</c>, <c>pad press N BUTTON</c>, <c>pad axis N AXIS VALUE</c> (slots from 0, names as in
/// <see cref="GamepadButton"/> and <see cref="GamepadAxis"/>, values as the pad reports them); the window:
/// <c>focus in</c>, <c>focus out</c>, <c>minimize</c>, <c>restore</c>, <c>size W H</c>; <c>shot FILE</c> (the frame as PNG, then the line "zel: shot FILE"),
/// <c>frames</c> (the frame times since the last <c>frames</c>: count, median, 99th percentile, longest,
/// how many took over 50 ms), <c>memory</c> (the managed heap at the last collection, the memory the collector
/// holds committed, its largest gen0 budget, the collections of each generation and their pauses in all),
/// <c>wait S</c> (the next command waits until S seconds have passed on the game's unscaled clock, then the line
/// "zel: waited S"; a loaded machine's slow frames stretch it as they stretch the game's tweens) and <c>quit</c>.
/// Input and window commands need the headless screen; a window takes its input from the X server,
/// where a test sends it with xdotool. Commands are taken while the game is paused too. A line that does not parse is named on standard error and
/// skipped. Commands are read on a thread of their own and carried out on the main thread, one a frame.
/// </summary>
public sealed class InputDriver : EngineSystem
{
    private readonly ConcurrentQueue<string> _lines = new();
    private readonly HeadlessBackend? _headless;
    private readonly TextWriter _stdout, _stderr;
    // Frame times for the frames command, kept without allocating per frame; the oldest go past the end.
    private readonly double[] _frameMs = new double[1 << 16];
    private int _frameCount;
    private long _lastFrame;
    // What is left of a wait command, in seconds of the game's unscaled clock, and its text for the line that ends it.
    private double _waitLeft;
    private string _waitText = "";

    public InputDriver(TextReader commands, HeadlessBackend? headless, TextWriter stdout, TextWriter stderr)
    {
        _headless = headless;
        _stdout = stdout;
        _stderr = stderr;
        new Thread(() => { while (commands.ReadLine() is { } line) _lines.Enqueue(line); })
        {
            IsBackground = true, Name = "zel-drive",
        }.Start();
    }

    public override int Order => -1000;

    /// <summary>A paused game still takes commands: the one that brings its window back, a shot, quit.</summary>
    public override bool RunsWhilePaused => true;

    // One command a frame: input injected for one poll would merge (two clicks in one frame are one click at
    // the last place), so each command gets a frame of its own, as a player's actions would.
    public override void OnInput(GameEngine engine)
    {
        var now = System.Diagnostics.Stopwatch.GetTimestamp();
        if (_lastFrame != 0) _frameMs[_frameCount++ % _frameMs.Length] = System.Diagnostics.Stopwatch.GetElapsedTime(_lastFrame, now).TotalMilliseconds;
        _lastFrame = now;
        if (_waitLeft > 0)
        {
            _waitLeft -= engine.Time.UnscaledDeltaTime;
            if (_waitLeft > 0) return;
            _stdout.WriteLine("zel: waited " + _waitText);
        }
        if (!_lines.TryDequeue(out var line)) return;
        try { Apply(engine, line.Trim()); }
        catch (FormatException e) { _stderr.WriteLine($"zel: --drive: \"{line}\": {e.Message}"); }
    }

    private void Apply(GameEngine engine, string line)
    {
        if (line.Length == 0 || line.StartsWith('#')) return;
        var space = line.IndexOf(' ');
        var verb = space < 0 ? line : line[..space];
        var rest = space < 0 ? "" : line[(space + 1)..].Trim();
        switch (verb)
        {
            case "quit": engine.Quit(); return;
            case "frames": _stdout.WriteLine("zel: frames " + FrameTimes()); return;
            case "memory": _stdout.WriteLine("zel: memory " + ManagedMemory()); return;
            case "wait":
                if (!double.TryParse(rest, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) || !double.IsFinite(seconds) || seconds < 0)
                    throw new FormatException("wait needs a number of seconds, 0 or more");
                _waitText = rest;
                _waitLeft = seconds;
                if (seconds == 0) _stdout.WriteLine("zel: waited " + rest);
                return;
            case "shot":
                if (rest.Length == 0) throw new FormatException("shot needs a file name");
                var path = Path.GetFullPath(rest);
                engine.RunAtEndOfFrame(() =>
                {
                    engine.Backend.SaveScreenshot(path);
                    _stdout.WriteLine("zel: shot " + rest);
                });
                return;
        }
        var screen = _headless ?? throw new FormatException("input commands need --headless (a window takes real input)");
        switch (verb)
        {
            case "move": screen.MoveMouse(Point(rest)); break;
            case "click":
                screen.MoveMouse(Point(rest));
                screen.PressButton(MouseButton.Left, true);
                screen.PressButton(MouseButton.Left, false);
                break;
            case "down": screen.PressKey(KeyNamed(rest), true); break;
            case "up": screen.PressKey(KeyNamed(rest), false); break;
            case "key":
                var key = KeyNamed(rest);
                screen.PressKey(key, true);
                screen.PressKey(key, false);
                break;
            case "type": screen.TypeText(rest); break;
            case "pad": Pad(screen, rest); break;
            case "focus":
                screen.SetFocus(rest switch
                {
                    "in" => true,
                    "out" => false,
                    _ => throw new FormatException("focus takes in or out"),
                });
                break;
            case "minimize": screen.SetMinimized(true); break;
            case "restore": screen.SetMinimized(false); break;
            case "size":
                var (w, h) = Size(rest);
                screen.Resize(w, h);
                break;
            default: throw new FormatException($"unknown command \"{verb}\" (move, click, down, up, key, type, pad, focus, minimize, restore, size, shot, frames, memory, wait, quit)");
        }
    }

    private static void Pad(HeadlessBackend screen, string text)
    {
        var parts = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length < 2) throw new FormatException("pad takes connect, disconnect, down, up, press or axis, then the pad's slot");
        if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int pad) || pad >= InputState.MaxGamepads)
            throw new FormatException($"a pad's slot is a number from 0 to {InputState.MaxGamepads - 1}");
        switch (parts[0])
        {
            case "connect":
                screen.ConnectGamepad(pad, true, parts.Length > 2 ? string.Join(' ', parts[2..]) : "Headless pad");
                return;
            case "disconnect": screen.ConnectGamepad(pad, false); return;
        }
        if (!screen.IsGamepadConnected(pad)) throw new FormatException($"no pad in slot {pad} (pad connect {pad} first)");
        switch (parts[0])
        {
            case "down" when parts.Length == 3: screen.PressGamepadButton(pad, Named<GamepadButton>(parts[2], "pad button"), true); break;
            case "up" when parts.Length == 3: screen.PressGamepadButton(pad, Named<GamepadButton>(parts[2], "pad button"), false); break;
            case "press" when parts.Length == 3:
                var button = Named<GamepadButton>(parts[2], "pad button");
                screen.PressGamepadButton(pad, button, true);
                screen.PressGamepadButton(pad, button, false);
                break;
            case "axis" when parts.Length == 4:
                if (!float.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out var value) || !float.IsFinite(value))
                    throw new FormatException("an axis value is a number, -1 to 1 for a stick, 0 to 1 for a trigger");
                screen.MoveGamepadAxis(pad, Named<GamepadAxis>(parts[2], "pad axis"), value);
                break;
            case "down" or "up" or "press": throw new FormatException($"pad {parts[0]} takes the slot and one button, as in pad {parts[0]} 0 A");
            case "axis": throw new FormatException("pad axis takes the slot, the axis and its value, as in pad axis 0 LeftX -1");
            default: throw new FormatException($"unknown pad command \"{parts[0]}\" (connect, disconnect, down, up, press, axis)");
        }
    }

    private static (int Width, int Height) Size(string text)
    {
        var parts = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w) && w is > 0 and <= EngineSettings.MaxScreenSide
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h) && h is > 0 and <= EngineSettings.MaxScreenSide)
            return (w, h);
        throw new FormatException($"a size is two whole numbers, W H, from 1 to {EngineSettings.MaxScreenSide}");
    }

    private static T Named<T>(string name, string what) where T : struct, Enum =>
        Enum.TryParse<T>(name, ignoreCase: true, out var value) && Enum.IsDefined(value) && !int.TryParse(name, out _)
            ? value
            : throw new FormatException($"no {what} named \"{name}\" ({string.Join(", ", Enum.GetNames<T>())})");

    private string FrameTimes()
    {
        var times = _frameMs[..Math.Min(_frameCount, _frameMs.Length)];
        _frameCount = 0;
        if (times.Length == 0) return "0";
        Array.Sort(times);
        double At(double share) => times[Math.Min(times.Length - 1, (int)(share * times.Length))];
        return string.Create(CultureInfo.InvariantCulture,
            $"{times.Length}, median {At(0.5):F2} ms, p99 {At(0.99):F2} ms, max {times[^1]:F2} ms, over 50 ms {times.Count(t => t > 50)}");
    }

    private static string ManagedMemory()
    {
        var gc = GC.GetGCMemoryInfo();
        double budget = GC.GetConfigurationVariables().TryGetValue("GCGen0MaxBudget", out var b) ? Convert.ToDouble(b, CultureInfo.InvariantCulture) : 0;
        return string.Create(CultureInfo.InvariantCulture,
            $"heap {gc.HeapSizeBytes / 1048576.0:F1} MB, committed {gc.TotalCommittedBytes / 1048576.0:F1} MB, gen0 budget {budget / 1048576.0:F1} MB, collections {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}, paused {GC.GetTotalPauseDuration().TotalMilliseconds:F1} ms");
    }

    private static Vector2 Point(string text)
    {
        var parts = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 2
            && float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var x) && float.IsFinite(x)
            && float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var y) && float.IsFinite(y))
            return new Vector2(x, y);
        throw new FormatException("a point is two numbers, X Y");
    }

    private static Key KeyNamed(string name) =>
        Enum.TryParse<Key>(name, ignoreCase: true, out var key) && key != Key.None && Enum.IsDefined(key)
            ? key
            : throw new FormatException($"no key named \"{name}\"");
}
