using System.Globalization;
using Zel.Engine;
using Zel.Engine.UI;

namespace zel.proj;

/// <summary>The one-time start-up that the first scene entry runs, and the preparations of each scene entry.</summary>
public static class GameInit
{
    private const string ClearCacheKeyPrefix = "INSTALL_CLEAR_CACHE";
    private const string LoginBackName = "ui_loginBg";
    private const string CanvasName = "Canvas";

    /// <summary>The one-time start-up has run in this process; quitting sets it back.</summary>
    public static bool isInitFlag;

    /// <summary>Readies the persistent directory before the first scene loads, so before anything opens a bundle: the
    /// temporary files that killed writers left are swept (those of processes still running stay), and the downloaded
    /// set is made one whole, usable set (<see cref="UpdateCheck.settleDownloads"/>).</summary>
    internal static void preparePersistentFolder()
    {
        var removed = AtomicFile.RemoveLeftovers(PathUtil.getPersistentDataPath());
        if (removed > 0) GameLog.setLog("GameInit: removed " + removed.ToString(CultureInfo.InvariantCulture) + " temporary file(s) an interrupted write left in the persistent folder");
        UpdateCheck.instance.settleDownloads();
    }

    /// <summary>Runs the start-up once per process: flags, frame rate, single touch, the bundle manifest, then
    /// Lua (through the update flow when update checking is on: it starts Lua once it has read the local
    /// version file). Answers false, doing nothing, when it has already run.</summary>
    public static bool init()
    {
        if (isInitFlag) return false;
        isInitFlag = true;
        GameConfig.init();
        if (Engine.Current is { } engine)
        {
            StartUpPacing.setFrameRate(engine, 60);
            engine.Input.MultiTouchEnabled = false;
        }
        ResourceManager.instance.loadManifest();
        StartupMarks.Mark("manifest read");
        if (GameConfig.NEED_CHECK_UPDATE) UpdateCheck.instance.init();
        else Game.luaGameStart(true, null);
        return true;
    }

    /// <summary>Makes the scaler of the scene's "Canvas" match the width on a screen narrower than its reference
    /// resolution and the height otherwise (equal ratios included).</summary>
    public static void fitScene(Transform root)
    {
        var scaler = root.Find(CanvasName)?.SceneObject.GetComponent<CanvasScaler>();
        if (scaler is null)
        {
            GameLog.setLog("GameInit fitScene: the scene root \"" + root.SceneObject.Name + "\" has no child \"Canvas\" with a canvas scaler; its scaling is left as it is");
            return;
        }
        var reference = scaler.ReferenceResolution;
        if (Device.ScreenHeight <= 0 || reference.Y <= 0) return;
        var screenRatio = (float)Device.ScreenWidth / Device.ScreenHeight;
        scaler.MatchWidthOrHeight = screenRatio < reference.X / reference.Y ? 0f : 1f;
    }

    /// <summary>Puts the login background "Canvas/ui_loginBg" in place, from the resource of that name when the
    /// scene does not carry it.</summary>
    public static void loadLoginback(Transform root)
    {
        if (root.Find(CanvasName + "/" + LoginBackName) != null) return;
        var canvas = root.Find(CanvasName);
        if (canvas is null)
        {
            GameLog.setLog("GameInit loadLoginback: the scene root \"" + root.SceneObject.Name + "\" has no child \"Canvas\" to put the login background under");
            return;
        }
        SceneObject? back;
        try
        {
            back = ResourceManager.instance.getGameObject(LoginBackName, false);
        }
        catch (Exception e) when (e is ResourceException or BundleException)
        {
            GameLog.setLog("GameInit loadLoginback: no login background: " + e.Message);
            return;
        }
        if (back is null) return;
        LayoutPlacement.putUnder(back.Transform, canvas);
        back.Name = LoginBackName;
    }

    /// <summary>Deletes the cached downloads once per host code version; a failed clearing is tried again at the
    /// next scene entry.</summary>
    public static void clearOldData()
    {
        var key = ClearCacheKeyPrefix + GameConfig.CS_CODE_VERSION.ToString(CultureInfo.InvariantCulture);
        if (Prefs.GetString(key) != "") return;
        if (FileUtil.clearCacheFiles()) Prefs.SetString(key, "YES");
    }
}
