using System.Text;
using Zel.Engine;
using Zel.Engine.UI;

namespace zel.proj;

/// <summary>
/// The log of the host and the scripts: every kept line goes to a bounded text in memory that the scripts
/// can save, and while <see cref="GameConfig.logShow"/> is on, lines also reach the engine's console and an
/// on-screen view built on demand from the resource "ui_log", kept above the game's screens across scenes.
/// </summary>
public static class GameLog
{
    private const int LongLine = 5000;
    private const int LongLineKeeps = 4888;
    private const int TrimAbove = 114999;
    private const int TrimBlock = 55000;
    private const int ViewClearAt = 12000;
    private const int ViewSortingOrder = 887;
    private const string ViewResource = "ui_log";
    private const string ViewCanvasName = "logCanvas";
    private const string ViewTextPath = "Viewport/Content";
    private const string ColorTag = "<color=yellow>";

    // Room for the largest content: just under the trimming limit, then one cut line and its line feed.
    private static readonly StringBuilder _logStr = new(120000);
    private static bool _isPanelShowLog = true;
    private static Transform? _debuglog;
    private static Text? _log;
    private static bool _buildingView;
    private static Transform? _viewFailedInScene;

    /// <summary>Keeps the line and, while logging is on, writes it to the console and shows it.</summary>
    public static void setLog(string str)
    {
        str = _keep(str);
        if (!GameConfig.logShow) return;
        ConsoleLog.Info(str);
        if (_isPanelShowLog) _setView(str);
    }

    /// <summary>Keeps the line only.</summary>
    public static void setLogNoOutput(string str) => _keep(str);

    /// <summary>While logging is on, writes the line to the console as a warning and shows it; it is not kept.</summary>
    public static void setWarning(string str)
    {
        if (!GameConfig.logShow) return;
        str ??= "";
        ConsoleLog.Warning(str);
        if (_isPanelShowLog) _setView(str);
    }

    /// <summary>Allows or forbids showing lines in the on-screen view; the console still gets them.</summary>
    public static void setViewShow(bool isPanelShowLog) => _isPanelShowLog = isPanelShowLog;

    /// <summary>Writes the kept text to <paramref name="path"/> without the colour tags scripts put in for the view.</summary>
    public static void saveLog(string path) => FileUtil.saveFile(path, _logStr.ToString().Replace(ColorTag, ""));

    /// <summary>The view's root, built when there is none (null when it cannot be built now).</summary>
    public static Transform? getTrans()
    {
        if (_debuglog is null || _debuglog.IsDestroyed) _setTrans();
        return _debuglog;
    }

    /// <summary>The kept text's capacity, which appending never grows.</summary>
    internal static int keptCapacity => _logStr.Capacity;

    internal static int keptLength => _logStr.Length;

    /// <summary>Empties the kept text and forgets the view (tests start from a clean log).</summary>
    internal static void reset()
    {
        _logStr.Clear();
        _isPanelShowLog = true;
        _debuglog = null;
        _log = null;
        _viewFailedInScene = null;
    }

    private static string _keep(string? str)
    {
        str ??= "";
        if (str.Length >= LongLine) str = str[..LongLineKeeps];
        if (_logStr.Length > TrimAbove) _logStr.Remove(0, TrimBlock);
        _logStr.Append(str).Append('\n');
        return str;
    }

    private static void _setView(string str)
    {
        if (getTrans() is not { } view || _log is null) return;
        var shown = _log.Content;
        if (shown.Length >= ViewClearAt)
        {
            ConsoleLog.Info("log Length:" + shown.Length);
            shown = "";
        }
        _log.Content = string.Concat(shown, str, "\n");
        if (!Game.isLoadingScene()) view.SceneObject.SetActive(true);
    }

    // Building can log (a resource that fails to load says why): those lines are kept and printed but not shown.
    private static void _setTrans()
    {
        _debuglog = null;
        _log = null;
        // Before the first scene entry there is no scaling to copy; after a failure, the next scene tries again.
        var root = Game.rootTrans;
        if (_buildingView || Engine.Current is null || root is null || root.IsDestroyed || root == _viewFailedInScene) return;
        _buildingView = true;
        SceneObject? canvasObj = null;
        try
        {
            canvasObj = new SceneObject(ViewCanvasName, typeof(RectTransform));
            var canvas = LuaBridge.addCanvas(canvasObj, ViewSortingOrder);
            canvas.RenderMode = CanvasRenderMode.ScreenCamera;
            var scaler = canvasObj.AddComponent<CanvasScaler>();
            if (root.Find("Canvas")?.SceneObject.GetComponent<CanvasScaler>() is { } sceneScaler)
            {
                scaler.ScaleMode = sceneScaler.ScaleMode;
                scaler.ReferenceResolution = sceneScaler.ReferenceResolution;
                scaler.MatchWidthOrHeight = sceneScaler.MatchWidthOrHeight;
            }
            canvasObj.KeepAliveAcrossScenes();

            var view = ResourceManager.instance.getGameObject(ViewResource, false)!;
            LayoutPlacement.putUnder(view.Transform, canvasObj.Transform);
            view.SetActive(false);
            view.Name = ViewResource;
            var text = view.Transform.Find(ViewTextPath)?.SceneObject.GetComponent<Text>()
                ?? throw new ResourceException(ViewResource, "the log view has no text at \"" + ViewTextPath + "\"");
            _debuglog = view.Transform;
            _log = text;
        }
        catch (Exception e) when (e is ResourceException or BundleException or InvalidOperationException)
        {
            // Logging goes on without a view; the next shown line tries again.
            EngineObject.Destroy(canvasObj);
            _viewFailedInScene = root;
            setLogNoOutput("GameLog: the log view cannot be built: " + e.Message);
            ConsoleLog.Warning("GameLog: the log view cannot be built: " + e.Message);
        }
        finally
        {
            _buildingView = false;
        }
    }
}
