using System.Numerics;
using System.Text;
using zel.proj;
using Zel.Engine;
using Zel.Engine.UI;
using Zel.Lua;
using GameEngine = Zel.Engine.Engine;

namespace Zel.Cli;

/// <summary>
/// The error screen of a windowed run: a panel over the top of the game showing the last three Lua errors (and
/// host errors the scripts' calls raised),
/// newest first, each with its message and the first lines of its traceback (file and line), and a button
/// that dismisses it until the next error. The game keeps running under it. An error repeated frame after
/// frame shows once with its count. Ctrl+C puts the errors, whole, on the clipboard through the backend (a
/// headless backend keeps them in its own); a live reload that succeeds dismisses the panel
/// (<see cref="Dismiss"/>), since the code it blamed is gone. The panel is built on the first error and kept
/// across scenes.
/// </summary>
public sealed class ErrorOverlay : EngineSystem, IDisposable
{
    public const int Kept = 3;
    public const int SortingOrder = 32000;
    private const int TracebackLines = 6;
    private const double RefreshSeconds = 0.25;

    private readonly List<(string Text, int Count)> _errors = new();
    private readonly Action<string> _onError;
    private readonly Action<Component, string, Exception> _onHostError;
    private readonly ScriptFileNames? _files;
    private SceneObject? _panel;
    private readonly ScriptHost _scripts;
    private Text? _text;
    private bool _changed;
    private bool _copied;
    private double _shownAt = double.NegativeInfinity;

    /// <param name="scripts">The game's scripts, whose failed calls it shows.</param>
    /// <param name="sourceFolder">The game's source folder, when it runs from one: places in the traceback then
    /// name the script files (scripts/ui/hud.lua:12) instead of the modules (ui.hud:12).</param>
    internal ErrorOverlay(ScriptHost scripts, string? sourceFolder = null)
    {
        _scripts = scripts;
        _files = sourceFolder is null ? null : new ScriptFileNames(sourceFolder);
        _onError = Show;
        _onHostError = ShowHostError;
        scripts.LuaErrorRaised += _onError;
        GameEngine.ComponentError += _onHostError;
    }

    /// <summary>Shows the Lua errors of <paramref name="engine"/>'s game from now on; the engine disposes the overlay.</summary>
    public static ErrorOverlay Attach(GameEngine engine, string? sourceFolder)
    {
        var host = engine.GetSystem<HostRuntime>() ?? throw new InvalidOperationException("the error overlay needs the game's host: none runs on this engine");
        var overlay = new ErrorOverlay(host.Scripts, sourceFolder);
        engine.AddSystem(overlay);
        return overlay;
    }

    /// <summary>The errors shown, newest first, with how often each came in a row.</summary>
    public IReadOnlyList<(string Text, int Count)> Errors => _errors;

    /// <summary>True while the panel is up.</summary>
    public bool IsShown => _panel is { IsDestroyed: false } p && p.ActiveSelf;

    /// <summary>Puts <paramref name="error"/> on top and shows the panel.</summary>
    public void Show(string error)
    {
        if (_errors.Count > 0 && _errors[0].Text == error) _errors[0] = (error, _errors[0].Count + 1);
        else
        {
            _errors.Insert(0, (error, 1));
            if (_errors.Count > Kept) _errors.RemoveAt(Kept);
            _copied = false;
            _shownAt = double.NegativeInfinity;   // a new error shows at once; repeats only update the count now and then
        }
        _changed = true;
    }

    // A failed call into Lua (a Lua error, or a host error that a script's call raised) reaches the overlay with the
    // script's line and traceback through the script loader's hook; any other failure of a component's call comes
    // here, named by its type.
    private void ShowHostError(Component component, string call, Exception e)
    {
        if (e is LuaException) return;
        Show($"{e.GetType().Name}: {e.Message}\nin {component.GetType().Name}.{call}");
    }

    /// <summary>Shows what a live reload could not do, and closes when one succeeds.</summary>
    public void Follow(LiveReloader reloader)
    {
        reloader.Failed += Show;
        reloader.Reloaded += Dismiss;
    }

    /// <summary>Hides the panel until the next error.</summary>
    public void Dismiss()
    {
        _errors.Clear();
        _changed = false;
        _copied = false;
        _panel?.SetActive(false);
    }

    /// <summary>Ctrl+C while the panel is up copies the errors.</summary>
    public override void OnInput(GameEngine engine)
    {
        if (!IsShown || !engine.Input.WasKeyPressed(Key.C)) return;
        if (!engine.Input.IsKeyDown(Key.LeftControl) && !engine.Input.IsKeyDown(Key.RightControl)) return;
        engine.Backend.ClipboardText = CopyText();
        _copied = true;
        _changed = true;
        _shownAt = double.NegativeInfinity;   // the panel says so at once
    }

    /// <summary>The errors as the clipboard gets them: newest first, each whole (every traceback line) with its count.</summary>
    public string CopyText()
    {
        var text = new StringBuilder();
        foreach (var (error, count) in _errors)
        {
            if (text.Length > 0) text.Append('\n');
            text.Append((_files?.Name(error) ?? error).ReplaceLineEndings("\n").TrimEnd());
            if (count > 1) text.Append($"\n(repeated {count} times)");
            text.Append('\n');
        }
        return text.ToString();
    }

    public override void OnLayout(GameEngine engine)
    {
        if (!_changed || engine.Time.RealtimeSinceStartup - _shownAt < RefreshSeconds) return;
        _changed = false;
        _shownAt = engine.Time.RealtimeSinceStartup;
        if (_panel is null || _panel.IsDestroyed) Build();
        _text!.Content = Describe();
        _panel!.SetActive(true);
    }

    private string Describe()
    {
        var text = new StringBuilder();
        text.Append(_errors.Count == 1 ? "Error" : $"Errors, newest first ({_errors.Count})")
            .Append(_copied ? " - copied to the clipboard\n" : " - the game runs on; Ctrl+C copies\n");
        foreach (var (error, count) in _errors)
        {
            var lines = (_files?.Name(error) ?? error).ReplaceLineEndings("\n").Split('\n');
            text.Append('\n').Append(lines[0]);
            if (count > 1) text.Append("   (x").Append(count).Append(')');
            foreach (var line in lines.Skip(1).Where(l => !l.TrimStart().StartsWith("[C]", StringComparison.Ordinal)).Take(TracebackLines))
                text.Append("\n    ").Append(line.Trim());
            text.Append('\n');
        }
        return text.ToString();
    }

    private void Build()
    {
        _panel = new SceneObject("Zel error overlay", typeof(RectTransform));
        _panel.KeepAliveAcrossScenes();
        var canvas = _panel.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = SortingOrder;
        _panel.AddComponent<GraphicHitTest>();
        var box = Place(_panel.Transform, "Panel", new Vector2(0, 0.45f), Vector2.One);
        box.SceneObject.AddComponent<Image>().Color = new Color(0.18f, 0.03f, 0.05f, 0.92f);

        _text = Place(box, "Errors", new Vector2(0.02f, 0.02f), new Vector2(0.86f, 0.98f)).SceneObject.AddComponent<Text>();
        _text.FontSize = 15;
        _text.Alignment = TextAnchor.UpperLeft;
        _text.VerticalOverflow = VerticalWrapMode.Truncate;
        _text.Color = new Color(1f, 0.86f, 0.86f);
        _text.RaycastTarget = false;

        var button = Place(box, "Dismiss", new Vector2(0.875f, 0.8f), new Vector2(0.985f, 0.95f));
        button.SceneObject.AddComponent<Image>().Color = new Color(0.55f, 0.12f, 0.15f);
        button.SceneObject.AddComponent<Button>().OnClick.AddListener(Dismiss);
        var label = Place(button, "Label", Vector2.Zero, Vector2.One).SceneObject.AddComponent<Text>();
        label.Content = "Dismiss";
        label.FontSize = 16;
        label.Alignment = TextAnchor.MiddleCenter;
        label.RaycastTarget = false;
    }

    private static RectTransform Place(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax)
    {
        var rect = UIObjects.Create(name, parent);
        rect.Stretch(anchorMin, anchorMax, Vector2.Zero, Vector2.Zero);
        return rect;
    }

    public void Dispose()
    {
        _scripts.LuaErrorRaised -= _onError;
        GameEngine.ComponentError -= _onHostError;
    }
}
