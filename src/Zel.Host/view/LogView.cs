using Zel.Engine;
using Zel.Engine.UI;

namespace zel.proj;

/// <summary>
/// The on-screen view of the log: every line the log shows is appended to a text built on demand from the resource
/// "ui_log" under its own canvas "logCanvas" (sorting order 887, the scene canvas's scaling copied), kept above the
/// game's screens across scenes. The text is emptied once it reaches 12,000 characters. While a scene loads the view
/// is filled but not made visible.
/// The view shows the kept lines too, whether or not logging is on (a game that shows it itself, say on a key, then
/// finds the log there): a new view starts with the last kept lines, and every line kept from then on is added. Only
/// a line shown while logging is on makes it visible, as before.
/// </summary>
internal sealed class LogView
{
    private const int ViewClearAt = 12000;
    // A new view starts with at most half of what it may hold, so that the next lines do not empty it at once.
    private const int StartingText = ViewClearAt / 2;
    private const int ViewSortingOrder = 887;
    private const string ViewResource = "ui_log";
    private const string ViewCanvasName = "logCanvas";
    private const string ViewTextPath = "Viewport/Content";

    private readonly HostLog _log;
    private readonly ResourceManager _resources;
    private readonly CurrentScene _scene;
    private Transform? _view;
    private Text? _text;
    private bool _building;
    private Transform? _failedInScene;

    public LogView(HostLog log, ResourceManager resources, CurrentScene scene)
    {
        _log = log;
        _resources = resources;
        _scene = scene;
        log.LineKept += AddKept;
        log.LineShown += line => Show(line, kept: true);
        log.WarningShown += line => Show(line, kept: false);
    }

    /// <summary>Whether shown lines reach the view; the console gets them either way.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>The view's root, built when there is none (null when it cannot be built now).</summary>
    public Transform? Root()
    {
        if (_view is null || _view.IsDestroyed) Build();
        return _view;
    }

    // A kept line reaches a view that exists, visible or not; one that does not exist yet starts with it.
    private void AddKept(string line)
    {
        if (Enabled && _view is { IsDestroyed: false } && _text is not null) Append(line);
    }

    private void Show(string line, bool kept)
    {
        if (!Enabled || Root() is not { } view || _text is null) return;
        // A kept line is in the view already: added as it was kept, or in the kept text a view just built starts with.
        if (!kept) Append(line);
        if (_scene.Loading is null) view.SceneObject.SetActive(true);
    }

    private void Append(string line)
    {
        var shown = _text!.Content;
        if (shown.Length >= ViewClearAt)
        {
            ConsoleLog.Info("log Length:" + shown.Length);
            shown = "";
        }
        _text.Content = string.Concat(shown, line, "\n");
    }

    // Building can log (a resource that fails to load says why): those lines are kept and printed but not shown.
    private void Build()
    {
        _view = null;
        _text = null;
        // Before the first scene entry there is no scaling to copy; after a failure, the next scene tries again.
        var root = _scene.RootTransform;
        if (_building || Engine.Current is null || root is null || root.IsDestroyed || root == _failedInScene) return;
        _building = true;
        SceneObject? canvasObj = null;
        try
        {
            canvasObj = new SceneObject(ViewCanvasName, typeof(RectTransform));
            var canvas = OwnCanvas.Give(canvasObj, ViewSortingOrder);
            canvas.RenderMode = CanvasRenderMode.ScreenCamera;
            var scaler = canvasObj.AddComponent<CanvasScaler>();
            if (root.Find("Canvas")?.SceneObject.GetComponent<CanvasScaler>() is { } sceneScaler)
            {
                scaler.ScaleMode = sceneScaler.ScaleMode;
                scaler.ReferenceResolution = sceneScaler.ReferenceResolution;
                scaler.MatchWidthOrHeight = sceneScaler.MatchWidthOrHeight;
            }
            canvasObj.KeepAliveAcrossScenes();

            var view = _resources.getGameObject(ViewResource, false)!;
            LayoutPlacement.PutUnder(view.Transform, canvasObj.Transform);
            view.SetActive(false);
            view.Name = ViewResource;
            var text = view.Transform.Find(ViewTextPath)?.SceneObject.GetComponent<Text>()
                ?? throw new ResourceException(ViewResource, "the log view has no text at \"" + ViewTextPath + "\"");
            text.Content = _log.Tail(StartingText);
            _view = view.Transform;
            _text = text;
        }
        catch (Exception e) when (e is ResourceException or BundleException or InvalidOperationException)
        {
            // Logging goes on without a view; the next shown line tries again.
            EngineObject.Destroy(canvasObj);
            _failedInScene = root;
            _log.Keep("GameLog: the log view cannot be built: " + e.Message);
            ConsoleLog.Warning("GameLog: the log view cannot be built: " + e.Message);
        }
        finally
        {
            _building = false;
        }
    }
}
