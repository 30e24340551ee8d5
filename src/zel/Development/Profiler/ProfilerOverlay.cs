using System.Globalization;
using System.Numerics;
using zel.proj;
using Zel.Engine;
using Zel.Lua;
using GameEngine = Zel.Engine.Engine;

namespace Zel.Cli;

/// <summary>
/// The profiler overlay of development runs, opened and closed with F3: a graph of the last four seconds of frames,
/// each bar a frame's work split into the time of the scripts (Lua), the rest of the update, drawing and the
/// collector's pauses, then (dimmed) the wait until the next frame; its height is chosen to hold the longest work shown
/// (up to 100 ms: a longer frame reaches the top) and the 60 frames a second budget is marked when it is in range. Beside it, those parts' averages over the last
/// second, and below, the main thread's allocations a frame, the draw calls and the scene objects. It is drawn over everything, in the window
/// and in headless screenshots alike, and allocates nothing while open. Closed, nothing is measured: the engine has
/// no profiler and the scripts' calls read no clock, and the overlay only looks for its key.
/// </summary>
public sealed class ProfilerOverlay : EngineSystem
{
    public const Key Toggle = Key.F3;

    // Screen pixels: the panel at the top-left corner, the graph one pixel a frame.
    private const float Left = 8, Top = 8, Pad = 8, GraphHeight = 80, TextSize = 13, LineStep = 16, BudgetMs = 1000f / 60;
    private const float GraphWidth = FrameProfiler.Capacity, LegendX = Left + Pad + GraphWidth + 12, PanelWidth = GraphWidth + 2 * Pad + 150;
    private const float GraphTop = Top + Pad + LineStep + 4, FooterY = GraphTop + GraphHeight + 6, PanelHeight = FooterY + LineStep + Pad - Top;
    private const double RefreshSeconds = 0.25;

    private static readonly Color Panel = new(0.05f, 0.06f, 0.09f, 0.82f), Grid = new(1, 1, 1, 0.18f), Ink = new(0.92f, 0.94f, 1f);
    private static readonly Color Waiting = new(1, 1, 1, 0.10f);
    private static readonly Color[] PartColours = [new(0.98f, 0.78f, 0.20f), new(0.35f, 0.60f, 1f), new(0.38f, 0.85f, 0.45f), new(1f, 0.35f, 0.30f)];
    private static readonly string[] PartNames = ["Lua", "update", "draw", "GC"];
    // The graph's top, in ms: the first of these at or above the longest work shown. A frame longer than the last
    // (a hitch of a tenth of a second or more) reaches the top and leaves the others readable.
    private static readonly float[] Scales = [0.5f, 1, 2, 5, 10, 20, 50, 100];

    private readonly GameEngine _engine;
    private readonly FrameProfiler _profiler = new();
    private readonly Func<LuaEnv?> _scripts;
    private LuaEnv? _measured;
    private double _refreshedAt = double.NegativeInfinity;
    private float _graphMs = Scales[0];

    // The text, written in place (no strings made while open): the headline, the four legend lines, the footer and the
    // graph's scale.
    private const int Headline = 0, Footer = 5, Scale = 6;
    private readonly char[][] _lines = [new char[96], new char[32], new char[32], new char[32], new char[32], new char[96], new char[32]];
    private readonly int[] _lengths = new int[7];

    private ProfilerOverlay(GameEngine engine, Func<LuaEnv?> scripts)
    {
        _engine = engine;
        _scripts = scripts;
        _profiler.ScriptTicks = ReadScriptTicks;
    }

    /// <summary>Adds the overlay to a development run's engine, closed unless <paramref name="open"/>; the scripts' time is
    /// read from the game's host when one runs on the engine.</summary>
    public static ProfilerOverlay Attach(GameEngine engine, bool open = false)
    {
        var overlay = new ProfilerOverlay(engine, () => engine.GetSystem<HostRuntime>()?.Scripts.Env);
        engine.AddSystem(overlay);
        if (open) overlay.Open();
        return overlay;
    }

    /// <summary>Drawn last, over the game, the error screen and the log.</summary>
    public override int Order => int.MaxValue;

    public override bool RunsWhilePaused => true;

    public bool IsOpen { get; private set; }

    /// <summary>What the overlay shows: the frames measured since it opened.</summary>
    public FrameProfiler Profiler => _profiler;

    public void Open()
    {
        if (IsOpen) return;
        IsOpen = true;
        _profiler.Clear();
        _refreshedAt = double.NegativeInfinity;
        _engine.Profiler = _profiler;
    }

    public void Close()
    {
        if (!IsOpen) return;
        IsOpen = false;
        if (_engine.Profiler == _profiler) _engine.Profiler = null;
        if (_measured != null) _measured.MeasuresScriptTime = false;
        _measured = null;
    }

    public override void OnInput(GameEngine engine)
    {
        if (!engine.Input.WasKeyPressed(Toggle)) return;
        if (IsOpen) Close(); else Open();
    }

    // The environment of the scripts running now: a restart of the scripts makes a new one, which starts counting then.
    private long ReadScriptTicks()
    {
        // The frame that closed the overlay still ends its marks: they measure nothing more.
        if (!IsOpen) return 0;
        var env = _scripts();
        if (env != _measured)
        {
            if (_measured != null) _measured.MeasuresScriptTime = false;
            _measured = env;
            if (env != null) env.MeasuresScriptTime = true;
        }
        return env?.ScriptTicks ?? 0;
    }

    public override void OnDraw(GameEngine engine, IGraphics graphics)
    {
        if (!IsOpen) return;
        if (engine.Time.RealtimeSinceStartup - _refreshedAt >= RefreshSeconds)
        {
            _refreshedAt = engine.Time.RealtimeSinceStartup;
            WriteText(engine);
        }
        graphics.SetShader(null);
        graphics.SetClip(null);
        Rectangle(graphics, Left, Top, PanelWidth, PanelHeight, Panel);
        DrawGraph(graphics);
        var font = graphics.DefaultFont;
        Text(graphics, font, Headline, Left + Pad, Top + Pad - 2);
        for (int part = 0; part < PartColours.Length; part++)
        {
            float y = GraphTop + part * LineStep;
            Rectangle(graphics, LegendX, y + 3, 9, 9, PartColours[part]);
            Text(graphics, font, 1 + part, LegendX + 14, y);
        }
        Text(graphics, font, Scale, LegendX, GraphTop + PartColours.Length * LineStep);
        Text(graphics, font, Footer, Left + Pad, FooterY);
    }

    private void DrawGraph(IGraphics graphics)
    {
        float x0 = Left + Pad, bottom = GraphTop + GraphHeight, perMs = GraphHeight / _graphMs;
        Rectangle(graphics, x0, GraphTop, GraphWidth, 1, Grid);
        if (BudgetMs < _graphMs) Rectangle(graphics, x0, bottom - BudgetMs * perMs, GraphWidth, 1, Grid);
        Rectangle(graphics, x0, bottom, GraphWidth, 1, Grid);
        int frames = _profiler.Count;
        for (int age = 0; age < frames; age++)
        {
            ref readonly var f = ref _profiler[age];
            float x = x0 + GraphWidth - 1 - age, y = bottom;
            // From the bottom: scripts, update, drawing, the collector, then the wait, cut at the graph's top.
            Span<float> parts = [f.ScriptMs, f.UpdateMs, f.DrawMs, f.CollectorMs];
            for (int p = 0; p < parts.Length && y > GraphTop; p++)
            {
                float h = System.Math.Min(parts[p] * perMs, y - GraphTop);
                if (h <= 0) continue;
                Rectangle(graphics, x, y - h, 1, h, PartColours[p]);
                y -= h;
            }
            float wait = System.Math.Min((f.IntervalMs - f.BusyMs) * perMs, y - GraphTop);
            if (wait > 0) Rectangle(graphics, x, y - wait, 1, wait, Waiting);
        }
    }

    /// <summary>The numbers as text: averages and worst over the last second of frames.</summary>
    private void WriteText(GameEngine engine)
    {
        float interval = 0, worst = 0, busy = 0;
        Span<float> parts = stackalloc float[4];
        long allocated = 0;
        int frames = 0, drawCalls = 0;
        for (int age = 0; age < _profiler.Count && interval < 1000; age++, frames++)
        {
            ref readonly var f = ref _profiler[age];
            interval += f.IntervalMs;
            busy += f.BusyMs;
            worst = System.Math.Max(worst, f.BusyMs);
            parts[0] += f.ScriptMs;
            parts[1] += f.UpdateMs;
            parts[2] += f.DrawMs;
            parts[3] += f.CollectorMs;
            allocated += f.AllocatedBytes;
            if (age == 0) drawCalls = f.DrawCalls;
        }
        int n = System.Math.Max(1, frames);
        float longest = 0;
        for (int age = 0; age < _profiler.Count; age++) longest = System.Math.Max(longest, _profiler[age].BusyMs);
        _graphMs = Scales[^1];
        foreach (float scale in Scales)
            if (scale >= longest) { _graphMs = scale; break; }

        _lengths[Headline] = new LineWriter(_lines[Headline]).Number(interval / n, "0.0").Text(" ms a frame, ")
            .Number(interval <= 0 ? 0 : frames * 1000f / interval, "0").Text(" fps   busy ").Number(busy / n, "0.00")
            .Text(" ms, worst ").Number(worst, "0.00").Length;
        for (int p = 0; p < parts.Length; p++)
            _lengths[1 + p] = new LineWriter(_lines[1 + p]).Text(PartNames[p]).Text(" ").Number(parts[p] / n, "0.00").Text(" ms").Length;
        _lengths[Scale] = new LineWriter(_lines[Scale]).Text("graph top ").Number(_graphMs, "0.#").Text(" ms").Length;
        _lengths[Footer] = new LineWriter(_lines[Footer]).Text("alloc ").Bytes(allocated / n).Text(" a frame   ").Number(drawCalls, "0")
            .Text(" draw calls   ").Number(engine.CountSceneObjects(), "#,0").Text(" objects").Length;
    }

    private void Text(IGraphics graphics, IFontData font, int line, float x, float y) =>
        graphics.DrawText(font, _lines[line].AsSpan(0, _lengths[line]), new Vector2(x, y), TextSize, Ink);

    private static void Rectangle(IGraphics graphics, float x, float y, float width, float height, Color color) =>
        graphics.DrawQuad(null, new Vector2(x, y), new Vector2(x + width, y), new Vector2(x + width, y + height), new Vector2(x, y + height),
            new Rect(0, 0, 1, 1), color);

    /// <summary>Writes a line of text into its buffer, cut at the buffer's end; each call answers the writer as it
    /// now stands (a chain's last answer holds the length).</summary>
    private ref struct LineWriter(char[] buffer)
    {
        private readonly Span<char> _buffer = buffer;
        public int Length { get; private set; }

        public LineWriter Text(ReadOnlySpan<char> text)
        {
            int n = System.Math.Min(text.Length, _buffer.Length - Length);
            text[..n].CopyTo(_buffer[Length..]);
            Length += n;
            return this;
        }

        public LineWriter Number(double value, string format)
        {
            if (value.TryFormat(_buffer[Length..], out int written, format, CultureInfo.InvariantCulture)) Length += written;
            return this;
        }

        public LineWriter Bytes(long bytes) => bytes switch
        {
            < 1024 => Number(bytes, "0").Text(" B"),
            < 1024 * 1024 => Number(bytes / 1024.0, "0.0").Text(" KB"),
            _ => Number(bytes / (1024.0 * 1024), "0.0").Text(" MB"),
        };
    }
}
